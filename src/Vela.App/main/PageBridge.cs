using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The transport every web view window shares: registers the two schemes, lets only admitted messages
/// through, opens "ex-mirdoapp" addresses in the system browser and hands "shellcall" messages to the
/// window's own handler table.
/// </summary>
public static class PageBridge
{
    public static void RegisterSchemes(IWebView webView)
    {
        webView.AddUrlScheme(DefineManager.WebviewAddUrlScheme);
        webView.AddUrlScheme(DefineManager.WebviewAddUrlSchemeExternalBrowser);
    }

    /// <summary>Handles one message; <paramref name="onShellCall"/> sees admitted "shellcall" messages only.</summary>
    public static void Dispatch(WebViewMessage message, PageBridgeOriginGate gate, ISystemBrowser browser, Action<WebViewMessage> onShellCall)
    {
        if (!gate.Admits(message)) return;
        if (message.Scheme == DefineManager.WebviewAddUrlSchemeExternalBrowser)
        {
            if (PageBridgeExternalLink.TryGetBrowserUrl(message.RawMessage, out var url)) browser.Open(url);
            else Log.Warning("page bridge: dropped an external-browser address that is not an absolute https URL");
            return;
        }
        if (message.Scheme == DefineManager.WebviewAddUrlScheme) onShellCall(message);
    }

    /// <summary>Runs a reply script in the page without waiting for it.</summary>
    public static void Reply(IWebView webView, string script) => webView.EvaluateJs(script);

    /// <summary>Runs a reply script in the document that sent <paramref name="to"/> only, without waiting for it.</summary>
    public static void Reply(IWebView webView, WebViewMessage to, string script) => webView.Reply(to, script);
}
