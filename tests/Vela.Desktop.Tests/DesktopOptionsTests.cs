using Vela.Desktop;

namespace Vela.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_window_and_no_screenshot()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 960, 0, 0), (o.Width, o.Height, o.SafeAreaTop, o.SafeAreaBottom));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Frames);
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o.ScreenshotFrames);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings_and_unknown_ones_are_kept_for_the_app()
    {
        var o = DesktopOptions.Parse([
            "--width", "390", "--height=844", "--safe-area-top", "47", "--safe-area-bottom=34",
            "--screenshot", "out/x.png", "--wait-for", "OkButton", "--timeout", "2.5",
            "--locale", "ja_JP", "--data-dir=/tmp/d", "--demo-dialog", "--scene", "DesktopCheck",
        ]);
        Assert.Equal((390, 844, 47, 34), (o.Width, o.Height, o.SafeAreaTop, o.SafeAreaBottom));
        Assert.Equal(("out/x.png", "OkButton", 2.5), (o.ScreenshotPath, o.WaitFor, o.TimeoutSeconds));
        Assert.Equal(("ja_JP", "/tmp/d", "DesktopCheck"), (o.Locale, o.DataDir, o.Scene));
        Assert.Equal(["--demo-dialog"], o.Rest);
    }

    [Fact]
    public void Frames_apply_to_the_screenshot()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--frames", "7"]);
        Assert.Equal(7, o.ScreenshotFrames);
    }

    [Theory]
    [InlineData("--width", "0", "--width")]
    [InlineData("--width", "-5", "--width")]
    [InlineData("--height", "tall", "--height")]
    [InlineData("--frames", "1.5", "--frames")]
    [InlineData("--timeout", "0", "--timeout")]
    [InlineData("--timeout", "NaN", "--timeout")]
    [InlineData("--safe-area-top", "-1", "--safe-area-top")]
    [InlineData("--screenshot", " ", "--screenshot")]
    public void Bad_values_are_refused_with_the_option_named(string name, string value, string expected)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse([name, value]));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--screenshot")]
    [InlineData("--locale")]
    public void A_missing_value_is_refused(string name)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--frames", "3", name]));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Insets_that_cover_the_window_and_a_wait_without_screenshot_are_refused()
    {
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--height", "100", "--safe-area-top", "60", "--safe-area-bottom", "40"]));
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--wait-for", "X"]));
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--screenshot", "a.png", "--after", "1"]));
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--screenshot", "a.png", "--wait-for", "X", "--after", "-1"]));
    }

    [Fact]
    public void A_delay_after_the_awaited_object_reaches_the_screenshot_request()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--wait-for", "RawImage", "--after=1.5"]);
        Assert.Equal(1.5, o.AfterSeconds);
        Assert.Equal(TimeSpan.FromSeconds(1.5), Vela.Desktop.Hosting.ScreenshotRequest.From(o)!.After);
    }
}
