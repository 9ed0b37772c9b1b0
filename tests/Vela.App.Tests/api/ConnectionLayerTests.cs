/*
 * Sends requests through the harness's connection object to the canned server and checks both
 * ends: what arrived on the wire and which callback reported the outcome. An Outcomes object is
 * wired to the callbacks before a request is sent and collects their names in order. WaitIdle then
 * steps the app until the request is over. The connection carries one request at a time, so cases
 * with several requests wait between them, except the one that tests the abort.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Engine;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>The connection object on the wire: parameter encoding, headers, form posts, outcome classes, time limit, abort.</summary>
public sealed class ConnectionLayerTests(CannedServerFixture fixture) : CannedServerTestBase(fixture), IClassFixture<CannedServerFixture>
{
    /// <summary>
    /// Collects the outcomes of one connection as short names, so a test can compare the whole
    /// sequence and notice an extra or missing callback.
    /// </summary>
    private sealed class Outcomes
    {
        public List<string> Seen { get; } = [];
        public WebRequest? Last { get; private set; }

        /// <summary>
        /// Assigns the callbacks and so replaces those set before, including any added with +=. The
        /// tag goes in front of each name: "second " gives "second success". Failures are named
        /// after the type value they are given.
        /// </summary>
        public void Wire(WebConnectBase connect, string tag = "")
        {
            connect.ConnectCallBackSuccess = r => Record(tag + "success", r);
            connect.ConnectCallBackFailureHttpError = (r, t) => Record($"{tag}{t}", r);
            connect.ConnectCallBackFailureNetworkError = (r, t) => Record($"{tag}{t}", r);
            connect.ConnectCallBackFailureNotDone = (r, t) => Record($"{tag}{t}", r);
        }

        private void Record(string what, WebRequest r)
        {
            Seen.Add(what);
            Last = r;
        }
    }

    private static Dictionary<string, object?> Table(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    [Theory]
    [InlineData("", "")]
    [InlineData("login_id=abc", "?login_id=abc")]
    [InlineData("login_id=abc|generation=2", "?login_id=abc&generation=2")]
    [InlineData("nonce=a&b c|signature=x=y", "?nonce=a%26b%20c&signature=x%3Dy")]
    [InlineData("k+y/=é", "?k%2By%2F=%C3%A9")]
    public void Get_parameters_are_percent_encoded_in_the_maps_order(string pairs, string expectedQuery)
    {
        // Pairs are split at "|" and then at the first "=" only, so "signature=x=y" gives the
        // value "x=y", which must go out as "x%3Dy". The empty case is handled apart, because
        // splitting it would give one entry without a value.
        var table = pairs.Length == 0
            ? new Dictionary<string, object?>()
            : pairs.Split('|').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (object?)p[1]);
        Server.Answer("echo", 200, "{}");
        var outcomes = new Outcomes();
        outcomes.Wire(Harness.Connect);

        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/echo", table);
        Harness.WaitIdle();

        Assert.Equal(["success"], outcomes.Seen);
        Assert.Equal(expectedQuery, Server.Last("echo").RawQuery);
        // The request reports the encoded address, not the one passed in.
        Assert.Equal(Server.BaseUrl + "/echo" + expectedQuery, outcomes.Last!.Url);
    }

    [Fact]
    public void Values_go_out_as_their_text_form_numbers_in_decimal_and_enumerations_by_name()
    {
        Server.Answer("echo", 200, "{}");
        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/echo",
            Table(("generation", -1), ("type", AgeLimit.Over16), ("from", (int)EmailSendTempRegist.Config), ("none", null)));
        Harness.WaitIdle();

        // The enumeration goes out by name, the one cast to int as its number, and null keeps its
        // key with an empty value.
        Assert.Equal("?generation=-1&type=Over16&from=2&none=", Server.Last("echo").RawQuery);
    }

    [Fact]
    public void A_post_sends_a_utf8_form_and_never_changes_the_address()
    {
        Server.Answer("form", 200, "{}");
        Harness.Connect.HttpRequestPost(Server.BaseUrl + "/form",
            Table(("email", "a+b@example.com"), ("password", "p&ss wörd"), ("auth_type", ApiUsersSnsRegistKeeper.AuthTypeEnum.login)));
        Harness.WaitIdle();

        var seen = Server.Last("form");
        Assert.Equal("POST", seen.Method);
        // The query stays empty, so the parameters, a password among them, travel in the body
        // alone.
        Assert.Equal("", seen.RawQuery);
        // Only the start is compared, which leaves room for a charset after the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // The server has decoded the form by now, so equal text shows that "+", "&", the space and
        // the non-ASCII letter survived the round trip.
        Assert.Equal(
            [new("email", "a+b@example.com"), new("password", "p&ss wörd"), new("auth_type", "login")],
            seen.Form);
    }

    [Theory]
    [InlineData("Mozilla/5.0 (Linux; Android 14) Chrome/156", 1, "Mozilla/5.0 (Linux; Android 14) Chrome/156 VelaApp/2.3.4/17")]
    [InlineData("Mozilla/5.0 (Macintosh; Intel Mac OS X) Macintosh", 2, "Mozilla/5.0 (iPhone; Intel Mac OS X) iPhone VelaApp/2.3.4/17")]
    public void Every_request_carries_the_version_platform_and_user_agent_headers(string webviewAgent, int platform, string expectedAgent)
    {
        // In the second case both "Macintosh" words become "iPhone", while the Android agent is
        // kept as it is. Both then get the suffix made of the build version and the app version,
        // "2.3.4/17".
        App.WebviewUserAgent = webviewAgent;
        App.ApplicationInfo = new ApplicationInfoData { AppVersion = 17, BuildVersion = "2.3.4", PlatformType = (PlatformType)platform };
        Server.Answer("echo", 200, "{}");
        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/echo", null);
        Harness.WaitIdle();

        var headers = Server.Last("echo").Headers;
        Assert.Equal("17", headers["x-app-ver"]);
        Assert.Equal(platform.ToString(), headers["x-platform"]);
        Assert.Equal(expectedAgent, headers["user-agent"]);
        Assert.Equal(expectedAgent, WebConnectImplement.GetUserAgent());
    }

    [Fact]
    public void Outcomes_reach_their_callback_on_the_main_thread_by_class()
    {
        var outcomes = new Outcomes();
        outcomes.Wire(Harness.Connect);
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Added after Wire, which would otherwise overwrite it. It hears only successes, so the
        // four requests below leave a single thread id.
        Harness.Connect.ConnectCallBackSuccess += _ => threads.Add(Environment.CurrentManagedThreadId);
        // An empty 204 still counts as a success.
        Server.Answer("ok", 204, "");
        Server.Answer("teapot", 418, "nope");

        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/ok", null);
        Harness.WaitIdle();
        // No answer is registered for this path, so the server replies 404.
        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/missing", null);
        Harness.WaitIdle();
        Harness.Connect.HttpRequestPost(Server.BaseUrl + "/teapot", null);
        Harness.WaitIdle();
        // Nothing is expected to listen on port 1, so the connection fails before there is any
        // HTTP status.
        Harness.Connect.HttpRequestGet("http://127.0.0.1:1/unreachable", null);
        Harness.WaitIdle();

        // Both 404 and 418 are HTTP errors, since the server did answer; only the failed
        // connection is a network error, with response code 0 and an error text.
        Assert.Equal(["success", "IsHttpError", "IsHttpError", "IsNetworkError"], outcomes.Seen);
        Assert.Equal([mainThread], threads);
        Assert.Equal(0, outcomes.Last!.ResponseCode);
        Assert.NotEmpty(outcomes.Last.Error);
    }

    [Fact]
    public void A_request_that_outlives_the_time_limit_is_a_network_failure()
    {
        // The limit of 300 ms is far below the 20-second stall, and the 10-second wait lies
        // between them, so only the time limit can end the request in time.
        Harness.Connect.RequestTimeout = TimeSpan.FromMilliseconds(300);
        Server.Answer("stall", 200, "{}", delayMs: 20_000);
        var outcomes = new Outcomes();
        outcomes.Wire(Harness.Connect);

        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/stall", null);
        Harness.WaitIdle(seconds: 10);

        Assert.Equal(["IsNetworkError"], outcomes.Seen);
        Assert.Equal("Request timeout", outcomes.Last!.Error);
        // A new connection object starts with the default limit; the short one set above belongs
        // to the harness's object alone.
        Assert.Equal(WebConnectBase.DefaultRequestTimeoutSeconds, new WebConnectImplement().RequestTimeout.TotalSeconds);
    }

    [Fact]
    public void A_new_request_aborts_the_one_in_flight_whose_outcome_is_dropped()
    {
        // Opened before the requests, so that it catches the warning logged at the abort.
        using var log = new LogCapture();
        Server.Answer("slow", 200, "{}", delayMs: 1500);
        Server.Answer("fast", 200, "{}");
        var outcomes = new Outcomes();
        outcomes.Wire(Harness.Connect, "first ");
        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/slow", null);
        // One frame is stepped so that the first request is under way when the second one replaces
        // it.
        Harness.Frame();
        // Both wirings write to the same list, so a late outcome of the slow request would show up
        // as an extra entry under either tag.
        outcomes.Wire(Harness.Connect, "second ");
        Harness.Connect.HttpRequestGet(Server.BaseUrl + "/fast", null);
        Harness.WaitIdle();
        Harness.Settle(100);
        // Sleeps past the slow answer's 1500 ms, and the Settle after it gives a late callback the
        // chance to run. Without both, the check could pass merely because it came too early.
        Thread.Sleep(1600);
        Harness.Settle();

        Assert.Equal(["second success"], outcomes.Seen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("/slow aborted", StringComparison.Ordinal));
    }
}

/// <summary>
/// The file modifier keeps this shorthand out of the other tests' sight.
/// </summary>
file static class HarnessExtensions
{
    public static void Frame(this AppHarness harness) => harness.Host.Frame();
}
