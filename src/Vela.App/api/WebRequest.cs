using System.Text;

namespace com.ombel.tarvik;

/// <summary>How a finished request ended, as the connection layer classifies it.</summary>
public enum WebRequestResult
{
    /// <summary>Still on its way (or dropped before it finished).</summary>
    InProgress,
    Success,
    /// <summary>No whole answer: refused, reset, unreachable, broken off half-way, or the time limit ran out.</summary>
    ConnectionError,
    /// <summary>An answer with status 400 or above.</summary>
    ProtocolError,
}

/// <summary>
/// One backend request and, once it is done, its outcome: the status code, the error text and the body as text.
/// Created and finished by the connection layer; read on the main thread by the callbacks.
/// </summary>
public sealed class WebRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private byte[] _data = [];
    private string? _text;

    private WebRequest(string method, string url, WebForm? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    public static WebRequest Post(string url, WebForm form) => new("POST", url, form);

    public string Method { get; }

    public string Url { get; }

    /// <summary>The form of a POST; null for a GET.</summary>
    public WebForm? Form { get; }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Set once the outcome below is final.</summary>
    public bool IsDone { get; internal set; }

    public WebRequestResult Result { get; internal set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status of the answer, 0 when none arrived.</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>Why the request failed, empty on success. Never holds request values.</summary>
    public string Error { get; internal set; } = "";

    /// <summary>The body of the answer as UTF-8 text (empty when there was none).</summary>
    public string Text => _text ??= _data.Length > 0 ? DecodeBody(_data) : "";

    /// <summary>The body of the answer as it arrived, without a byte order mark.</summary>
    public ReadOnlyMemory<byte> Data => WithoutBom(_data);

    /// <summary>Released: the outcome may still be read, nothing more will be sent.</summary>
    public bool IsDisposed { get; private set; }

    public void SetRequestHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    internal void Finish(WebRequestResult result, long status, string error, byte[]? body)
    {
        Result = result;
        ResponseCode = status;
        Error = error;
        _data = body ?? [];
        _text = null;
        IsDone = true;
    }

    internal void Dispose() => IsDisposed = true;

    private static string DecodeBody(byte[] body) => Encoding.UTF8.GetString(WithoutBom(body).Span);

    /// <summary>A byte order mark would make a good JSON body unreadable; the answer is UTF-8 either way.</summary>
    internal static ReadOnlyMemory<byte> WithoutBom(byte[] body) =>
        body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? body.AsMemory(3) : body;

    public override string ToString() => $"{Method} {RedactedLog.PathOf(Url)}";
}

/// <summary>The fields of a form POST, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public bool IsEmpty => _fields.Count == 0;

    public void AddField(string name, string value) => _fields.Add(new KeyValuePair<string, string>(name, value));
}
