using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The browser writes its cookie store only every half minute or when it closes, and offers no call to
/// write it now. To flush on pause we keep our own copy of the persistent cookies; it is deleted after a
/// graceful close, so finding it at start means the last run ended abruptly: cookies it holds that the
/// store lost are put back (cookies the store has are left as they are).
/// </summary>
internal static class CookieJournal
{
    private const string FileName = "vela-cookie-journal.json";

    public static string PathIn(string profile) => Path.Combine(profile, FileName);

    public static async Task WriteAsync(string profile, ICDPSession browserSession)
    {
        var cookies = await GetAllAsync(browserSession).ConfigureAwait(false);
        var keep = new JsonArray();
        foreach (var c in cookies)
            if (c["session"]?.GetValue<bool>() != true) keep.Add(c.DeepClone());
        var path = PathIn(profile);
        var temp = path + ".tmp";
        await using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            await JsonSerializer.SerializeAsync(stream, keep, ChromiumJsonContext.Default.JsonArray).ConfigureAwait(false);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Delete(string profile)
    {
        try { File.Delete(PathIn(profile)); }
        catch (IOException e) { Log.Warning($"web view: cookie copy not removed: {e.Message}"); }
    }

    public static async Task RestoreAsync(string profile, ICDPSession browserSession)
    {
        var path = PathIn(profile);
        if (!File.Exists(path)) return;
        try
        {
            var saved = JsonNode.Parse(await File.ReadAllTextAsync(path).ConfigureAwait(false)) as JsonArray ?? [];
            var present = new HashSet<string>((await GetAllAsync(browserSession).ConfigureAwait(false)).Select(Key));
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var missing = new JsonArray();
            foreach (var node in saved.OfType<JsonObject>())
            {
                if (present.Contains(Key(node))) continue;
                var expires = node["expires"]?.GetValue<double>() ?? -1;
                if (expires > 0 && expires <= now) continue;
                missing.Add((JsonNode)ToParam(node));
            }
            if (missing.Count > 0)
            {
                await browserSession.SendAsync("Storage.setCookies", new JsonObject { ["cookies"] = missing }).ConfigureAwait(false);
                Log.Info($"web view: {missing.Count} cookie(s) put back after an abrupt end");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or PuppeteerException)
        {
            Log.Warning($"web view: cookie copy not restored: {e.Message}");
        }
    }

    internal static async Task<List<JsonObject>> GetAllAsync(ICDPSession session)
    {
        var result = await session.SendAsync("Storage.getCookies").ConfigureAwait(false);
        var list = new List<JsonObject>();
        if (result is { } r && r.TryGetProperty("cookies", out var cookies))
            foreach (var c in cookies.EnumerateArray())
                if (JsonNode.Parse(c.GetRawText()) is JsonObject o) list.Add(o);
        return list;
    }

    private static string Key(JsonObject c) => $"{c["name"]}\n{c["domain"]}\n{c["path"]}";

    private static JsonObject ToParam(JsonObject c)
    {
        var domain = c["domain"]?.GetValue<string>() ?? "";
        var secure = c["secure"]?.GetValue<bool>() ?? false;
        var path = c["path"]?.GetValue<string>() ?? "/";
        var p = new JsonObject
        {
            ["name"] = c["name"]?.GetValue<string>() ?? "",
            ["value"] = c["value"]?.GetValue<string>() ?? "",
            ["path"] = path,
            ["secure"] = secure,
            ["httpOnly"] = c["httpOnly"]?.GetValue<bool>() ?? false,
        };
        // A host-only cookie is set through its URL; naming the domain would widen it to subdomains.
        if (domain.StartsWith('.')) p["domain"] = domain;
        else p["url"] = $"{(secure ? "https" : "http")}://{domain}{path}";
        if (c["expires"]?.GetValue<double>() is > 0 and var e) p["expires"] = e;
        if (c["sameSite"]?.GetValue<string>() is { } s) p["sameSite"] = s;
        return p;
    }
}
