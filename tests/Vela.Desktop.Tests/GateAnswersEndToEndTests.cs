using Vela.DevServer;

namespace Vela.Desktop.Tests;

/// <summary>
/// A fresh launch in the real window against a dev server whose switches are set before the app asks anything:
/// maintenance ends the start-up gate on the maintenance page in the web frame, a forced update on its one-button
/// dialog; neither goes on to the tutorial. The server runs in the test (the app finds it through the
/// environment), on the app's own dev data folder, so the app trusts its certificate and shares its secrets.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed class GateAnswersEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-gate-e2e");

    public GateAnswersEndToEndTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData("maintenance", "WebFrameWebView", "WebFrameWindow: Maintenance/Maintenance")]
    [InlineData("forced_update", "Dialog", "AlertManager: dialog with one button")]
    public async Task A_switch_of_the_server_ends_the_launch_on_its_screen(string answer, string waitFor, string line)
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, DataDir = Path.Combine(_dataDir.FullName, "devserver"), ConfigDir = Path.Combine(_dataDir.FullName, "config"),
        });
        if (answer == "maintenance") server.Control.Maintenance = true;
        else server.Control.ForcedUpdate = true;

        var png = FirstRunEndToEndTests.Shot($"gate-{answer}-en.png");
        using var app = AppProcess.Start(
            ["dotnet", AppProcess.AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--screenshot", png, "--wait-for", waitFor, "--timeout", "60"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Name,
                ["VELA_DEV_SERVER_PORT"] = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["VELA_DEV_SERVER_PIN"] = server.SpkiPin,
            });
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not reach the {answer} screen\n{app.Diagnostics}");
        Assert.Contains(app.Lines, l => l.Contains($"dev server: using the one on port {server.Port}", StringComparison.Ordinal));
        Assert.Contains(app.Lines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(app.Lines, l => l.Contains("SceneNavigator: Spawn -> ", StringComparison.Ordinal));
        // The gate stopped at its first request: nothing after the version check was asked.
        Assert.Single(server.Control.Requests(), r => r.Path == "app/version");
        Assert.DoesNotContain(server.Control.Requests(), r => r.Path.StartsWith("users/", StringComparison.Ordinal));

        var (width, height, pixels) = PngFile.Read(png);
        Assert.Equal((540, 960), (width, height));
        Assert.True(pixels.Distinct().Count() > 30, $"nothing drawn on the {answer} screen");
    }

    public void Dispose()
    {
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
