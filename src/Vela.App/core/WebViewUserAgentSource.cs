using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The default user agent as the web view component reports it: warmed up at the start of the
/// splash, read when the splash leaves.
/// </summary>
public sealed class WebViewUserAgentSource(IWebViewFactory factory) : IDefaultUserAgentSource
{
    private Task<string>? _warmUp;
    private bool _reported;

    public void Prepare() => _warmUp ??= factory.WarmUpAsync();

    public string? TryGetDefaultUserAgent()
    {
        try
        {
            Prepare();
        }
        catch (Exception e)
        {
            return Failed(e);
        }
        if (_warmUp!.IsCompletedSuccessfully && !string.IsNullOrEmpty(_warmUp.Result)) return _warmUp.Result;
        return _warmUp.IsCompleted ? Failed(_warmUp.Exception) : null;
    }

    // A web view that cannot start must not hold the splash: the desktop default stands in.
    private string Failed(Exception? e)
    {
        if (!_reported) Log.Warning($"splash: the web view gave no user agent ({e?.GetBaseException().Message ?? "empty"}); using the desktop default");
        _reported = true;
        return FixedUserAgentSource.DesktopDefault;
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
