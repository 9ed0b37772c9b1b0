using Vela.App;
using Vela.DevServer;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Tests;

/// <summary>
/// Without Chromium the web view windows say what is missing and how to install it, in the window, where an
/// empty white page used to be: here the ban page of a stored banned member.
/// </summary>
public sealed class MissingBrowserTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-no-browser");

    public MissingBrowserTests(PrivateXDisplay display) => _display = display;

    private string ConfigDir => Path.Combine(_dataDir.FullName, "config");

    [Fact]
    public async Task A_banned_member_without_the_browser_sees_what_is_missing_and_the_install_line()
    {
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions
            { Port = 0, DataDir = Path.Combine(_dataDir.FullName, "devserver"), ConfigDir = ConfigDir }))
        {
            var member = await server.Control.CreateMemberAsync(ageClass: 0);
            await server.Control.BanAsync(member.LoginId);
            StoreBannedMember(member.LoginId);
        }

        // VELA_TEST_ARTIFACTS keeps the picture to be looked at.
        var artifacts = Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts)) Directory.CreateDirectory(artifacts);
        var png = Path.Combine(string.IsNullOrEmpty(artifacts) ? _dataDir.FullName : artifacts, "no-browser.png");
        using var app = AppProcess.Start(["dotnet", AppProcess.AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US",
                "--screenshot", png, "--wait-for", MissingWebViewNotice.ObjectName, "--timeout", "60"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["VELA_CHROMIUM"] = "/nonexistent/chromium" });
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"no notice in the ban page's window\n{app.Diagnostics}");
        Assert.True(app.HasLine("SpawnManager: ban page"), app.Diagnostics);
        Assert.True(app.HasLine("sudo apt-get install chromium"), "the reason is not on stderr");

        // The notice's pale blue background fills the window and carries dark text (the start-up's white fade
        // may still be fading out over it: both are then lighter, never gone).
        var (_, _, pixels) = PngFile.Read(png);
        Assert.True(pixels.Count(p => p.R > 225 && p.B > p.R) > pixels.Length / 2, "the notice is not on screen");
        Assert.True(pixels.Count(p => p.R < 200 && p.B >= p.R) > 1000, "the notice has no text");
    }

    private void StoreBannedMember(string loginId)
    {
        var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, ConfigDir, _ => null);
        ApiSecrets.Current = secrets.Secrets ?? throw new InvalidOperationException(secrets.Error);
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        settings.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(loginId));
        settings.SetString(TutorialFinishUpdateAfterKey, "");
        settings.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        settings.Save();
    }

    public void Dispose()
    {
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
