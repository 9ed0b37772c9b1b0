/*
 * Runs a browser-based OAuth sign-in and returns its outcome as a value, with a finer reason for
 * the log. RunAsync makes its run the current one and cancels the run it replaces, then
 * RunOnceAsync checks the configuration, opens the browser and waits on a loopback listener. An
 * answer that passes the state check yields a code, which ExchangeAsync posts to the token
 * endpoint together with the PKCE verifier. The only state shared between runs is the current
 * cancellation source, swapped atomically; verifier, state and port belong to a single run.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// Cancelled covers both a wait that ran out and a refusal at the provider; the problem beside it
/// tells them apart.
/// </summary>
public enum DeviceSignInOutcome { Success, Cancelled, Failed, Superseded }

/// <summary>Why a sign-in did not succeed; what the log says, never a code or token.</summary>
public enum DeviceSignInProblem
{
    None, Abandoned, RefusedAtProvider, ProviderError, StateMismatch, NoCode, BrowserUnavailable, NotConfigured,
    TokenEndpointUnreachable, TokenEndpointRefused, TokenAnswerUnreadable, Superseded,
}

/// <summary>
/// AuthorizationCode is the "authorization_code" field of the token endpoint's answer, not the code
/// from the redirect, which is spent in the exchange. The texts stay empty unless the outcome is
/// Success, and even then some may be.
/// </summary>
public sealed record DeviceSignInResult(DeviceSignInOutcome Outcome, DeviceSignInProblem Problem,
    string IdToken = "", string AccessToken = "", string AuthorizationCode = "", string Subject = "");

/// <summary>
/// A desktop sign-in the way native apps must do it: the provider's authorization page in the system
/// browser, the answer caught on a loopback redirect, PKCE S256 and a state check, then the code exchanged
/// at the provider's token endpoint. One sign-in at a time: starting one ends the one before (superseded).
/// </summary>
public sealed class DeviceSignInFlow
{
    /// <summary>
    /// Covers the whole exchange, sending and reading the body together.
    /// </summary>
    private static readonly TimeSpan _tokenRequestLimit = TimeSpan.FromSeconds(30);
    private readonly ISystemBrowser _browser;
    private readonly Func<HttpClient> _http;
    /// <summary>
    /// Called anew at each use, so a changed setting counts from the next read.
    /// </summary>
    private readonly Func<DeviceSignInData> _settings;
    /// <summary>
    /// The running sign-in's source, or null when none runs; changed only through Interlocked, as
    /// runs may overlap.
    /// </summary>
    private CancellationTokenSource? _current;

    public DeviceSignInFlow(ISystemBrowser browser, Func<HttpClient> http, Func<DeviceSignInData> settings)
    {
        _browser = browser;
        _http = http;
        _settings = settings;
    }

    public DeviceSignInData Settings => _settings();

    public async Task<DeviceSignInResult> RunAsync(string providerName, SignInProviderData provider, string clientId)
    {
        using var mine = new CancellationTokenSource();
        // The swap is atomic, so of several simultaneous starts each cancels exactly the run it
        // replaced and the last one stays current.
        var previous = Interlocked.Exchange(ref _current, mine);
        try { previous?.Cancel(); }
        catch (ObjectDisposedException) { /* it ended as this one started */ }
        try
        {
            var result = await RunOnceAsync(provider, clientId, mine.Token).ConfigureAwait(false);
            Log.Info(result.Problem == DeviceSignInProblem.None
                ? $"sign-in {providerName}: signed in"
                : $"sign-in {providerName}: {result.Outcome.ToString().ToLowerInvariant()} ({result.Problem})");
            return result;
        }
        finally
        {
            // Clears the field only if it still holds this run's source; a plain null would wipe
            // out a newer run, which could then no longer be superseded.
            Interlocked.CompareExchange(ref _current, null, mine);
        }
    }

    private async Task<DeviceSignInResult> RunOnceAsync(SignInProviderData provider, string clientId, CancellationToken superseded)
    {
        // Checked before a port is opened or the browser shown, so an incomplete configuration has
        // no visible effect.
        if (!_settings().DesktopDeviceSignIn ||
            !Uri.TryCreate(provider.AuthorizationEndpoint, UriKind.Absolute, out _) ||
            !Uri.TryCreate(provider.TokenEndpoint, UriKind.Absolute, out _) || clientId.Length == 0)
            return Failed(DeviceSignInProblem.NotConfigured);

        // 32 random bytes give 43 base64url characters, the shortest verifier PKCE allows; fewer
        // bytes would break that rule.
        var verifier = RandomText(32);
        var state = RandomText(16);
        // Must listen before the address is built, because the redirect URI contains the port the
        // system picked.
        using var listener = LoopbackRedirectListener.Start();
        // An endpoint that already has a query is extended with "&", since a second "?" would
        // corrupt its parameters.
        var join = provider.AuthorizationEndpoint.Contains('?') ? "&" : "?";
        var url = provider.AuthorizationEndpoint + join + Query(
            ("response_type", "code"), ("client_id", clientId), ("redirect_uri", listener.RedirectUri), ("scope", provider.Scope),
            ("state", state), ("code_challenge", Challenge(verifier)), ("code_challenge_method", "S256"));

        // The clock starts before the browser opens. Zero or a negative setting counts as one
        // second.
        using var abandoned = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, _settings().TimeoutSeconds)));
        using var either = CancellationTokenSource.CreateLinkedTokenSource(superseded, abandoned.Token);
        System.Collections.Specialized.NameValueCollection answer;
        try
        {
            if (!await _browser.TryOpenAsync(url).ConfigureAwait(false)) return Failed(DeviceSignInProblem.BrowserUnavailable);
            answer = await listener.WaitAsync(either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Both causes arrive as the same exception; supersession is asked first, so it wins
            // when the time ran out as well.
            return superseded.IsCancellationRequested
                ? new DeviceSignInResult(DeviceSignInOutcome.Superseded, DeviceSignInProblem.Superseded)
                : new DeviceSignInResult(DeviceSignInOutcome.Cancelled, DeviceSignInProblem.Abandoned);
        }
        finally
        {
            // Nobody may answer on that port once the wait is over.
            listener.Dispose();
        }

        // Comes before error and code are looked at, so nothing in an answer counts until it is
        // tied to this run. A missing state reads as empty and never matches.
        if (!FixedTimeEquals(answer["state"] ?? "", state)) return Failed(DeviceSignInProblem.StateMismatch);
        if (answer["error"] is { } error)
            return error == "access_denied"
                ? new DeviceSignInResult(DeviceSignInOutcome.Cancelled, DeviceSignInProblem.RefusedAtProvider)
                : Failed(DeviceSignInProblem.ProviderError);
        var code = answer["code"] ?? "";
        if (code.Length == 0) return Failed(DeviceSignInProblem.NoCode);
        // Catches a newer run that started after the answer came, before the code is spent.
        if (superseded.IsCancellationRequested) return new DeviceSignInResult(DeviceSignInOutcome.Superseded, DeviceSignInProblem.Superseded);
        // The redirect URI must equal the one sent to the authorization page; it stays readable
        // after disposal, as the listener stored its port.
        return await ExchangeAsync(provider, clientId, code, listener.RedirectUri, verifier, superseded).ConfigureAwait(false);
    }

    private async Task<DeviceSignInResult> ExchangeAsync(SignInProviderData provider, string clientId, string code, string redirectUri,
        string verifier, CancellationToken superseded)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(superseded);
        limit.CancelAfter(_tokenRequestLimit);
        string body;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, provider.TokenEndpoint)
            {
                Content = new FormUrlEncodedContent([
                    new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirectUri),
                    new("client_id", clientId), new("code_verifier", verifier),
                ]),
            };
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await _http().SendAsync(request, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Failed(DeviceSignInProblem.TokenEndpointRefused);
            body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (superseded.IsCancellationRequested)
        {
            return new DeviceSignInResult(DeviceSignInOutcome.Superseded, DeviceSignInProblem.Superseded);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return Failed(DeviceSignInProblem.TokenEndpointUnreachable);
        }

        var (idToken, accessToken, serverCode) = ReadTokens(body);
        // One token is enough to succeed.
        if (idToken.Length == 0 && accessToken.Length == 0) return Failed(DeviceSignInProblem.TokenAnswerUnreadable);
        // The ID token is preferred for the subject; an access token that is not a JWT leaves it
        // empty without failing the sign-in.
        return new DeviceSignInResult(DeviceSignInOutcome.Success, DeviceSignInProblem.None, idToken, accessToken, serverCode,
            SubjectOf(idToken.Length > 0 ? idToken : accessToken));
    }

    /// <summary>The tokens of the token endpoint's answer; empty where the answer has none (or no readable text).</summary>
    internal static (string IdToken, string AccessToken, string AuthorizationCode) ReadTokens(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return ("", "", "");
            var root = document.RootElement;
            return (JsonRead.String(root, "id_token"), JsonRead.String(root, "access_token"), JsonRead.String(root, "authorization_code"));
        }
        // A text with a lone surrogate cannot even be handed to the parser (ArgumentException).
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return ("", "", "");
        }
    }

    /// <summary>The "sub" claim of a compact JWT, unverified (the backend verifies the token; this is only its user id).</summary>
    internal static string SubjectOf(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return "";
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            // Restores the padding base64url drops: 10 characters leave 2 over and get "==",
            // making 12. A remainder of 1 is never valid, so decoding throws and the subject is
            // empty.
            payload += (payload.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
            using var document = JsonDocument.Parse(Convert.FromBase64String(payload));
            return JsonRead.String(document.RootElement, "sub");
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return "";
        }
    }

    private static DeviceSignInResult Failed(DeviceSignInProblem problem) => new(DeviceSignInOutcome.Failed, problem);

    /// <summary>
    /// Escapes names and values, so a scope such as "openid email" travels as "openid%20email".
    /// </summary>
    private static string Query(params (string Name, string Value)[] pairs) =>
        string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value)));

    internal static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string RandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Compares without revealing through timing where the texts differ; unequal lengths are simply
    /// false.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
