using System.Collections.Concurrent;
using Vela.DevServer.Data;

namespace Vela.DevServer.Site;

/// <summary>Who is signed in on the site: one-time auth codes from the login page, then a site session cookie.</summary>
public sealed class SiteSessions
{
    public const string CookieName = "vela_site";
    private static readonly TimeSpan _codeLifetime = TimeSpan.FromMinutes(2);
    private readonly ConcurrentDictionary<string, (long? MemberId, DateTimeOffset Expires)> _codes = new();
    private readonly ConcurrentDictionary<string, long?> _sessions = new();

    public string IssueCode(long? memberId)
    {
        foreach (var stale in _codes.Where(c => c.Value.Expires < DateTimeOffset.UtcNow).Select(c => c.Key).ToList()) _codes.TryRemove(stale, out _);
        var code = RandomIds.UrlSafe(18);
        _codes[code] = (memberId, DateTimeOffset.UtcNow + _codeLifetime);
        return code;
    }

    /// <summary>Redeems an auth code once; returns the new session id, or null.</summary>
    public string? Redeem(string code)
    {
        if (!_codes.TryRemove(code, out var entry) || entry.Expires < DateTimeOffset.UtcNow) return null;
        var session = RandomIds.UrlSafe(24);
        _sessions[session] = entry.MemberId;
        return session;
    }

    /// <summary>The member of a site session (null for a guest or no session); known tells the two apart.</summary>
    public (bool Known, long? MemberId) Find(string? session) =>
        session is not null && _sessions.TryGetValue(session, out var member) ? (true, member) : (false, null);
}
