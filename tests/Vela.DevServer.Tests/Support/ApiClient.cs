/*
 * Lets tests call the dev server over HTTPS the way the app does and read each answer as a status
 * plus parsed JSON. GetAsync and PostAsync build the request and pass the response to ReadAsync,
 * which disposes it and returns an ApiAnswer, so a refusal comes back as a value rather than an
 * exception. RegisterAndLoginAsync chains nonce, registration and login, and cookies set on the
 * way stay in the client's jar for its later calls.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Vela.DevServer;

namespace Vela.DevServer.Tests.Support;

/// <summary>One answer: HTTP status and the parsed envelope.</summary>
public sealed record ApiAnswer(HttpStatusCode Status, JsonElement Body, string Raw)
{
    public string Title => Body.GetProperty("title").GetString()!;
    public JsonElement Result => Body.GetProperty("result");
    /// <summary>
    /// Looks inside result, not at the envelope's top level; a missing property throws, so the test
    /// fails at the read.
    /// </summary>
    public string Text(string name) => Result.GetProperty(name).GetString()!;
    public int Int(string name) => Result.GetProperty(name).GetInt32();
    public bool IsRefusal => (int)Status >= 400;
}

/// <summary>An app-like client: HTTPS that trusts exactly the server's pin, one cookie jar, the app's headers.</summary>
public sealed class ApiClient : IDisposable
{
    private readonly DevServerHost _host;

    public ApiClient(DevServerHost host, int appVersion = 1)
    {
        _host = host;
        Cookies = new CookieContainer();
        // Redirects are not followed, so a test sees a 3xx status itself, and the host decides
        // whether the presented certificate is its own.
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => host.IsServerCertificate(cert as X509Certificate2) },
        };
        // The trailing slash keeps the last path segment of the base URL when a relative path such
        // as app/version is resolved against it.
        Http = new HttpClient(handler) { BaseAddress = new Uri(host.ApiBaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.Add("x-app-ver", appVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Http.DefaultRequestHeaders.Add("x-platform", "1");
        // The version part holds a second slash, which the strict header parser rejects, so the
        // value is added without validation.
        Http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Mozilla/5.0 (X11; Linux x86_64) VelaApp/1.0.0/1");
    }

    public HttpClient Http { get; }
    public CookieContainer Cookies { get; }

    public async Task<ApiAnswer> GetAsync(string path, params (string Key, string Value)[] query)
    {
        // Keys and values are escaped separately: ("user_id", "a b") becomes ?user_id=a%20b.
        var url = query.Length == 0 ? path : path + "?" + string.Join("&", query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        return await ReadAsync(await Http.GetAsync(url));
    }

    public async Task<ApiAnswer> PostAsync(string path, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));
        return await ReadAsync(await Http.PostAsync(path, form.Length == 0 ? null : content));
    }

    public static async Task<ApiAnswer> ReadAsync(HttpResponseMessage response)
    {
        using (response)
        {
            var raw = await response.Content.ReadAsStringAsync();
            using var doc = JsonDocument.Parse(raw);
            // The clone outlives the JsonDocument, which is disposed on return and would take the
            // elements with it.
            return new ApiAnswer(response.StatusCode, doc.RootElement.Clone(), raw);
        }
    }

    /// <summary>app/nonce, then users/regist signed with the shared secret, then users/login/app: a member with a session.</summary>
    public async Task<(string LoginId, string DispId)> RegisterAndLoginAsync()
    {
        var nonce = (await GetAsync("app/nonce")).Text("nonce");
        var regist = await GetAsync("users/regist", ("nonce", nonce), ("signature", Signature(nonce, _host.Control.ApiSecretKey)));
        Assert.Equal(HttpStatusCode.OK, regist.Status);
        var loginId = regist.Text("login_id");
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("users/login/app", ("login_id", loginId))).Status);
        return (loginId, regist.Text("disp_id"));
    }

    public async Task<string> NonceAsync() => (await GetAsync("app/nonce")).Text("nonce");

    /// <summary>
    /// The hash covers the UTF-8 text with its labels in this order and comes out as 128 lowercase
    /// hex characters.
    /// </summary>
    public static string Signature(string nonce, string secret) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA512.HashData(System.Text.Encoding.UTF8.GetBytes($"nonce={nonce}&secret={secret}")));

    public void Dispose() => Http.Dispose();
}
