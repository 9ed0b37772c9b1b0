/*
 * Checks the script calls that answer a page. PageBridgeReply turns each value into a quoted
 * literal and puts it in the call, so the text of a value cannot change the script around it.
 */
namespace Vela.App.Tests.Bridge;

public sealed class PageBridgeReplyTests
{
    [Fact]
    public void Plain_values_give_the_page_its_expected_texts()
    {
        Assert.Equal("postLogin('abc123','en')", PageBridgeReply.PostLogin("abc123", "en"));
        Assert.Equal("postLang('ja')", PageBridgeReply.PostLang("ja"));
        Assert.Equal("postConsentModule('abc','fr','2')", PageBridgeReply.PostConsentModule("abc", "fr", "2"));
        Assert.Equal("setError('','Error occurred')", PageBridgeReply.SetError("", "Error occurred"));
        Assert.Equal("setCopyrightTitle('Copyright')", PageBridgeReply.SetCopyrightTitle("Copyright"));
        Assert.Equal("postSnsTop('abc','de','')", PageBridgeReply.PostSnsTop("abc", "de", ""));
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, and so are U+2028 and U+2029, which
    /// older JavaScript engines treat as line ends. "&lt;/" becomes "&lt;\/", so a value cannot
    /// close a script element, while other text such as Japanese passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("l'ami", @"'l\'ami'")]
    [InlineData("say \"hi\"", @"'say \""hi\""'")]
    [InlineData("a\\b", @"'a\\b'")]
    [InlineData("line1\r\nline2", @"'line1\r\nline2'")]
    [InlineData("x\u2028y\u2029z", @"'x\u2028y\u2029z'")]
    [InlineData("</script><script>alert(1)</script>", @"'<\/script><script>alert(1)<\/script>'")]
    [InlineData("tab\there\u0001", @"'tab\there\u0001'")]
    [InlineData("日本語", "'日本語'")]
    [InlineData("'); alert(1); ('", @"'\'); alert(1); (\''")]
    public void A_value_is_a_string_literal_it_cannot_leave(string value, string literal) =>
        Assert.Equal(literal, PageBridgeReply.Literal(value));

    [Fact]
    public void A_localised_text_with_an_apostrophe_keeps_the_call_whole()
    {
        // Unescaped, the apostrophe in "s'est" would end the literal early and the page would get
        // a broken call.
        Assert.Equal(@"setError('','Une erreur s\'est produite')", PageBridgeReply.SetError("", "Une erreur s'est produite"));
    }
}
