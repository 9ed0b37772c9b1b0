/*
 * Feeds cookie texts, cookie dates and banner closing times to SetCookieText.Parse and
 * UtilityFunction.TryParseAlertBoxClosed. Tests on arbitrary input check that nothing throws and,
 * for a parsed cookie, a few rules on its name and path. Round-trip tests build a text from known
 * parts and expect the same parts back, with Instant supplying their dates.
 */
using System.Globalization;
using CsCheck;
using Vela.Tests.Shared;
using Vela.App.Platform;

namespace Vela.App.Tests.Fuzz;

/// <summary>Set-Cookie texts and cookie dates come from web pages and servers: any of them parses or reads as none.</summary>
public sealed class CookieFuzzTests
{
    /// <summary>
    /// Parse takes the current time as an argument, so a fixed one keeps the results independent of
    /// the clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The second text repeats Max-Age in another case, once negative and once too large for 64
    /// bits. The third has empty attributes, a path without a leading slash and a date without a
    /// zone.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "OptanonConsent=isIABGlobal=false&datestamp=x; Domain=.vela.example; Path=/; Expires=Wed, 21 Oct 2026 07:28:00 GMT; Secure; HttpOnly; SameSite=Lax",
        "k=v; Max-Age=-1; max-age=99999999999999999999; expires=Thu, 1-Jan-70 00:00:00 GMT",
        "a=; expires=31 Dec 9999 23:59:59; samesite=; domain=; path=relative",
        "OptanonAlertBoxClosed=2026-05-01T10%3A20%3A30.123Z; Path=/",
    ];

    /// <summary>
    /// Half of the characters are separators or date punctuation, so random texts often split into
    /// attributes.
    /// </summary>
    private static readonly Gen<char> CookieChars = Gen.Frequency(
        (4, Gen.Char[";=,-: ./GMTZ"]), (3, Gen.Char.AlphaNumeric), (1, FuzzInput.AnyChar));

    [Fact]
    public void Any_set_cookie_text_parses_or_is_none_without_throwing()
    {
        // Years 2 to 9997 keep the sampled time away from both ends of the DateTimeOffset range.
        var now = Gen.OneOf(Gen.Const(Now), Gen.DateTimeOffset.Where(d => d.Year is > 1 and < 9998));
        Gen.Select(Gen.OneOf(FuzzInput.Mutated(Seeds, CookieChars, maxEdits: 8), FuzzInput.Text(CookieChars, 200)), now).Sample((text, at) =>
        {
            var cookie = SetCookieText.Parse(text, at);
            if (cookie == null) return;
            Assert.NotEmpty(cookie.Name);
            Assert.Equal(cookie.Name.Trim(), cookie.Name);
            Assert.StartsWith("/", cookie.Path, StringComparison.Ordinal);
            // The answer does not matter here; the call is made to see that it does not throw.
            _ = cookie.IsExpiredAt(at);
        }, iter: FuzzInput.Iterations);
    }

    // RFC 6265 token characters for names, cookie-octets for values.
    private static readonly Gen<string> Name = FuzzInput.Text(Gen.Char["!#$%&'*+-.^_`|~0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ"], 16)
        .Where(n => n.Length > 0);

    /// <summary>
    /// Starting at '!' leaves out the space. An '=' may occur in a value but not in a name, so
    /// k=a=b must split at the first one.
    /// </summary>
    private static readonly Gen<string> CookieValue = FuzzInput.Text(Gen.Char['!', '~'].Where(c => c is not ('"' or ',' or ';' or '\\')), 40);

    /// <summary>
    /// Whole seconds only, because the cookie date forms carry no fraction. RFC 6265 rejects years
    /// before 1601, hence the lower bound.
    /// </summary>
    private static readonly Gen<DateTimeOffset> Instant =
        Gen.Long[new DateTimeOffset(1601, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), new DateTimeOffset(9999, 12, 31, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds()]
            .Select(DateTimeOffset.FromUnixTimeSeconds);

    [Fact]
    public void A_cookie_written_as_a_set_cookie_text_reads_back_attribute_for_attribute()
    {
        // A leading dot is left out because RFC 6265 drops it, and the domain would then not read
        // back as written.
        var domain = Gen.OneOf(Gen.Const((string?)null), FuzzInput.Text(Gen.Char["abc.xyz-019"], 20).Where(d => d.Trim('.').Length > 0 && !d.StartsWith('.')).Select(d => (string?)d));
        var path = FuzzInput.Text(Gen.Char["abc/%-_.0"], 20).Select(p => "/" + p);
        var sameSite = Gen.OneOf<string?>(null, "Lax", "Strict", "None");
        Gen.Select(Gen.Select(Name, CookieValue, domain, path), Gen.Select(Gen.OneOf(Gen.Const((DateTimeOffset?)null), Instant.Select(i => (DateTimeOffset?)i)), Gen.Bool, Gen.Bool, sameSite))
            .Sample(t =>
            {
                var ((name, value, host, where), (expires, secure, httpOnly, site)) = t;
                var written = new SetCookieText(name, value, host, where, expires, secure, httpOnly, site);
                // An attribute that is null or false adds nothing to the text, and Parse must give
                // the same null or false for it. Path is always written.
                var text = $"{name}={value}" + (host != null ? $"; Domain={host}" : "") + $"; Path={where}"
                           + (expires is { } e ? "; Expires=" + e.ToString("R", CultureInfo.InvariantCulture) : "")
                           + (secure ? "; Secure" : "") + (httpOnly ? "; HttpOnly" : "") + (site != null ? $"; SameSite={site}" : "");
                Assert.Equal(written, SetCookieText.Parse(text, Now));
            }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void A_cookie_date_in_each_http_date_form_reads_back_to_the_second()
    {
        // The fourth form has neither weekday nor zone and pads nothing, as in 5 Jan 2026 7:8:9,
        // yet it must read as UTC.
        var forms = Gen.OneOf("R", "ddd, d MMM yyyy HH:mm:ss 'GMT'", "ddd, dd-MMM-yyyy HH:mm:ss 'GMT'", "d MMM yyyy H:m:s", "ddd, dd-MMM-yy HH:mm:ss 'GMT'");
        Gen.Select(Instant, forms).Sample((instant, form) =>
        {
            // A two-digit year means 1950–2049 (as browsers read it).
            if (form.Contains("-yy ", StringComparison.Ordinal)) instant = instant.AddYears(1950 + instant.Year % 100 - instant.Year);
            // For the two-digit form the instant itself has been moved, 2026 to 1976 and 1601 to
            // 1951, so the weekday written here and the expected value below both belong to the
            // moved date.
            var text = "k=v; Expires=" + instant.ToString(form, CultureInfo.InvariantCulture);
            Assert.Equal(instant, SetCookieText.Parse(text, Now)!.Expires);
        }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void Any_banner_closing_time_reads_or_is_unreadable_without_throwing()
    {
        var texts = Gen.OneOf(FuzzInput.Mutated("2026-05-01T10%3A20%3A30.123Z", Gen.Char["%3A0129TZ.-: "], maxEdits: 6), FuzzInput.Text(FuzzInput.AnyChar, 40));
        texts.Sample(text => { _ = UtilityFunction.TryParseAlertBoxClosed(text, out _); }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void A_banner_closing_time_written_as_the_site_writes_it_reads_back_to_the_second()
    {
        Gen.Select(Instant, Gen.Bool).Sample((instant, escaped) =>
        {
            // Adds 0 to 413 milliseconds depending on the second, 30 giving .210. The expected
            // time has none, so the reader must drop the fraction.
            var iso = instant.UtcDateTime.AddMilliseconds(instant.Second * 7 % 1000).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            // Escaping turns each colon into %3A; both spellings must read alike.
            Assert.True(UtilityFunction.TryParseAlertBoxClosed(escaped ? Uri.EscapeDataString(iso) : iso, out var time));
            Assert.Equal(instant.UtcDateTime, time);
        }, iter: FuzzInput.Iterations);
    }
}
