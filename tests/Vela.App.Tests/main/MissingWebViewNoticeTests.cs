using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.WebFrame;

/// <summary>
/// A web view window on a platform without the web view component shows, where its page would be, what is
/// missing and how to install it, in the app language: here the maintenance frame.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class MissingWebViewNoticeTests(DevServerFixture fixture) : DevServerTestBase(fixture)
{
    [Theory]
    [InlineData(LanguageType.en)]
    [InlineData(LanguageType.ja)]
    public void The_maintenance_frame_without_a_web_view_says_what_is_missing(LanguageType language)
    {
        Harness.Host.Loop.SetService<IWebViewFactory>(null!);
        App.LanguageType = language;
        Utility.SetLocalizeTextData();
        Control.Maintenance = true;

        Api.ApiRequestAppVersion(null, null);
        Harness.WaitIdle();
        Harness.Host.Frame();

        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Null(frame.Webview);
        var notice = frame.Owner.FindDeep(MissingWebViewNotice.ObjectName);
        Assert.NotNull(notice);
        Assert.True(notice.ActiveInHierarchy);
        var text = notice.GetComponentInChildren<Text>()!.Content;
        Assert.Equal(AppHarness.Text("WebViewMissing").Replace("\\n", "\n"), text);
        Assert.Contains("Chromium", text);
        Assert.EndsWith("\nsudo apt-get install chromium", text);

        // Made once per window, however often the view is made again.
        frame.WebviewCreate();
        Assert.Single(frame.Owner.FindDeep(MissingWebViewNotice.ObjectName)!.Parent!.Children, c => c.Name == MissingWebViewNotice.ObjectName);
    }
}
