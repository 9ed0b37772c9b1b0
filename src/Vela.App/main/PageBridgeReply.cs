using System.Globalization;
using System.Text;

namespace Vela.App;

/// <summary>
/// The reply scripts the app runs in a page. Every value is written as a single-quoted JavaScript string
/// literal with backslashes, quotes, line breaks, U+2028/U+2029 and "&lt;/" escaped, so no value can end
/// the literal or the script; plain values give exactly the page's expected texts ("postLang('en')").
/// </summary>
public static class PageBridgeReply
{
    public static string PostLogin(string loginId, string webLanguage) => Call("postLogin", loginId, webLanguage);

    public static string PostLang(string language) => Call("postLang", language);

    public static string PostConsentModule(string loginId, string language, string callType) =>
        Call("postConsentModule", loginId, language, callType);

    public static string SetError(string code, string text) => Call("setError", code, text);

    public static string SetCopyrightTitle(string title) => Call("setCopyrightTitle", title);

    public static string PostSnsTop(string loginId, string language, string snsName) => Call("postSnsTop", loginId, language, snsName);

    public static string Call(string function, params string[] values) =>
        $"{function}({string.Join(",", values.Select(Literal))})";

    public static string Literal(string? value)
    {
        var s = value ?? "";
        var b = new StringBuilder(s.Length + 2).Append('\'');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '\\': b.Append(@"\\"); break;
                case '\'': b.Append(@"\'"); break;
                case '"': b.Append("\\\""); break;
                case '\r': b.Append(@"\r"); break;
                case '\n': b.Append(@"\n"); break;
                case '\t': b.Append(@"\t"); break;
                case '\u2028': b.Append(@"\u2028"); break;
                case '\u2029': b.Append(@"\u2029"); break;
                case '<' when i + 1 < s.Length && s[i + 1] == '/': b.Append(@"<\/"); i++; break;
                case < ' ' or '\u007f':
                    b.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default: b.Append(c); break;
            }
        }
        return b.Append('\'').ToString();
    }
}
