/*
 * Checks which page messages PageBridgeOriginGate lets through. The decision rests on the sender's
 * origin, on whether it is the top frame or a local page, and on the message's name. Most tests
 * build a gate with Gate and a message with Message, and the last one builds the gate from the
 * app's own settings.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Bridge;

public sealed class PageBridgeOriginGateTests : CoreTestBase
{
    /// <summary>
    /// Also part of the allowed list below; as the gate's second argument it marks the host that
    /// may send the registration messages.
    /// </summary>
    private const string Api = "https://localhost:47443";

    private static PageBridgeOriginGate Gate() => new(
    [
        Api, "https://dev-ja.localhost:47443", "https://dev-en.localhost:47443", "https://dev-fr.localhost:47443",
        "https://dev-de.localhost:47443", "https://dev-es.localhost:47443",
    ], Api);

    /// <summary>
    /// Parsing gives scheme, path and arguments. The sender's details are not in the text, so they
    /// are set here on a copy of the parsed message.
    /// </summary>
    private static WebViewMessage Message(string raw, string origin, bool top = true, bool local = false)
    {
        Assert.True(PageBridgeMessageParser.TryParse(raw, out var m));
        return m with { Origin = origin, IsTopFrame = top, IsLocalPage = local };
    }

    /// <summary>
    /// Scheme, host and port all have to match, with case ignored in the host: port 47444 or plain
    /// http is refused. The two registration messages are heard from the API host alone. A local
    /// page has no origin and gets through with getError, closeProcess and relogin, but not with
    /// getLoginData or an external link, and a subframe is refused in both cases.
    /// </summary>
    [Theory]
    [InlineData("shellcall://getLoginData", "https://dev-en.localhost:47443", true, false, true)]
    [InlineData("shellcall://getLoginData", "https://DEV-JA.localhost:47443", true, false, true)]
    [InlineData("shellcall://getLoginData", Api, true, false, true)]
    [InlineData("shellcall://getLoginData", "https://dev-en.localhost:47443", false, false, false)]
    [InlineData("shellcall://getLoginData", "https://evil.example", true, false, false)]
    [InlineData("shellcall://getLoginData", "http://dev-en.localhost:47443", true, false, false)]
    [InlineData("shellcall://getLoginData", "https://dev-en.localhost:47444", true, false, false)]
    [InlineData("shellcall://getLoginData", "", true, false, false)]
    [InlineData("shellcall://emailRegistered?loginId=1&dispId=2", Api, true, false, true)]
    [InlineData("shellcall://emailRegistered?loginId=1&dispId=2", "https://dev-en.localhost:47443", true, false, false)]
    [InlineData("shellcall://sendTempRegistCallback?status=1", "https://dev-ja.localhost:47443", true, false, false)]
    [InlineData("shellcall://sendTempRegistCallback?status=1", Api, true, false, true)]
    [InlineData("shellcall://getError", "", true, true, true)]
    [InlineData("shellcall://closeProcess", "", true, true, true)]
    [InlineData("shellcall://relogin", "", true, true, true)]
    [InlineData("shellcall://getLoginData", "", true, true, false)]
    [InlineData("shellcall://getError", "", false, true, false)]
    [InlineData("ex-mirdoapp://example.com/", "", true, true, false)]
    [InlineData("ex-mirdoapp://example.com/", "https://dev-fr.localhost:47443", true, false, true)]
    [InlineData("ex-mirdoapp://example.com/", "https://evil.example", true, false, false)]
    public void Only_the_top_level_document_of_an_allowed_origin_is_heard(string raw, string origin, bool top, bool local, bool admitted) =>
        Assert.Equal(admitted, Gate().Admits(Message(raw, origin, top, local)));

    [Fact]
    public void A_maintenance_host_is_admitted_only_by_the_gate_that_allowed_it()
    {
        var framed = Gate();
        // The whole address is given, yet the message that matches carries just the origin, so
        // path and query are left out of the comparison.
        framed.AllowOrigin("https://maintenance.example/common/maintenance.html?x=1");
        var message = Message("shellcall://closeProcess", "https://maintenance.example");

        Assert.True(framed.Admits(message));
        // The permission belongs to one gate object: a new gate with the same settings does not
        // have it.
        Assert.False(Gate().Admits(message));
    }

    [Fact]
    public void A_dropped_message_is_logged_by_name_and_origin_without_its_arguments()
    {
        // The result is not looked at; the refusal is needed for the line it writes to the log.
        Gate().Admits(Message("shellcall://getSnsTokenData?token=SECRET-TOKEN&authType=1", "https://evil.example"));

        var line = Assert.Single(LogLines, l => l.Message.Contains("page bridge"));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("getSnsTokenData", line.Message);
        Assert.Contains("https://evil.example", line.Message);
        // Arguments may hold tokens, so the log line must carry the name and the origin without
        // them.
        Assert.DoesNotContain("SECRET", line.Message);
    }

    /// <summary>
    /// Default ports are dropped (443 for https, 80 for http) and other ports are kept, so two
    /// spellings of one origin become the same text. An address that is not http or https gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("https://EN.Localhost:443/path?q", "https://en.localhost")]
    [InlineData("https://dev-ja.localhost:47443/", "https://dev-ja.localhost:47443")]
    [InlineData("http://127.0.0.1:80", "http://127.0.0.1")]
    [InlineData("file:///data/page.html", null)]
    [InlineData("not a url", null)]
    public void Origins_compare_in_one_form(string url, string? origin) => Assert.Equal(origin, PageBridgeOriginGate.NormalizeOrigin(url));

    [Fact]
    public void The_app_gate_hears_its_six_origins()
    {
        // The settings have to be in place before ForApp, which builds its list of origins from
        // them.
        App.Url = "https://localhost:47443";
        App.Domain = "localhost:47443";
        App.DomainLanguageJp = "dev-ja";
        App.DomainLanguageEn = "dev-en";
        App.DomainLanguageFr = "dev-fr";
        App.DomainLanguageDe = "dev-de";
        App.DomainLanguageEs = "dev-es";
        var gate = PageBridgeOriginGate.ForApp();

        foreach (var origin in Utility.GetWebviewUseUrl())
            Assert.True(gate.Admits(Message("shellcall://getLangData", origin)), origin);
        Assert.True(gate.Admits(Message("shellcall://emailRegistered", "https://localhost:47443")));
        // One of the language sites: it is heard for ordinary messages but not for a registration
        // message.
        Assert.False(gate.Admits(Message("shellcall://emailRegistered", Utility.GetWebviewUseUrl()[2])));
    }
}
