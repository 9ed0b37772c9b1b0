using Vela.App.Platform;

namespace Vela.App;

/// <summary>
/// The default user agent as the web view component reports it: warmed up at the start of the
/// splash, read when the splash leaves.
/// </summary>
public sealed class WebViewUserAgentSource(IWebViewFactory factory) : IDefaultUserAgentSource
{
    private Task<string>? _warmUp;

    public void Prepare() => _warmUp ??= factory.WarmUpAsync();

    public string? TryGetDefaultUserAgent()
    {
        Prepare();
        return _warmUp!.IsCompletedSuccessfully ? _warmUp.Result : null;
    }
}

/// <summary>A fixed desktop user agent, for hosts without a web view component.</summary>
public sealed class FixedUserAgentSource(string userAgent) : IDefaultUserAgentSource
{
    /// <summary>What a desktop Chromium on Linux reports; used until a web view component is connected.</summary>
    public const string DesktopDefault =
        "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/130.0.0.0 Safari/537.36";

    public FixedUserAgentSource() : this(DesktopDefault) { }

    public void Prepare() { }

    public string? TryGetDefaultUserAgent() => userAgent;
}
