using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The browser's cookie store, shared by all pages. The app reads and writes it synchronously on the main
/// thread; each call is one short protocol round trip (it waits for the browser to start if it has not).
/// </summary>
internal sealed class ChromiumCookieStore(ChromiumBrowser browser, ChromiumOptions options) : ICookieStore
{
    public string GetCookie(string url, string name)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Host.Length == 0) return "";
        return Wait(async () =>
        {
            var all = await CookieJournal.GetAllAsync(await browser.GetSessionAsync().ConfigureAwait(false)).ConfigureAwait(false);
            return all.Where(c => c["name"]?.GetValue<string>() == name && Matches(c, u))
                .OrderByDescending(c => c["path"]?.GetValue<string>()?.Length ?? 0)
                .Select(c => c["value"]?.GetValue<string>() ?? "")
                .FirstOrDefault() ?? "";
        }, "", "read");
    }

    public void SetCookie(string url, string setCookie)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Host.Length == 0) return;
        var c = SetCookieText.Parse(setCookie, DateTimeOffset.UtcNow);
        if (c == null)
        {
            Log.Warning("web view: a cookie without a name was not stored");
            return;
        }
        var origin = $"{u.Scheme}://{u.Authority}";
        Wait(async () =>
        {
            var session = await browser.GetSessionAsync().ConfigureAwait(false);
            if (c.IsExpiredAt(DateTimeOffset.UtcNow))
            {
                // An expired cookie is a removal: drop what a request to this URL would carry under that name.
                var all = await CookieJournal.GetAllAsync(session).ConfigureAwait(false);
                var doomed = all.Where(x => x["name"]?.GetValue<string>() == c.Name && Matches(x, u, c.Path)).Select(x => ToParam(x, expired: true)).ToList();
                if (doomed.Count > 0) await session.SendAsync("Storage.setCookies", new JsonObject { ["cookies"] = new JsonArray([.. doomed]) }).ConfigureAwait(false);
                return true;
            }
            var p = new JsonObject { ["name"] = c.Name, ["value"] = c.Value, ["url"] = origin + c.Path, ["path"] = c.Path };
            if (c.Domain != null) p["domain"] = c.Domain;
            if (c.Secure) p["secure"] = true;
            if (c.HttpOnly) p["httpOnly"] = true;
            if (c.SameSite != null) p["sameSite"] = c.SameSite;
            if (c.Expires is { } e) p["expires"] = e.ToUnixTimeMilliseconds() / 1000.0;
            await session.SendAsync("Storage.setCookies", new JsonObject { ["cookies"] = new JsonArray(p) }).ConfigureAwait(false);
            return true;
        }, false, "write");
    }

    public void DeleteAll() =>
        Wait(async () =>
        {
            await (await browser.GetSessionAsync().ConfigureAwait(false)).SendAsync("Storage.clearCookies").ConfigureAwait(false);
            return true;
        }, false, "clear");

    public void Flush()
    {
        if (!browser.IsRunning) return;
        Wait(async () =>
        {
            await CookieJournal.WriteAsync(options.ProfileDirectory, await browser.GetSessionAsync().ConfigureAwait(false)).ConfigureAwait(false);
            return true;
        }, false, "flush");
    }

    private T Wait<T>(Func<Task<T>> work, T fallback, string what)
    {
        try
        {
            var task = Task.Run(work);
            if (task.Wait(options.CallTimeout)) return task.Result;
            Log.Warning($"web view: cookie {what} timed out");
        }
        catch (AggregateException e)
        {
            Log.Warning($"web view: cookie {what} failed: {e.InnerException?.Message}");
        }
        return fallback;
    }

    private static bool Matches(JsonObject c, Uri u, string? exactPath = null)
    {
        var domain = (c["domain"]?.GetValue<string>() ?? "").ToLowerInvariant();
        var host = u.Host.ToLowerInvariant();
        var hostOk = domain.StartsWith('.')
            ? host == domain[1..] || host.EndsWith(domain, StringComparison.Ordinal)
            : host == domain;
        if (!hostOk) return false;
        if (c["secure"]?.GetValue<bool>() == true && u.Scheme != Uri.UriSchemeHttps) return false;
        var cookiePath = c["path"]?.GetValue<string>() ?? "/";
        if (exactPath != null) return cookiePath == exactPath;
        var path = u.AbsolutePath;
        return path == cookiePath || (path.StartsWith(cookiePath, StringComparison.Ordinal) && (cookiePath.EndsWith('/') || path[cookiePath.Length] == '/'));
    }

    private static JsonObject ToParam(JsonObject c, bool expired)
    {
        var domain = c["domain"]?.GetValue<string>() ?? "";
        var secure = c["secure"]?.GetValue<bool>() ?? false;
        var path = c["path"]?.GetValue<string>() ?? "/";
        var p = new JsonObject
        {
            ["name"] = c["name"]?.GetValue<string>() ?? "",
            ["value"] = "",
            ["path"] = path,
            ["secure"] = secure,
        };
        if (domain.StartsWith('.')) p["domain"] = domain;
        else p["url"] = $"{(secure ? "https" : "http")}://{domain}{path}";
        if (expired) p["expires"] = 1.0;
        return p;
    }
}
