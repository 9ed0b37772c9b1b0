/*
 * Runs the app as a separate process on a private X display and judges it by exit code, printed
 * lines and the files it leaves behind. xUnit makes a new instance for each test case, so each run
 * starts on its own empty data folder, while the class shares the display. The launch test has two
 * phases: once the app has ended, its stored preferences are read and a dev server starts in the
 * test process over the same folder to look the member up. The other tests cover the console
 * window's lifetime and refused arguments.
 */
using System.Text.RegularExpressions;
using Vela.App;
using Vela.DevServer;
using static Vela.App.DefineManager;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;

namespace Vela.Desktop.Tests;

/// <summary>
/// The real app with --dev-member on a clean data folder: with no member stored beforehand, the launch takes the
/// road of the state asked for, because the member is made and stored before the gate asks anything.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class DevMemberLaunchTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    /// <summary>
    /// Longer than the 60 seconds passed to the app as --timeout, so the app's own limit runs out
    /// first and its output can explain the failure.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-dev-member");

    public DevMemberLaunchTests(PrivateXDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    /// <summary>
    /// Anchored at both ends, so a line with anything before or after the address does not count;
    /// the port differs between runs and is matched as digits.
    /// </summary>
    [GeneratedRegex("^dev console: https://localhost:[0-9]+/dev/$")]
    private static partial Regex ConsoleLine();

    /// <summary>
    /// The "banned" row waits for the page marker instead of the game canvas, and its stored member
    /// must be banned and Over18; "under16" reaches the game like "returning" and differs in the
    /// stored age.
    /// </summary>
    [Theory]
    [InlineData("returning", "IngameCanvas", "SceneNavigator: Spawn -> Ingame", AgeLimit.Over18, false)]
    [InlineData("banned", SpawnWebviewWindowTemplate.PageShownMarkerName, "SpawnManager: ban page", AgeLimit.Over18, true)]
    [InlineData("under16", "IngameCanvas", "SceneNavigator: Spawn -> Ingame", AgeLimit.Under16, false)]
    public async Task The_launch_goes_where_the_members_state_leads(string state, string waitFor, string line, AgeLimit age, bool banned)
    {
        using (var app = AppRun.Start([
                   AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--dev-member", state,
                   "--screenshot", Path.Combine(_dataDir.FullName, state + ".png"), "--wait-for", waitFor, "--timeout", "60",
               ], _display.Name))
        {
            Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not get there\n{app.Diagnostics}");
            Assert.Contains(app.Lines, l => l.Contains(line, StringComparison.Ordinal));
            Assert.Single(app.Lines, l => ConsoleLine().IsMatch(l));
        }

        var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, Path.Combine(_dataDir.FullName, "config"), _ => null);
        ApiSecrets.Current = secrets.Secrets ?? throw new InvalidOperationException(secrets.Error);
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        var loginId = UtilityFunction.Instance.Decryption(settings.GetString(LoginIdKey));
        Assert.Equal((int)age, settings.GetInt(AgeLimitKey, -1));
        Assert.True(settings.HasKey(TutorialFinishUpdateAfterKey));

        // Port 0 lets the system choose. The app has ended by now, so finding the member here
        // shows that it was written to disk and not just held in memory.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, DataDir = Path.Combine(_dataDir.FullName, "devserver"), ConfigDir = Path.Combine(_dataDir.FullName, "config"),
        });
        var member = server.Control.FindMember(loginId);
        Assert.NotNull(member);
        Assert.Equal((banned, (int)age, settings.GetString(DisplayIdKey)), (member.Banned, member.AgeClass, member.DispId));
    }

    [Fact]
    public void The_console_window_opens_with_the_app_and_closes_with_it()
    {
        int pid;
        string profile;
        using (var app = AppRun.Start([
                   AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--open-dev-console",
                   "--screenshot", Path.Combine(_dataDir.FullName, "tutorial.png"), "--wait-for", "TutorialCanvas", "--timeout", "60",
               ], _display.Name))
        {
            Assert.True(app.WaitForLine("dev console: opened in Chromium", RunTimeout), $"no console window\n{app.Diagnostics}");
            var match = OpenedLine().Match(app.Lines.First(l => l.Contains("dev console: opened", StringComparison.Ordinal)));
            (pid, profile) = (int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[2].Value);
            Assert.True(Directory.Exists(profile));
            Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not reach the tutorial\n{app.Diagnostics}");
        }
        Assert.False(Directory.Exists(profile), "the console's temporary profile outlived the app");
        // GetProcessById throws ArgumentException when no running process has that id, so the
        // throw shows that Chromium has ended.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid));
    }

    /// <summary>
    /// The greedy profile group runs to the last bracket, so a path with brackets of its own stays
    /// whole: "profile /tmp/a(1))" gives "/tmp/a(1)".
    /// </summary>
    [GeneratedRegex(@"dev console: opened in Chromium \(pid ([0-9]+), profile (.+)\)$")]
    private static partial Regex OpenedLine();

    [Theory]
    [InlineData("--dev-member", "vip", "--dev-member needs one of returning, banned, under16, not 'vip'")]
    [InlineData("--dev-member", "", "--dev-member needs a value")]
    public void A_wrong_state_is_refused_before_any_window_opens(string option, string value, string message)
    {
        using var app = AppRun.Start([AppPath, "--data-dir", _dataDir.FullName, option, value], _display.Name);
        Assert.Equal(64, app.WaitForExit(RunTimeout));
        Assert.Contains(app.Lines, l => l.Contains(message, StringComparison.Ordinal));
        // With no preferences file written, the refusal came before the app stored any settings.
        Assert.False(File.Exists(Path.Combine(_dataDir.FullName, FilePlayerPrefs.FileName)));
    }

    public void Dispose()
    {
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
