/*
 * Checks how the text of a Set-Cookie header becomes a cookie, with expiry measured against a
 * fixed moment so that the results do not depend on the clock.
 */
using Vela.App.Platform;

namespace Vela.App.Tests.Bridge;

public sealed class SetCookieTextTests
{
    private static readonly DateTimeOffset Now = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Name_value_and_attributes_are_read()
    {
        // Only the first = separates name from value, so "a=b&c" stays whole. The domain loses its
        // leading dot and "lax" is normalised to "Lax".
        var c = SetCookieText.Parse("OptanonConsent=a=b&c; Domain=.vela.example; Path=/x; SameSite=lax; Max-Age=31536000; Secure; HttpOnly", Now)!;

        Assert.Equal(("OptanonConsent", "a=b&c", "vela.example", "/x", true, true, "Lax"), (c.Name, c.Value, c.Domain, c.Path, c.Secure, c.HttpOnly, c.SameSite));
        Assert.Equal(Now.AddSeconds(31536000), c.Expires);
        Assert.False(c.IsExpiredAt(Now));
    }

    /// <summary>
    /// Max-Age=0 wins over an Expires in 2035. The first row's weekday does not fit its date, yet
    /// the date still counts.
    /// </summary>
    [Theory]
    [InlineData("k=;Expires=Mon, 1 Jan 2020 01:01:01 GMT;", true)]
    [InlineData("k=v; Max-Age=0", true)]
    [InlineData("k=v; Expires=Mon, 1 Jan 2035 01:01:01 GMT; Max-Age=0", true)]
    [InlineData("k=v; Expires=Mon, 1 Jan 2035 01:01:01 GMT", false)]
    [InlineData("k=v; expires=Wed, 21-Oct-2015 07:28:00 GMT", true)]
    [InlineData("k=v; Expires=Tue, 01 Jan 2030 00:00:00 GMT", false)]
    [InlineData("k=v", false)]
    public void Expiry_comes_from_max_age_before_expires(string text, bool expired) =>
        Assert.Equal(expired, SetCookieText.Parse(text, Now)!.IsExpiredAt(Now));

    [Theory]
    [InlineData("=v")]
    [InlineData("novalue")]
    [InlineData("")]
    public void A_cookie_without_a_name_is_none(string text) => Assert.Null(SetCookieText.Parse(text, Now));

    /// <summary>
    /// A path that does not start with a slash is treated as if none were given.
    /// </summary>
    [Fact]
    public void Without_a_path_the_cookie_belongs_to_the_whole_origin() => Assert.Equal("/", SetCookieText.Parse("k=v; Path=relative", Now)!.Path);
}
