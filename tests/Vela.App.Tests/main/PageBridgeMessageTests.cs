/*
 * Fixes how the text of a bridge address is taken apart into scheme, path and arguments, and which
 * texts are refused. The parser works on the text alone; who sent it is judged elsewhere.
 */
using Vela.App.Platform;

namespace Vela.App.Tests.Bridge;

public sealed class PageBridgeMessageTests
{
    /// <summary>
    /// The scheme is lowered but the path keeps its case. For a repeated key the first value wins,
    /// a name without "=" gets an empty value, empty pieces are skipped and the fragment is cut. A
    /// plus sign stays a plus, and a broken percent sequence stays as written.
    /// </summary>
    [Theory]
    [InlineData("shellcall://getLoginData", "shellcall", "getLoginData", "")]
    [InlineData("shellcall://getSnsTokenData?token=abc&isExisted=1&authType=2", "shellcall", "getSnsTokenData", "token=abc|isExisted=1|authType=2")]
    [InlineData("shellcall://x?name=a%20b&jp=%E6%97%A5%E6%9C%AC", "shellcall", "x", "name=a b|jp=日本")]
    [InlineData("shellcall://x?token=ab+cd/ef==", "shellcall", "x", "token=ab+cd/ef==")]
    [InlineData("shellcall://x?k=1&k=2", "shellcall", "x", "k=1")]
    [InlineData("shellcall://x?flag&&v=", "shellcall", "x", "flag=|v=")]
    [InlineData("shellcall://x?a=1#fragment", "shellcall", "x", "a=1")]
    [InlineData("shellcall://x?bad=%ZZ%", "shellcall", "x", "bad=%ZZ%")]
    [InlineData("SHELLCALL://getLoginData", "shellcall", "getLoginData", "")]
    [InlineData("shellcall://getlogindata", "shellcall", "getlogindata", "")]
    [InlineData("ex-mirdoapp://example.com/p?q=1", "ex-mirdoapp", "example.com/p", "q=1")]
    public void A_bridge_url_splits_into_scheme_path_and_decoded_arguments(string raw, string scheme, string path, string args)
    {
        Assert.True(PageBridgeMessageParser.TryParse(raw, out var m));

        Assert.Equal(raw, m.RawMessage);
        Assert.Equal(scheme, m.Scheme);
        Assert.Equal(path, m.Path);
        // The bar separates the expected pairs. Splitting at the first "=" keeps the two at the
        // end of "ab+cd/ef==" in the value.
        var expected = args.Length == 0 ? [] : args.Split('|').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, m.Args);
    }

    /// <summary>
    /// A scheme has to be there, must not be empty and must begin with a letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("getLoginData")]
    [InlineData(":nothing")]
    [InlineData("1scheme://x")]
    public void Text_that_is_not_a_url_is_no_message(string raw) => Assert.False(PageBridgeMessageParser.TryParse(raw, out _));

    [Fact]
    public void A_missing_argument_reads_as_empty()
    {
        Assert.True(PageBridgeMessageParser.TryParse("shellcall://emailRegistered?loginId=7", out var m));
        Assert.Equal("7", m.Arg("loginId"));
        // Handlers can therefore read an argument without checking first that it was sent.
        Assert.Equal("", m.Arg("dispId"));
    }
}
