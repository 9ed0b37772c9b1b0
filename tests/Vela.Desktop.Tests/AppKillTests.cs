using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Vela.App;
using Vela.Tests.Shared;
using Xunit.Abstractions;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Tests;

/// <summary>
/// The real app killed with SIGKILL at random points of a returning member's launch (splash, start-up gate, the
/// main scene's site login, Home), round after round on one data folder: after every kill no browser of its
/// profile is left, the settings read whole with the member and its settings as they were, and the launch after
/// the last kill reaches the main scene as that member. VELA_KILL_ROUNDS sets the number of rounds (CI runs a
/// few; 50 by hand).
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(DevServerAppCollection.Name)]
public sealed class AppKillTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private const int CiRounds = 6;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan GoneBound = TimeSpan.FromSeconds(5);
    private static readonly string[] Kept = [LoginIdKey, OldLoginIdKey, DisplayIdKey, AgeLimitKey, TutorialFinishUpdateAfterKey, WebLanguageKey];
    private readonly PrivateXDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-kill");

    public AppKillTests(PrivateXDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("VELA_KILL_ROUNDS"), CultureInfo.InvariantCulture, out var n) && n > 0
        ? n : CiRounds;

    private string[] Args(params string[] more) => ["--data-dir", _dataDir.FullName, "--locale", "en_US", .. more];

    private Dictionary<string, string> Settings(out SettingsOrigin origin)
    {
        var prefs = FilePlayerPrefs.Open(_dataDir.FullName);
        origin = prefs.Origin;
        return Kept.Where(prefs.HasKey).ToDictionary(k => k, k => k == AgeLimitKey ? prefs.GetInt(k).ToString(CultureInfo.InvariantCulture) : prefs.GetString(k));
    }

    [Fact]
    public void Kills_at_random_points_of_a_launch_lose_nothing_and_leave_no_browser()
    {
        // A returning member stored by a first launch that reached the main scene.
        var watch = Stopwatch.StartNew();
        using (var first = AppProcess.StartApp(_display.Name, Args("--dev-member", "returning",
                   "--screenshot", Path.Combine(_dataDir.FullName, "first.png"), "--wait-for", "IngameCanvas", "--timeout", "60")))
            Assert.True(first.WaitForExit(RunTimeout) == 0, $"the first launch did not reach the main scene\n{first.Diagnostics}");
        var launch = watch.Elapsed;
        var before = Settings(out _);
        Assert.NotEmpty(before[LoginIdKey]);

        var random = new Random(20270102);
        var points = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            // Anywhere from the process start to a few seconds past the main scene.
            var at = TimeSpan.FromMilliseconds(random.Next(100, (int)(launch.TotalMilliseconds + 3000)));
            using (var app = AppProcess.StartApp(_display.Name, Args()))
            {
                Thread.Sleep(at);
                var scene = app.Lines.LastOrDefault(l => l.Contains("SceneNavigator: ", StringComparison.Ordinal)) ?? "(before the first scene change)";
                points.Add($"{at.TotalSeconds:0.0} s, {scene[(scene.IndexOf("SceneNavigator: ", StringComparison.Ordinal) is var i and >= 0 ? i : 0)..]}");
                app.Signal("KILL");
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(15)) != null, $"round {round}: the app outlived SIGKILL");
            }
            Assert.True(BrowserProcesses.LeftAfter(Profile, GoneBound).Count == 0, $"round {round} ({points[^1]}): a browser outlived the app");
            var now = Settings(out var origin);
            Assert.True(origin is SettingsOrigin.CurrentFile or SettingsOrigin.PreviousGeneration, $"round {round} ({points[^1]}): settings read as {origin}");
            Assert.Equal(before, now);
        }
        _output.WriteLine($"{Rounds} kills at:\n" + string.Join('\n', points));

        using var last = AppProcess.StartApp(_display.Name, Args(
            "--screenshot", Path.Combine(_dataDir.FullName, "last.png"), "--wait-for", "IngameCanvas", "--timeout", "60"));
        Assert.True(last.WaitForExit(RunTimeout) == 0, $"the launch after the kills did not reach the main scene\n{last.Diagnostics}");
        Assert.True(last.HasLine("SceneNavigator: Spawn -> Ingame"), last.Diagnostics);
        Assert.Equal(before, Settings(out _));
    }

    public void Dispose()
    {
        BrowserProcesses.KillAll(Profile);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
