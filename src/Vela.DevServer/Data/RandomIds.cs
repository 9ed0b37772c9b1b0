/*
 * Makes random text from the system's cryptographic generator, for use as ids, tokens and short
 * codes.
 */
using System.Security.Cryptography;

namespace Vela.DevServer.Data;

/// <summary>Unguessable ids and codes.</summary>
public static class RandomIds
{
    public static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// Stays text so that leading zeros survive, as in "004217".
    /// </summary>
    public static string Digits(int count) => RandomNumberGenerator.GetString("0123456789", count);

    /// <summary>URL-safe text of the given entropy.</summary>
    public static string UrlSafe(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
