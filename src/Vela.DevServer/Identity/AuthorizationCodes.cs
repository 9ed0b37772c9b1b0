using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Vela.DevServer.Identity;

/// <summary>What an authorization code was issued for: checked again when it is exchanged.</summary>
public sealed record AuthorizationGrant(string Provider, string ClientId, string RedirectUri, string CodeChallenge, string Subject, string Name,
    DateTimeOffset ExpiresAt);

public enum CodeExchangeProblem { None, UnknownCode, Expired, WrongClient, WrongRedirect, WrongVerifier }

/// <summary>
/// The authorization codes of the provider's code flow for native apps: single use, short-lived, bound to a
/// client, a loopback redirect address and a PKCE S256 challenge.
/// </summary>
public sealed class AuthorizationCodes
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);
    private readonly ConcurrentDictionary<string, AuthorizationGrant> _grants = new(StringComparer.Ordinal);

    /// <summary>
    /// Only a loopback IP literal (127.0.0.1 or [::1]) over plain http with a port: the answer goes to the app
    /// on this machine and nowhere else. "localhost" is refused, it may resolve elsewhere.
    /// </summary>
    public static bool IsLoopbackRedirect(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp || parsed.UserInfo.Length > 0 || parsed.Fragment.Length > 0 || parsed.IsDefaultPort) return false;
        return parsed.HostNameType switch
        {
            UriHostNameType.IPv4 => IPAddress.Parse(parsed.Host).Equals(IPAddress.Loopback),
            UriHostNameType.IPv6 => IPAddress.Parse(parsed.Host.Trim('[', ']')).Equals(IPAddress.IPv6Loopback),
            _ => false,
        };
    }

    /// <summary>A base64url SHA-256 challenge is 43 characters of the URL-safe alphabet.</summary>
    public static bool IsS256Challenge(string challenge) =>
        challenge.Length == 43 && challenge.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string S256(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public string Issue(AuthorizationGrant grant)
    {
        Sweep();
        var code = Base64Url(RandomNumberGenerator.GetBytes(24));
        _grants[code] = grant;
        return code;
    }

    /// <summary>Redeems a code once: whatever the outcome, the code cannot be used again.</summary>
    public (CodeExchangeProblem Problem, AuthorizationGrant? Grant) Redeem(string code, string clientId, string redirectUri, string verifier)
    {
        if (code.Length == 0 || !_grants.TryRemove(code, out var grant)) return (CodeExchangeProblem.UnknownCode, null);
        if (grant.ExpiresAt < DateTimeOffset.UtcNow) return (CodeExchangeProblem.Expired, null);
        if (grant.ClientId != clientId) return (CodeExchangeProblem.WrongClient, null);
        if (grant.RedirectUri != redirectUri) return (CodeExchangeProblem.WrongRedirect, null);
        // RFC 7636: 43 to 128 unreserved characters.
        if (verifier.Length is < 43 or > 128 ||
            !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(S256(verifier)), Encoding.ASCII.GetBytes(grant.CodeChallenge)))
            return (CodeExchangeProblem.WrongVerifier, null);
        return (CodeExchangeProblem.None, grant);
    }

    private void Sweep()
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var (code, grant) in _grants)
            if (grant.ExpiresAt < now) _grants.TryRemove(code, out _);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
