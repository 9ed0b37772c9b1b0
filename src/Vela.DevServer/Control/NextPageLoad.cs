using Microsoft.AspNetCore.Http;

namespace Vela.DevServer.Control;

/// <summary>What happens to the next page load of the site.</summary>
public enum PageLoadFault
{
    /// <summary>Pages load normally.</summary>
    None,
    /// <summary>The connection is dropped without an answer.</summary>
    Reset,
    /// <summary>An HTML error page with HTTP 500.</summary>
    ServerError,
    /// <summary>No answer at all, until the browser gives up or the server stops.</summary>
    Stall,
}

/// <summary>
/// A one-shot switch over the site's page loads: the first page request after it is armed takes the fault and
/// disarms it. Sub-resources a browser fetches on its own (the favicon, pictures, scripts) never take it, so the
/// fault lands on the navigation the tester meant.
/// </summary>
public sealed class NextPageLoad
{
    private int _armed;

    public PageLoadFault Armed
    {
        get => (PageLoadFault)Volatile.Read(ref _armed);
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), "unknown page load fault");
            Volatile.Write(ref _armed, (int)value);
        }
    }

    /// <summary>The fault this request takes (disarming the switch), or null.</summary>
    public FaultPlan? Take(HttpRequest request, string path)
    {
        if (Volatile.Read(ref _armed) == 0 || !IsPageLoad(request, path)) return null;
        return (PageLoadFault)Interlocked.Exchange(ref _armed, 0) switch
        {
            PageLoadFault.Reset => FaultPlan.ConnectionReset(1),
            PageLoadFault.ServerError => FaultPlan.HtmlBody(500, 1),
            PageLoadFault.Stall => FaultPlan.Silence(1),
            _ => null,
        };
    }

    private static bool IsPageLoad(HttpRequest request, string path)
    {
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsPost(request.Method)) return false;
        if (path.Equals("favicon.ico", StringComparison.OrdinalIgnoreCase)) return false;
        // a browser names what it fetches; a client that does not (a test's HttpClient) is loading a page
        var dest = request.Headers["Sec-Fetch-Dest"].ToString();
        return dest.Length == 0 || dest is "document" or "iframe";
    }
}
