/*
 * Keeps parsed cookies in one list and answers lookups by scanning it. SetCookie parses the header
 * text, rejects a foreign domain, then replaces or removes the matching entry; GetCookie and
 * Entries first purge what has expired by Clock, so no timer is needed. Nothing is written to
 * disk: Flush only counts its calls.
 */
namespace Vela.App.Platform;

/// <summary>
/// Cookies kept in memory with the browser's matching rules (host-only or domain, path, secure, expiry): the
/// store the app falls back to when there is no web view component, and the one the test doubles share.
/// </summary>
public sealed class InMemoryCookieStore : ICookieStore
{
    public sealed record Entry(string Name, string Value, string Host, bool HostOnly, string Path, DateTimeOffset? Expires, bool Secure, bool HttpOnly, string? SameSite);

    /// <summary>
    /// Holds at most one entry per name, host and path; hosts are stored in lower case, which
    /// HostMatches relies on.
    /// </summary>
    private readonly List<Entry> _entries = [];

    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public int FlushCount { get; private set; }

    /// <summary>Every Set-Cookie text given, in order, with its URL.</summary>
    public List<(string Url, string SetCookie)> Writes { get; } = [];

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            Purge();
            return _entries.ToList();
        }
    }

    public string GetCookie(string url, string name)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "";
        Purge();
        var path = u.AbsolutePath.Length == 0 ? "/" : u.AbsolutePath;
        // The longest matching path wins; among equal lengths the stable sort keeps the entry
        // stored first.
        return _entries
            .Where(e => e.Name == name && HostMatches(e, u.Host) && PathMatches(e.Path, path) && (!e.Secure || u.Scheme == Uri.UriSchemeHttps))
            .OrderByDescending(e => e.Path.Length)
            .Select(e => e.Value)
            .FirstOrDefault() ?? "";
    }

    public void SetCookie(string url, string setCookie)
    {
        Writes.Add((url, setCookie));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return;
        var now = Clock();
        var c = SetCookieText.Parse(setCookie, now);
        if (c == null) return;
        var host = u.Host.ToLowerInvariant();
        var domain = c.Domain?.ToLowerInvariant();
        if (domain != null && host != domain && !host.EndsWith("." + domain, StringComparison.Ordinal)) return;
        var entry = new Entry(c.Name, c.Value, domain ?? host, domain == null, c.Path, c.Expires, c.Secure, c.HttpOnly, c.SameSite);
        // Removal comes before the expiry check, so "sid=; Max-Age=0" deletes a stored sid of the
        // same host and path and adds nothing.
        _entries.RemoveAll(e => e.Name == entry.Name && e.Host == entry.Host && e.Path == entry.Path);
        if (!c.IsExpiredAt(now)) _entries.Add(entry);
    }

    public void DeleteAll() => _entries.Clear();

    public void Flush() => FlushCount++;

    private void Purge()
    {
        var now = Clock();
        // Entries without an expiry stay until replaced or cleared by DeleteAll.
        _entries.RemoveAll(e => e.Expires is { } x && x <= now);
    }

    private static bool HostMatches(Entry e, string host)
    {
        host = host.ToLowerInvariant();
        return e.HostOnly ? host == e.Host : host == e.Host || host.EndsWith("." + e.Host, StringComparison.Ordinal);
    }

    /// <summary>
    /// "/a" matches "/a" and "/a/b" but not "/ab". The index stays in range because a differing
    /// path that starts with cookiePath is longer.
    /// </summary>
    private static bool PathMatches(string cookiePath, string path) =>
        path == cookiePath || (path.StartsWith(cookiePath, StringComparison.Ordinal) && (cookiePath.EndsWith('/') || path[cookiePath.Length] == '/'));
}
