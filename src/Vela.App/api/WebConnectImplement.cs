using System.Globalization;
using Vela.App;

namespace com.ombel.tarvik;

/// <summary>The connection object the scenes carry: adds the app's identifying headers to every request.</summary>
public class WebConnectImplement : WebConnectBase
{
    public const string HeaderXAppVer = DefineManager.HeaderXAppVer;
    public const string HeaderXPlatform = DefineManager.HeaderXPlatform;
    public const string HeaderUserAgent = DefineManager.HeaderUserAgent;

    public override void SetWebRequestHeader(WebRequest webRequest)
    {
        var info = ApplicationManager.Instance.ApplicationInfo;
        webRequest.SetRequestHeader(HeaderXAppVer, info.AppVersion.ToString(CultureInfo.InvariantCulture));
        webRequest.SetRequestHeader(HeaderXPlatform, ((int)info.PlatformType).ToString(CultureInfo.InvariantCulture));
        webRequest.SetRequestHeader(HeaderUserAgent, GetUserAgent());
    }

    /// <summary>
    /// "{web view user agent} VelaApp/{BuildVersion}/{AppVersion}", with "Macintosh" read as "iPhone";
    /// the web view windows give their pages the same text.
    /// </summary>
    public static string GetUserAgent()
    {
        var app = ApplicationManager.Instance;
        var text = string.Format(CultureInfo.InvariantCulture, DefineManager.UserAgentFormat, app.WebviewUserAgent,
            app.ApplicationInfo.BuildVersion, app.ApplicationInfo.AppVersion);
        return text.Contains("Macintosh", StringComparison.Ordinal) ? text.Replace("Macintosh", "iPhone", StringComparison.Ordinal) : text;
    }
}
