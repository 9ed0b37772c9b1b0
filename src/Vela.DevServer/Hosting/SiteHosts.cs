namespace Vela.DevServer.Hosting;

/// <summary>Host names of one running server: the API host and one site host per language.</summary>
public sealed class SiteHosts
{
    /// <summary>The site languages, in the order the app lists its origins.</summary>
    public static readonly IReadOnlyList<string> Languages = ["ja", "en", "fr", "de", "es"];

    public int Port { get; }

    public SiteHosts(int port) => Port = port;

    public string Domain => $"localhost:{Port}";
    public string ApiBaseUrl => $"https://localhost:{Port}";

    /// <summary>The host label as the endpoint asset carries it (the app turns "_" into "-").</summary>
    public static string Label(string lang) => $"dev_{lang}";

    public string SiteUrl(string lang) => $"https://{Label(lang).Replace('_', '-')}.localhost:{Port}";

    /// <summary>The site language a request's host names, or null for the API host (or an unknown host).</summary>
    public static string? SiteLanguageOf(string host)
    {
        const string suffix = ".localhost";
        if (!host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return null;
        var label = host[..^suffix.Length].ToLowerInvariant();
        foreach (var lang in Languages)
            if (label == $"dev-{lang}") return lang;
        return null;
    }

    public static bool IsApiHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host == "127.0.0.1" || host == "[::1]" || host == "::1";

    /// <summary>A language code from a query value: one of the five, else English.</summary>
    public static string NormalizeLanguage(string? lang)
    {
        var value = (lang ?? "").Trim().ToLowerInvariant();
        if (value == "jp") value = "ja";
        return Languages.Contains(value) ? value : "en";
    }
}
