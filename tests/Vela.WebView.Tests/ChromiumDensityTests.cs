/*
 * Checks a browser running at two window pixels per page pixel, and the user agent offered before
 * any view exists. DenseChromiumFixture overrides only the scale factor, which the base fixture
 * passes to the factory when it starts.
 */
using Vela.App;
using Vela.App.Platform;

namespace Vela.WebView.Tests;

/// <summary>A browser started at twice the pixel density of its pages, as on a phone-like high-density window.</summary>
public sealed class DenseChromiumFixture : ChromiumFixture
{
    protected override float DeviceScaleFactor => 2f;
}

public sealed class ChromiumDensityTests(DenseChromiumFixture f) : IClassFixture<DenseChromiumFixture>
{
    [Fact(Timeout = 60_000)]
    public async Task Pages_are_laid_out_in_page_pixels_and_drawn_at_window_resolution()
    {
        var (view, events) = f.NewView();
        var renderer = new RecordingRenderer();
        view.SetVisibility(true);
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/page/1")));

        var metrics = await ChromiumFixture.EvalAsync(view, "[innerWidth, innerHeight, devicePixelRatio]");
        // The 540×960 window divided by 2 gives a 270×480 page, while the texture below must keep
        // the full window resolution.
        Assert.Equal(270, metrics[0].GetInt32());
        Assert.Equal(480, metrics[1].GetInt32());
        Assert.Equal(2, metrics[2].GetDouble());
        // The texture may be missing or another size at first, so it is polled until a frame 540
        // wide arrives; null fails the pattern.
        Assert.True(await f.Until(() => view.AcquireTexture(renderer) is RecordingRenderer.Texture { Width: 540 }));
        var texture = (RecordingRenderer.Texture)view.AcquireTexture(renderer)!;
        Assert.Equal(960, texture.Height);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task The_splash_source_reports_the_browsers_own_user_agent()
    {
        var source = new WebViewUserAgentSource(f.Factory);
        source.Prepare();

        // Prepare does not hand back the value; the source returns null until the agent is known,
        // so the test polls.
        Assert.True(await f.Until(() => source.TryGetDefaultUserAgent() != null));
        var agent = source.TryGetDefaultUserAgent()!;
        Assert.Equal(f.Factory.DefaultUserAgent, agent);
        Assert.StartsWith("Mozilla/5.0 (X11; Linux x86_64)", agent);
        Assert.Contains(" Chrome/", agent);
        var view = f.Factory.Create("Splash");
        Assert.Equal(agent, view.UserAgent);
        view.Dispose();
    }
}
