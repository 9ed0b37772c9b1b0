using System.Collections;
using System.Globalization;
using System.Text;
using Vela.App;
using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>
/// The connection object every backend call goes through: builds a GET or form POST from a URL and a
/// parameter map, sends it on the shared HTTP client, waits for it in a step sequence resumed on the
/// main thread, classifies the outcome and hands the finished request to one of four callbacks.
/// It knows nothing of the body.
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
        StartSteps(Connect(requestUrl, form));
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

    protected virtual IEnumerator Connect(string url, WebForm form)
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
            LastRequest = webRequest;
            _inFlight = current;
            var send = SendAndWake(webRequest, RequestTimeout, current.Abort.Token, Engine.MainThread);
            yield return send.IsCompleted ? null : new WaitForTask(send);
            if (!ReferenceEquals(_inFlight, current)) yield break;
            _inFlight = null;
            WebResponseProcess(webRequest);
        }
        finally
        {
            if (ReferenceEquals(_inFlight, current)) _inFlight = null;
            current.Abort.Dispose();
            webRequest.Dispose();
        }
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

    // The finished request is picked up by the step on the main thread; the posted no-op wakes a host
    // that sleeps until there is work, so the answer is handled in the very next frame.
    private static async Task SendAndWake(WebRequest request, TimeSpan timeout, CancellationToken abort, MainThreadQueue mainThread)
    {
        await ApiHttpClient.SendAsync(request, timeout, abort).ConfigureAwait(false);
        mainThread.Post(WakeUp);
    }

    private static void WakeUp() { }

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
