/*
 * Exercises the cookie helpers in Utility: finding the origin whose consent banner was closed
 * last, writing consent cookies to a list of origins, removing and clearing them, and carrying the
 * newest pair over. The constructor installs an in-memory store and sets the build type and domain
 * that decide a cookie's attributes. Tests then look at Writes, the list of what was written, or
 * at Entries, the cookies that remain. The second class checks that the helpers find their store
 * through the installed web view factory.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Bridge;

public sealed class ConsentCookieTests : CoreTestBase
{
    private const string Consent = "isIABGlobal=false&datestamp=Mon+Jan+01+2024&version=6.1&groups=C0001%3A1";

    /// <summary>
    /// Tests refer to these by index, so the order matters: 0 is the bare host, then ja, en, fr, de
    /// and es.
    /// </summary>
    private static readonly List<string> Origins =
    [
        "https://localhost:47443", "https://dev-ja.localhost:47443", "https://dev-en.localhost:47443",
        "https://dev-fr.localhost:47443", "https://dev-de.localhost:47443", "https://dev-es.localhost:47443",
    ];

    private readonly InMemoryCookieStore _store = new();

    public ConsentCookieTests()
    {
        Utility.CookieStore = _store;
        App.ApplicationInfo.ServerConnectType = ServerConnectType.Develop;
        App.Domain = "vela.example";
    }

    /// <summary>
    /// Stores the time at which the banner was closed for one origin. Values are passed as they
    /// appear in a cookie, with colons usually written as %3A.
    /// </summary>
    private void Closed(int origin, string value) => _store.SetCookie(Origins[origin], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}={value}; Path=/");

    [Fact]
    public void The_newest_banner_cookie_wins_and_an_equal_time_keeps_the_earlier_origin()
    {
        Closed(0, "2024-01-01T00%3A00%3A00.000Z");
        Closed(1, "2024-03-01T12%3A00%3A00.000Z");
        // The same instant as at origin 1, written without milliseconds. Origin 1 comes earlier in
        // the list and must win, so a later origin replaces it only when strictly newer.
        Closed(3, "2024-03-01T12%3A00%3A00Z");

        Assert.Equal(Origins[1], Utility.GetWebviewOneTrustNewCookieDataUrl(Origins));
    }

    /// <summary>
    /// The parser has to accept both %3A and plain colons, three or six fraction digits, and a
    /// missing zone letter.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T10%3A00%3A00.123Z", "2024-05-01T10%3A00%3A00")]
    [InlineData("2024-05-01T10:00:00.999999Z", "2024-05-01T10:00:00Z")]
    public void Fractional_seconds_and_the_zone_letter_do_not_change_the_time(string with, string without)
    {
        Assert.True(UtilityFunction.TryParseAlertBoxClosed(with, out var a));
        Assert.True(UtilityFunction.TryParseAlertBoxClosed(without, out var b));
        Assert.Equal(b, a);
        // DateTime equality compares ticks and ignores Kind, so this does not show whether the
        // result is marked as UTC.
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0), a);
    }

    [Fact]
    public void An_unreadable_banner_cookie_leaves_its_origin_out_and_is_logged()
    {
        Closed(0, "yesterday");
        Closed(2, "2023-02-02T02%3A02%3A02.2Z");

        Assert.Equal(Origins[2], Utility.GetWebviewOneTrustNewCookieDataUrl(Origins));
        Assert.Contains(LogLines, l => l.Message.Contains(Origins[0]));
        Assert.Equal("", Utility.GetWebviewOneTrustNewCookieDataUrl([]));
        // Skipping three leaves fr, de and es, none of which has a banner cookie; the answer is an
        // empty string, as for an empty list.
        Assert.Equal("", Utility.GetWebviewOneTrustNewCookieDataUrl(Origins.Skip(3).ToList()));
    }

    /// <summary>
    /// Only the Production and AdhocProduction cases carry a Domain attribute, taken from
    /// App.Domain; in the other two the cookie stays bound to its host. Max-Age is 365 days in
    /// seconds: 365 * 86400 = 31536000.
    /// </summary>
    [Theory]
    [InlineData(ServerConnectType.Develop, "OptanonConsent=v1; Path=/; SameSite=Lax; Max-Age=31536000")]
    [InlineData(ServerConnectType.Staging, "OptanonConsent=v1; Path=/; SameSite=Lax; Max-Age=31536000")]
    [InlineData(ServerConnectType.Production, "OptanonConsent=v1; Domain=vela.example; Path=/; SameSite=Lax; Max-Age=31536000")]
    [InlineData(ServerConnectType.AdhocProduction, "OptanonConsent=v1; Domain=vela.example; Path=/; SameSite=Lax; Max-Age=31536000")]
    public void A_consent_cookie_goes_to_every_origin_with_the_attributes_of_the_build(ServerConnectType type, string text)
    {
        App.ApplicationInfo.ServerConnectType = type;

        Utility.SetWebviewOneTrustCookieData(Origins, OneTrustCookiesKeyOptanonConsent, "v1");

        Assert.Equal(Origins.Select(o => (o, text)), _store.Writes);
    }

    /// <summary>
    /// A semicolon would end the value and turn the rest into an attribute, as in the third case.
    /// The other texts hold characters that the cookie grammar also excludes. The value is refused
    /// as a whole, so no origin receives a part of it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("a;Domain=evil.example")]
    [InlineData("quote\"d")]
    [InlineData("comma,separated")]
    [InlineData("back\\slash")]
    [InlineData("日本")]
    public void A_value_that_is_empty_or_not_made_of_cookie_octets_writes_nothing(string value)
    {
        Utility.SetWebviewOneTrustCookieData(Origins, OneTrustCookiesKeyOptanonConsent, value);

        Assert.Empty(_store.Writes);
    }

    [Fact]
    public void A_real_consent_value_is_made_of_cookie_octets() => Assert.True(UtilityFunction.IsCookieValue(Consent));

    /// <summary>
    /// The names may come in any order and their values are not checked, but the spelling is
    /// case-sensitive: "Groups" does not count as "groups".
    /// </summary>
    [Theory]
    [InlineData(Consent, true)]
    [InlineData("groups=1&version=2&datestamp=3&isIABGlobal=false", true)]
    [InlineData("isIABGlobal=false&datestamp=x&version=6", false)]
    [InlineData("isIABGlobal=false&datestamp=x&version=6&Groups=1", false)]
    [InlineData("", false)]
    public void The_consent_shape_needs_its_four_names(string value, bool ok) =>
        Assert.Equal(ok, Utility.CheckWebviewOneTrustCookieData(value));

    [Fact]
    public void Removing_expires_one_cookie_for_each_origin_given()
    {
        Utility.SetWebviewOneTrustCookieData(Origins, PopupCookiesKeyOpen, "1");

        Utility.RemoveCookies([Origins[2]], PopupCookiesKeyOpen);

        // Removal is itself a write, with an empty value and an expiry date in the past, so it
        // appears last in Writes.
        Assert.Equal((Origins[2], "is_open_modal=;Expires=Mon, 1 Jan 2020 01:01:01 GMT;"), _store.Writes[^1]);
        Assert.Equal("", Utility.GetCookie(Origins[2], PopupCookiesKeyOpen));
        // Entries hold the host without scheme or port, hence "dev-en.localhost" for Origins[2].
        Assert.DoesNotContain(_store.Entries, e => e.Host == "dev-en.localhost" && e.Name == PopupCookiesKeyOpen);
        Assert.Equal("1", Utility.GetCookie(Origins[3], PopupCookiesKeyOpen));
    }

    [Fact]
    public void Clearing_deletes_every_cookie_and_cleans_the_given_web_views_cache()
    {
        Utility.SetWebviewOneTrustCookieData(Origins, OneTrustCookiesKeyOptanonConsent, "v1");
        var view = (FakeWebView)new FakeWebViewFactory().Create("WebViewObject");

        Utility.ClearCookies(view);
        // Without a view there is no cache to clean, so the count below stays at 1 although
        // cookies were cleared twice.
        Utility.ClearCookies(null);

        Assert.Empty(_store.Entries);
        Assert.Equal(1, view.CacheClearCount);
    }

    [Fact]
    public void The_carry_over_writes_the_newest_pair_to_every_origin_even_after_a_clear()
    {
        _store.SetCookie(Origins[4], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2024-06-01T00%3A00%3A00.000Z; Path=/");
        _store.SetCookie(Origins[4], $"{OneTrustCookiesKeyOptanonConsent}={Consent}; Path=/");
        _store.SetCookie(Origins[1], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2023-06-01T00%3A00%3A00.000Z; Path=/");
        _store.SetCookie(Origins[1], $"{OneTrustCookiesKeyOptanonConsent}=old; Path=/");

        // The action clears the store in the middle of the carry-over. The pair must be read
        // before it runs and written after it, or nothing would be left to copy. Origin 4 has the
        // later banner time, so its consent value wins over "old".
        var pair = Utility.CarryOverOneTrustCookies(Origins, () => Utility.ClearCookies(null));

        Assert.Equal(("2024-06-01T00%3A00%3A00.000Z", Consent), pair);
        Assert.All(Origins, o =>
        {
            Assert.Equal(Consent, Utility.GetCookie(o, OneTrustCookiesKeyOptanonConsent));
            Assert.Equal(pair.Closed, Utility.GetCookie(o, OneTrustCookiesKeyOptanonAlertBoxClosed));
        });
        // The Develop build writes no Domain attribute, so each cookie belongs to its own host
        // alone.
        Assert.All(_store.Entries, e => Assert.True(e.HostOnly));
    }

    /// <summary>
    /// The banner time selects the origin to copy from, so a consent value without one is not
    /// carried over.
    /// </summary>
    [Fact]
    public void Without_a_banner_cookie_anywhere_the_carry_over_writes_nothing()
    {
        _store.SetCookie(Origins[2], $"{OneTrustCookiesKeyOptanonConsent}={Consent}; Path=/");
        var before = _store.Writes.Count;

        Utility.CarryOverOneTrustCookies(Origins);

        Assert.Equal(before, _store.Writes.Count);
    }
}

public sealed class CookieStoreSourceTests : CoreTestBase
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the loop that was current
    /// before any of the test's own setup.
    /// </summary>
    private readonly EngineLoop? _previous = EngineLoop.Current;

    [Fact]
    public void The_cookie_functions_use_the_installed_web_view_components_store()
    {
        var factory = new FakeWebViewFactory();
        // No store is assigned to Utility here; it has to come from the factory of the installed
        // platform.
        VelaApplication.Install(new EngineLoop(), new AppPlatform { WebViewFactory = factory });

        Utility.SetCookie("https://dev-ja.localhost:47443", "k=v; Path=/");

        Assert.Equal("v", factory.Cookies.GetCookie("https://dev-ja.localhost:47443/", "k"));
        Assert.Equal("v", Utility.GetCookie("https://dev-ja.localhost:47443", "k"));
    }

    public override void Dispose()
    {
        // Put back before the base class cleans up, so that its cleanup no longer meets the loop
        // made by this test.
        EngineLoop.Current = _previous;
        base.Dispose();
    }
}
