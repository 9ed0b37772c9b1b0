using Raylib_cs;

namespace Vela.Desktop.Tests;

/// <summary>
/// The Develop splash in the real window: its opening clip is drawn mid-way, scaled to the window width; without
/// ffmpeg the app says so once with the install line and plays the pictures only.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SplashClipWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-splash-clip");

    public SplashClipWindowTests(XDisplay display) => _display = display;

    public void Dispose() => _dataDir.Delete(recursive: true);

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    /// <summary>VELA_TEST_ARTIFACTS when set (so the picture can be looked at), else the data folder.</summary>
    private string Screenshot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(dir)) return Path.Combine(_dataDir.FullName, name);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static bool IsStarBlue(Color p) => p.B > 180 && p.R < 100 && p.B - p.R > 100;

    [Fact]
    public void Half_way_through_the_clip_the_window_shows_the_logo_drawn_closer_than_the_logo_picture()
    {
        var png = Screenshot("splash-clip-mid.png");
        using var app = new ChildProcess("dotnet", [
            AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US",
            "--screenshot", png, "--wait-for", "RawImage", "--after", "1.5", "--timeout", "60",
        ], _display.Name);
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"no screenshot mid-clip\n{app.Diagnostics}");
        Assert.Contains(app.Errors, l => l.Contains("video: playing Opening.mp4 (540x960, 90 frames at 30 fps", StringComparison.Ordinal));

        var (width, height, pixels) = PngFile.Read(png);
        Assert.Equal((540, 960), (width, height));
        // The logo picture as the splash shows it (1080 wide on a 540-pixel window: a quarter of its pixels).
        var (_, _, logo) = PngFile.Read(Path.Combine(AppContext.BaseDirectory, "resources", "Splash", "Logo.png"));
        var logoBlue = logo.Count(IsStarBlue) / 4.0;
        var shownBlue = pixels.Count(IsStarBlue);
        // 1.5 s in, the clip has drawn the logo about 1.3 times closer: some 1.7 times the star's area.
        Assert.InRange(shownBlue / logoBlue, 1.35, 2.1);
        // Centred like the picture: the star's centre is still in the middle column.
        Assert.True(IsStarBlue(pixels[400 * width + 270]), "the star's centre is not where the splash draws it");
        Assert.True(IsStarBlue(pixels[300 * width + 270]), "the star's upper tip has not grown past the picture's");
    }

    [Fact]
    public void Without_ffmpeg_the_app_says_once_how_to_install_it_and_the_splash_plays_its_pictures()
    {
        using var app = new ChildProcess("dotnet", [
            AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US",
            "--screenshot", Path.Combine(_dataDir.FullName, "tutorial.png"), "--wait-for", "TutorialCanvas", "--timeout", "60",
        ], _display.Name, new Dictionary<string, string> { ["VELA_FFMPEG"] = "/nonexistent/ffmpeg" });
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not get past the splash\n{app.Diagnostics}");

        var said = app.Errors.Where(l => l.Contains("ffmpeg is not installed", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains("sudo apt-get install -y ffmpeg", said[0]);
        Assert.DoesNotContain(app.Errors, l => l.Contains("video: playing", StringComparison.Ordinal));
        Assert.Contains(app.Errors, l => l.Contains("SceneNavigator: Splash -> Spawn", StringComparison.Ordinal));
    }
}
