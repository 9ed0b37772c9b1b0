/*
 * Drives DeviceSignInFlow with both of its counterparts faked: a browser that answers the loopback
 * redirect directly, and a small local web server whose paths give one good and several broken
 * token answers. Each row of Answers picks a redirect answer and a token path, and the theory
 * checks the outcome, the returned credentials, the closed port and the captured log. Log.Sink is
 * static, so the theory swaps it and restores it in a finally block, and the class sits in a
 * collection that keeps it from running beside the others there.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform;
using Vela.Engine;

namespace Vela.Desktop.Tests;

/// <summary>
/// What comes back on the loopback redirect or from the token endpoint is not to be trusted: each bad answer
/// ends the sign-in in the failed or cancel outcome, gives no credentials, closes the listener and logs no secret.
/// </summary>
[Collection(LogSinkCollection.Name)]
public sealed class DeviceSignInBadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Code and token are fixed, distinctive texts, so a search of the log lines finds either one
    /// if it is written there.
    /// </summary>
    private const string Code = "the-loopback-code-1234";
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJ0b2tlbi1zdWJqZWN0In0.c2ln";
    private WebApplication _tokenServer = null!;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose; the real address is known only after StartAsync and is
        // then read from Urls.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _tokenServer = builder.Build();
        _tokenServer.MapPost("/good", () => Results.Text($$"""{"id_token":"{{Token}}","access_token":"{{Token}}","authorization_code":"srv"}""", "application/json"));
        _tokenServer.MapPost("/html", () => Results.Text("<html>sign in again</html>", "text/html"));
        _tokenServer.MapPost("/array", () => Results.Text("""["id_token"]""", "application/json"));
        _tokenServer.MapPost("/number", () => Results.Text("""{"id_token":5}""", "application/json"));
        _tokenServer.MapPost("/fails", () => Results.Text("""{"error":"invalid_grant"}""", "application/json", statusCode: 400));
        await _tokenServer.StartAsync();
        _base = _tokenServer.Urls.First();
    }

    public async Task DisposeAsync() => await _tokenServer.DisposeAsync();

    /// <summary>A browser that, instead of showing a page, comes straight back to the redirect address with a chosen answer.</summary>
    private sealed class ComingBackBrowser(Func<string, string> answer) : ISystemBrowser
    {
        private readonly HttpClient _http = new();
        public string Opened { get; private set; } = "";

        public void Open(string url) => _ = TryOpenAsync(url);

        /// <summary>
        /// Returns true without waiting for the requests, which run on a background task: waiting
        /// for them here could hold up the very flow that has to answer them.
        /// </summary>
        public Task<bool> TryOpenAsync(string url)
        {
            Opened = url;
            var query = HttpUtility.ParseQueryString(new Uri(url).Query);
            // ParseQueryString has decoded the state, so it is escaped again before it goes back
            // into an address.
            var target = query["redirect_uri"] + "?" + answer(Uri.EscapeDataString(query["state"]!));
            _ = Task.Run(async () =>
            {
                // The dot segment is removed when the address is parsed, so this asks the listener
                // for a favicon.ico outside the redirect address, as browsers do on their own. The
                // stray request must not end the sign-in before the real answer arrives.
                await _http.GetAsync(query["redirect_uri"] + "/../favicon.ico");
                await _http.GetAsync(target);
            });
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// With a state of "abc" the fourth row sends "state=abc&amp;error=server_error" plus a code
    /// and must end as Failed with ProviderError: a reported error wins over a code beside it. A
    /// missing state counts as a mismatch, an empty code as no code. The last row is the good case,
    /// which shows that the set-up itself can succeed.
    /// </summary>
    public static TheoryData<string, string, DeviceSignInOutcome, DeviceSignInProblem> Answers => new()
    {
        // answer on the redirect ({state} is the real one), token endpoint path, outcome, problem
        { "code=" + Code + "&state=someone-else", "/good", DeviceSignInOutcome.Failed, DeviceSignInProblem.StateMismatch },
        { "code=" + Code, "/good", DeviceSignInOutcome.Failed, DeviceSignInProblem.StateMismatch },
        { "state={state}&error=access_denied", "/good", DeviceSignInOutcome.Cancelled, DeviceSignInProblem.RefusedAtProvider },
        { "state={state}&error=server_error&code=" + Code, "/good", DeviceSignInOutcome.Failed, DeviceSignInProblem.ProviderError },
        { "state={state}", "/good", DeviceSignInOutcome.Failed, DeviceSignInProblem.NoCode },
        { "state={state}&code=", "/good", DeviceSignInOutcome.Failed, DeviceSignInProblem.NoCode },
        { "state={state}&code=" + Code, "/fails", DeviceSignInOutcome.Failed, DeviceSignInProblem.TokenEndpointRefused },
        { "state={state}&code=" + Code, "/html", DeviceSignInOutcome.Failed, DeviceSignInProblem.TokenAnswerUnreadable },
        { "state={state}&code=" + Code, "/array", DeviceSignInOutcome.Failed, DeviceSignInProblem.TokenAnswerUnreadable },
        { "state={state}&code=" + Code, "/number", DeviceSignInOutcome.Failed, DeviceSignInProblem.TokenAnswerUnreadable },
        { "state={state}&code=" + Code, "unreachable", DeviceSignInOutcome.Failed, DeviceSignInProblem.TokenEndpointUnreachable },
        { "state={state}&code=" + Code, "/good", DeviceSignInOutcome.Success, DeviceSignInProblem.None },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_bad_answer_ends_the_sign_in_without_credentials_and_closes_the_listener(
        string answer, string tokenPath, DeviceSignInOutcome outcome, DeviceSignInProblem problem)
    {
        var lines = new List<string>();
        var previousSink = Log.Sink;
        // Messages can arrive from other threads, hence the lock here and around the reads below.
        Log.Sink = (_, message) => { lock (lines) lines.Add(message); };
        try
        {
            var browser = new ComingBackBrowser(state => answer.Replace("{state}", state, StringComparison.Ordinal));
            // The word "unreachable" is not a path: it selects port 1 on loopback, where nothing
            // is expected to listen, instead of the fake server.
            var settings = new DeviceSignInData
            {
                DesktopDeviceSignIn = true,
                Google = new SignInProviderData
                {
                    AuthorizationEndpoint = "https://provider.invalid/authorize",
                    TokenEndpoint = tokenPath == "unreachable" ? "http://127.0.0.1:1/token" : _base + tokenPath,
                    ClientId = "desktop-client",
                },
            };
            using var http = new HttpClient();
            var flow = new DeviceSignInFlow(browser, () => http, () => settings);

            var result = await flow.RunAsync("google", settings.Google, "desktop-client").WaitAsync(TimeSpan.FromSeconds(20));

            Assert.Equal((outcome, problem), (result.Outcome, result.Problem));
            if (outcome == DeviceSignInOutcome.Success)
                Assert.Equal((Token, "token-subject", "srv"), (result.IdToken, result.Subject, result.AuthorizationCode));
            else
                Assert.Equal(("", "", ""), (result.IdToken, result.AccessToken, result.AuthorizationCode));
            // The listener's port is known only from the redirect_uri in the opened address; a
            // refused connection shows that the listener is gone.
            var port = new Uri(HttpUtility.ParseQueryString(new Uri(browser.Opened).Query)["redirect_uri"]!).Port;
            using var probe = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
            lock (lines)
            {
                // A sign-in line must be present, since an empty log would pass the next check
                // without proving anything.
                Assert.Contains(lines, l => l.StartsWith("sign-in google:", StringComparison.Ordinal));
                Assert.DoesNotContain(lines, l => l.Contains(Code, StringComparison.Ordinal) || l.Contains(Token, StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    [Fact]
    public async Task With_the_setting_off_or_no_browser_the_sign_in_fails_at_once_and_opens_nothing()
    {
        var browser = new ComingBackBrowser(_ => "");
        var off = new DeviceSignInData { Google = new SignInProviderData { AuthorizationEndpoint = "https://p.invalid/a", TokenEndpoint = _base + "/good", ClientId = "c" } };
        using var http = new HttpClient();
        var result = await new DeviceSignInFlow(browser, () => http, () => off).RunAsync("google", off.Google, "c");
        Assert.Equal((DeviceSignInOutcome.Failed, DeviceSignInProblem.NotConfigured, ""), (result.Outcome, result.Problem, browser.Opened));

        // The flow gets its settings through a delegate that returns this same object, so the one
        // change switches the sign-in on for the second run; what stops that run is the browser
        // returning false.
        off.DesktopDeviceSignIn = true;
        var refused = await new DeviceSignInFlow(new NoBrowser(), () => http, () => off).RunAsync("google", off.Google, "c");
        Assert.Equal((DeviceSignInOutcome.Failed, DeviceSignInProblem.BrowserUnavailable), (refused.Outcome, refused.Problem));
    }

    private sealed class NoBrowser : ISystemBrowser
    {
        public void Open(string url) { }
        public Task<bool> TryOpenAsync(string url) => Task.FromResult(false);
    }
}
