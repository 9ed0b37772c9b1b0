using System.Globalization;
using System.Text;
using Vela.App;
using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>
/// The connection object every backend call goes through: builds a GET or form POST from a URL and a
/// parameter map, sends it on the shared HTTP client, handles the answer on the main thread (scheduled on
/// this component, so a destroyed connection object hears nothing more), classifies the outcome and hands
/// the finished request to one of four callbacks. It knows nothing of the body.
/// </summary>
public class WebConnectBase : SingletonComponent<WebConnectBase>
{
    public enum ConnectErrorType { IsNotDone = 0, IsHttpError = 1, IsNetworkError = 2 }

    public const double DefaultRequestTimeoutSeconds = 30;

    private Action<WebRequest>? _connectCallBackSuccess;
    private Action<WebRequest, ConnectErrorType>? _connectCallBackFailureNotDone;
    private Action<WebRequest, ConnectErrorType>? _connectCallBackFailureHttpError;
    private Action<WebRequest, ConnectErrorType>? _connectCallBackFailureNetworkError;
    private InFlight? _inFlight;

    /// <summary>Method of the request being prepared: true POST, false GET.</summary>
    protected bool isPost;

    public Action<WebRequest>? ConnectCallBackSuccess { get => _connectCallBackSuccess; set => _connectCallBackSuccess = value; }
    public Action<WebRequest, ConnectErrorType>? ConnectCallBackFailureNotDone { get => _connectCallBackFailureNotDone; set => _connectCallBackFailureNotDone = value; }
    public Action<WebRequest, ConnectErrorType>? ConnectCallBackFailureHttpError { get => _connectCallBackFailureHttpError; set => _connectCallBackFailureHttpError = value; }
    public Action<WebRequest, ConnectErrorType>? ConnectCallBackFailureNetworkError { get => _connectCallBackFailureNetworkError; set => _connectCallBackFailureNetworkError = value; }

    /// <summary>The time limit new connection objects start with: a setting of the run (start-up may change it), 30 s by default.</summary>
    public static TimeSpan ConfiguredRequestTimeout { get; set; } = TimeSpan.FromSeconds(DefaultRequestTimeoutSeconds);

    /// <summary>How long a request may take before it counts as a network failure.</summary>
    public TimeSpan RequestTimeout { get; set; } = ConfiguredRequestTimeout;

    /// <summary>True while a request waits for its answer.</summary>
    public bool IsBusy => _inFlight != null;

    /// <summary>The request sent last (for diagnostics and tests).</summary>
    public WebRequest? LastRequest { get; private set; }

    private sealed class InFlight(WebRequest request, CancellationTokenSource abort)
    {
        public WebRequest Request { get; } = request;
        public CancellationTokenSource Abort { get; } = abort;
        public StepHandle? Step { get; set; }
    }

    protected override void OnDestroy()
    {
        AbortInFlight("its connection object was destroyed");
        base.OnDestroy();
    }

    protected override void OnApplicationFocus(bool focused) => ForceUpdateDialog.OnApplicationFocus(focused);

    public virtual void SetWebRequestHeader(WebRequest webRequest) { }

    public virtual void HttpRequestGet(string url, IDictionary<string, object?>? table)
    {
        isPost = false;
        HttpRequest(url, table);
    }

    public virtual void HttpRequestPost(string url, IDictionary<string, object?>? table)
    {
        isPost = true;
        HttpRequest(url, table);
    }

    public virtual void HttpRequest(string url, IDictionary<string, object?>? table)
    {
        var requestUrl = SetRequestParamGet(url, table);
        var form = SetRequestParamPost(table);
        // One set of callbacks: an answer still on its way would land on the newer caller's handlers.
        AbortInFlight("a newer request started");
        Connect(requestUrl, form);
    }

    /// <summary>The GET address: each key and value percent-encoded, joined with "?" and "&amp;" in the map's order.</summary>
    public virtual string SetRequestParamGet(string url, IDictionary<string, object?>? table)
    {
        if (isPost || table == null || table.Count == 0) return url;
        var text = new StringBuilder(url);
        var first = true;
        foreach (var (key, value) in table)
        {
            text.Append(first ? '?' : '&');
            first = false;
            text.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(ValueText(value)));
        }
        return text.ToString();
    }

    /// <summary>The POST form, one field per map entry; empty for a GET.</summary>
    public virtual WebForm SetRequestParamPost(IDictionary<string, object?>? table)
    {
        var form = new WebForm();
        if (!isPost || table == null) return form;
        foreach (var (key, value) in table) form.AddField(key, ValueText(value));
        return form;
    }

    protected virtual void Connect(string url, WebForm form)
    {
        var webRequest = isPost ? WebRequest.Post(url, form) : WebRequest.Get(url);
        if (Log.Enabled)
        {
            var parameters = isPost ? form.Fields : QueryPairs(url);
            Log.Info($"api: {webRequest.Method} {RedactedLog.PathOf(url)} [{RedactedLog.Parameters(parameters)}]");
        }
        var current = new InFlight(webRequest, new CancellationTokenSource());
        try
        {
            SetWebRequestHeader(webRequest);
        }
        catch (Exception e)
        {
            Log.Error($"api: the headers of {webRequest} could not be set; not sent: {e}");
            Release(current);
            return;
        }
        LastRequest = webRequest;
        _inFlight = current;
        _ = SendThenHandle(current, RequestTimeout);
    }

    // The outcome is handled on the main thread in the next frame, and not at all once this object is destroyed.
    private async Task SendThenHandle(InFlight current, TimeSpan timeout)
    {
        try
        {
            await ApiHttpClient.SendAsync(current.Request, timeout, current.Abort.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Not an outcome the client knows: the request stays not done and goes to the not-done callback.
            Log.Error($"api: sending {current.Request} failed: {e}");
        }
        Schedule(() => Handle(current));
    }

    private void Handle(InFlight current)
    {
        try
        {
            // Aborted (a newer request started): its outcome is dropped.
            if (!ReferenceEquals(_inFlight, current)) return;
            _inFlight = null;
            WebResponseProcess(current.Request);
        }
        finally
        {
            Release(current);
        }
    }

    private static void Release(InFlight current)
    {
        current.Abort.Dispose();
        current.Request.Dispose();
    }

    public virtual void WebResponseProcess(WebRequest webRequest)
    {
        if (!webRequest.IsDone)
        {
            _connectCallBackFailureNotDone?.Invoke(webRequest, ConnectErrorType.IsNotDone);
            return;
        }
        switch (webRequest.Result)
        {
            case WebRequestResult.Success:
                _connectCallBackSuccess?.Invoke(webRequest);
                break;
            case WebRequestResult.ProtocolError:
                _connectCallBackFailureHttpError?.Invoke(webRequest, ConnectErrorType.IsHttpError);
                break;
            case WebRequestResult.InProgress:
                _connectCallBackFailureNotDone?.Invoke(webRequest, ConnectErrorType.IsNotDone);
                break;
            default:
                _connectCallBackFailureNetworkError?.Invoke(webRequest, ConnectErrorType.IsNetworkError);
                break;
        }
    }

    private void AbortInFlight(string reason)
    {
        var old = _inFlight;
        if (old == null) return;
        _inFlight = null;
        Log.Warning($"api: {old.Request} aborted because {reason}; its outcome is dropped");
        try { old.Abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static IEnumerable<KeyValuePair<string, string>> QueryPairs(string url)
    {
        var query = url.IndexOf('?');
        if (query < 0) yield break;
        foreach (var pair in url[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            yield return new KeyValuePair<string, string>(name, eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]));
        }
    }
}
