using System.Numerics;
using Raylib_cs;
using Vela.Desktop;
using Vela.Desktop.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;
using Color = Vela.Engine.Color;
using Image = Vela.Engine.Image;

namespace Vela.WebView.Tests;

/// <summary>
/// The real desktop window (under the display that scripts/with-display.sh provides) shows a real page in a
/// web view element framed by the UI, and the screenshot holds the page's own pixels.
/// </summary>
public sealed class WindowScreenshotTests
{
    /// <summary>Marks the moment a frame of the finished page has been drawn into the window.</summary>
    private sealed class PageDrawnProbe : Component
    {
        public ChromiumWebView? View { get; set; }
        public SceneObject? Marker { get; set; }
        public long UploadsAtFinish { get; set; } = -1;
        private int _framesAfter;

        protected override void Update()
        {
            if (View == null || Marker == null || UploadsAtFinish < 0) return;
            if (Interlocked.Read(ref View.TexturesUploaded) <= UploadsAtFinish) return;
            // A couple of drawn frames more, so the screenshot is not the first paint of the page.
            if (++_framesAfter >= 20) Marker.SetActive(true);
            Engine.RequestRedraw();
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task The_window_shows_the_page_inside_its_web_view_element()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window screenshot test: no DISPLAY; run the tests through scripts/with-display.sh");
            return;
        }
        await using var site = await TestSite.StartAsync();
        var profile = Directory.CreateTempSubdirectory("vela-webview-window-").FullName;
        var shot = Path.Combine(Path.GetTempPath(), "vela-webview-window.png");
        File.Delete(shot);
        var loop = new EngineLoop();
        loop.Screen.Resize(540, 960);
        await using var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileDirectory = profile, TrustedSpkiPin = site.SpkiPin }, loop);
        await factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));

        loop.Scenes.Register("WebViewWindow", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>().ReferenceWidth = 540;
            var background = scene.CreateObject("Background", canvas);
            background.Rect.Stretch();
            background.AddComponent<Image>().Color = new Color(20, 60, 200);
            var frame = scene.CreateObject("WebviewRect", canvas);
            // 480 x 760 pixels, 30 in from the left and 120 down from the top: the blue frame stays around it.
            frame.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -120), new Vector2(480, 760));
            var marker = scene.CreateObject("PageDrawn", canvas);
            marker.SetActive(false);

            var view = (ChromiumWebView)factory.Create("WebViewObject");
            view.SetLayoutRect(frame.Rect);
            view.SetVisibility(true);
            var probe = canvas.AddComponent<PageDrawnProbe>();
            probe.View = view;
            probe.Marker = marker;
            view.PageFinished += (_, _, _) => probe.UploadsAtFinish = Interlocked.Read(ref view.TexturesUploaded);
            view.LoadUrl(site.Main("/"));
        });
        loop.Scenes.Load("WebViewWindow");

        var options = new DesktopOptions { ScreenshotPath = shot, WaitFor = "PageDrawn", TimeoutSeconds = 60 };
        int exit;
        using (var host = new DesktopHost(loop, options, UIDrawer.Draw)) exit = host.Run();

        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot));
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var frameColor = Raylib.GetImageColor(image, 10, 500);
            Assert.True(frameColor.B > 150 && frameColor.R < 60, $"frame {frameColor.R},{frameColor.G},{frameColor.B}");
            var page = Raylib.GetImageColor(image, 270, 700);
            Assert.True(page.R > 180 && page.G < 90 && page.B < 90, $"page {page.R},{page.G},{page.B}");
            // The page's heading: dark text on its red background near the top of the view.
            var dark = 0;
            for (var y = 125; y < 200; y++)
                for (var x = 35; x < 400; x++)
                    if (Raylib.GetImageColor(image, x, y) is { R: < 80, G: < 80, B: < 80 }) dark++;
            Assert.True(dark > 200, $"only {dark} dark pixels where the heading should be");
        }
        finally
        {
            Raylib.UnloadImage(image);
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
        }
    }
}
