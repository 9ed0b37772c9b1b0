/*
 * Issues and checks signed identity tokens, so that sign-in can be exercised without an outside
 * provider. The constructor loads a 32-byte key from the data folder, or makes one, and Issue and
 * Verify share it, so tokens stay verifiable across restarts while the key file stays. Verify goes
 * from form to signature to claims and reports the first problem it meets.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.DevServer.Hosting;

namespace Vela.DevServer.Identity;

public enum IdTokenProblem { None, Malformed, BadSignature, WrongIssuer, WrongAudience, Expired, WrongProvider }

/// <summary>
/// A text claim that is missing from the token is an empty string here, not null.
/// </summary>
public sealed record IdTokenClaims(string Issuer, string Audience, string Subject, string Name, string Provider, DateTimeOffset ExpiresAt);

/// <summary>
/// Stand-in for the SNS identity providers: issues compact JWTs (HS256, key kept in the dev data folder) and
/// verifies them as a real backend verifies an ID token: signature, issuer, audience and expiry.
/// </summary>
public sealed class FakeIdentityProvider
{
    public const string Issuer = "https://idp.vela-dev.localhost";
    public const string KeyFileName = "idp-key.bin";
    private static readonly TimeSpan _clockSkew = TimeSpan.FromSeconds(30);
    private readonly byte[] _key;

    public FakeIdentityProvider(string dataDir, string clientId)
    {
        ClientId = clientId;
        var path = Path.Combine(dataDir, KeyFileName);
        if (!File.Exists(path) || new FileInfo(path).Length != 32)
        {
            // Clears a key of the wrong size, as the create call won't overwrite. Deleting an
            // absent file does nothing.
            File.Delete(path);
            DevPaths.TryCreatePrivateFile(path, RandomNumberGenerator.GetBytes(32));
        }
        // Read back rather than kept from above, so when two processes start together both use the
        // key that reached the disk.
        _key = File.ReadAllBytes(path);
    }

    /// <summary>The audience the backend expects (the configured client id).</summary>
    public string ClientId { get; }

    /// <summary>
    /// The optional arguments can produce tokens that Verify turns down: a lifetime of minus one
    /// minute gives Expired.
    /// </summary>
    public string Issue(string provider, string subject, string name, string? audience = null, TimeSpan? lifetime = null,
        string issuer = Issuer)
    {
        var now = DateTimeOffset.UtcNow;
        var header = new JsonObject { ["alg"] = "HS256", ["typ"] = "JWT" };
        var payload = new JsonObject
        {
            ["iss"] = issuer,
            ["aud"] = audience ?? ClientId,
            ["sub"] = subject,
            ["name"] = name,
            ["provider"] = provider,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + (lifetime ?? TimeSpan.FromMinutes(10))).ToUnixTimeSeconds(),
        };
        var signingInput = Base64Url(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return signingInput + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signingInput)));
    }

    /// <summary>
    /// Claims are null until the signature has matched. After that they come back even with a
    /// problem, so callers must test for None.
    /// </summary>
    public (IdTokenProblem Problem, IdTokenClaims? Claims) Verify(string token, string expectedProvider)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || token.Length > 8192) return (IdTokenProblem.Malformed, null);
        byte[] signature;
        JsonObject? header, payload;
        try
        {
            signature = FromBase64Url(parts[2]);
            header = JsonNode.Parse(FromBase64Url(parts[0])) as JsonObject;
            payload = JsonNode.Parse(FromBase64Url(parts[1])) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return (IdTokenProblem.Malformed, null);
        }
        // Fixing the algorithm keeps a token from choosing its own, such as "none".
        if (header is null || payload is null || Str(header, "alg") != "HS256") return (IdTokenProblem.Malformed, null);
        // Hashes the text as received, because serializing the JSON again could change its bytes.
        var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return (IdTokenProblem.BadSignature, null);

        var claims = new IdTokenClaims(Str(payload, "iss"), Str(payload, "aud"), Str(payload, "sub"), Str(payload, "name"),
            Str(payload, "provider"), DateTimeOffset.FromUnixTimeSeconds(Num(payload, "exp")));
        if (claims.Issuer != Issuer) return (IdTokenProblem.WrongIssuer, claims);
        if (claims.Audience != ClientId) return (IdTokenProblem.WrongAudience, claims);
        // A token that expires at 12:00:00 is accepted until 12:00:30. A missing exp reads as 0,
        // which is 1970, and so is expired.
        if (claims.ExpiresAt + _clockSkew < DateTimeOffset.UtcNow) return (IdTokenProblem.Expired, claims);
        // An empty subject is reported as WrongProvider as well.
        if (claims.Provider != expectedProvider || claims.Subject.Length == 0) return (IdTokenProblem.WrongProvider, claims);
        return (IdTokenProblem.None, claims);
    }

    private static string Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static long Num(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url strips: a 32-byte signature has 43 characters,
        // remainder 3, so one "=" is added. Remainder 1 can't occur in base64, and Verify turns
        // the exception into Malformed.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
