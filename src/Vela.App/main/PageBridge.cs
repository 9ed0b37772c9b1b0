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

    /// <summary>
    /// Handles one message for a window with its table: a "shellcall" reaches its handler through
    /// <paramref name="run"/> only when the gate admits it for the senders it was registered with; a name the
    /// table lacks is logged under <paramref name="listener"/> and dropped.
    /// </summary>
    public static void Dispatch(WebViewMessage message, PageBridgeOriginGate gate, ISystemBrowser browser,
        PageBridgeMessageTable table, string listener, Action<WebViewMessage, PageBridgeMessageTable.Entry> run)
    {
        if (message.Scheme != DefineManager.WebviewAddUrlScheme)
        {
            Dispatch(message, gate, browser, _ => { });
            return;
        }
        table.TryGet(message.Path, out var entry);
        if (!gate.Admits(message, entry?.Senders ?? PageBridgeOriginGate.SendersOf(message.Path))) return;
        if (entry == null)
        {
            Log.Warning($"{listener}: dropped the unknown page message {PageBridgeOriginGate.Printable(message.Path)}");
            return;
        }
        run(message, entry);
    }

    /// <summary>Runs a reply script in the page without waiting for it.</summary>
    public static void Reply(IWebView webView, string script) => webView.EvaluateJs(script);

    /// <summary>Runs a reply script in the document that sent <paramref name="to"/> only, without waiting for it.</summary>
    public static void Reply(IWebView webView, WebViewMessage to, string script) => webView.Reply(to, script);
}
