using System.Security.Cryptography;
using System.Text;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

public sealed partial class UtilityFunction
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private bool _reportedMissingSecrets;

    /// <summary>
    /// The stored form of a text: AES-256-CBC with PKCS#7 padding under the fixed key pair of the
    /// settings, Base64. Deterministic, so a stored id can be compared in its stored form.
    /// </summary>
    public string Encryption(string text)
    {
        var secrets = ApiSecrets.Current ??
            throw new InvalidOperationException("Encryption needs the API secrets, which start-up reads first");
        return Encryption(text, secrets);
    }

    /// <summary>The stored form of a text under the given secrets (a tool or test holding another server's).</summary>
    public static string Encryption(string? text, ApiSecrets secrets)
    {
        using var aes = CreateCipher(secrets);
        using var transform = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(text ?? "");
        return Convert.ToBase64String(transform.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>The text of a stored form; empty text for anything that does not decrypt (empty means no member).</summary>
    public string Decryption(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var secrets = ApiSecrets.Current;
        if (secrets == null)
        {
            if (!_reportedMissingSecrets) Log.Error("Decryption: the API secrets are not loaded");
            _reportedMissingSecrets = true;
            return "";
        }
        return Decryption(text, secrets);
    }

    /// <summary>The text of a stored form under the given secrets; empty text for anything that does not decrypt.</summary>
    public static string Decryption(string? text, ApiSecrets secrets)
    {
        if (string.IsNullOrEmpty(text)) return "";
        try
        {
            var cipher = Convert.FromBase64String(text);
            using var aes = CreateCipher(secrets);
            using var transform = aes.CreateDecryptor();
            return StrictUtf8.GetString(transform.TransformFinalBlock(cipher, 0, cipher.Length));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            return "";
        }
    }

    private static Aes CreateCipher(ApiSecrets secrets)
    {
        var aes = Aes.Create();
        var key = Encoding.UTF8.GetBytes(secrets.ApiAesKey);
        var iv = Encoding.UTF8.GetBytes(secrets.ApiAesIv);
        aes.KeySize = key.Length * 8;
        aes.BlockSize = iv.Length * 8;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    /// <summary>The stored member id in plain text, or empty text when there is none or it does not decrypt.</summary>
    public string GetStoredLoginId() => Decryption(PlayerPrefs.GetString(LoginIdKey));

    /// <summary>Stores the resend key of a pending mail registration in protected form, and saves.</summary>
    public void SetStoredTempRegistMailResendKey(string resendKey)
    {
        PlayerPrefs.SetString(TempRegistMailResendKeyKey, string.IsNullOrEmpty(resendKey) ? "" : Encryption(resendKey));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The resend key in plain text. A value an older build stored plain (it does not decrypt)
    /// is returned as it is and rewritten in protected form.
    /// </summary>
    public string GetStoredTempRegistMailResendKey()
    {
        var stored = PlayerPrefs.GetString(TempRegistMailResendKeyKey);
        if (stored.Length == 0) return "";
        var plain = Decryption(stored);
        if (plain.Length > 0) return plain;
        if (ApiSecrets.Current == null) return "";
        SetStoredTempRegistMailResendKey(stored);
        return stored;
    }

    /// <summary>Full years from <paramref name="birthday"/> to <paramref name="now"/>; the age goes up on the birthday itself.</summary>
    public int GetAge(DateTime now, DateTime birthday)
    {
        var years = now.Year - birthday.Year;
        var day = Math.Min(now.Day, DateTime.DaysInMonth(birthday.Year, now.Month));
        var moved = new DateTime(birthday.Year, now.Month, day).Add(now.TimeOfDay);
        if (birthday > moved) years--;
        return years;
    }

    /// <summary>
    /// The date of an eight-digit birthday text (month, day, year). An empty text uses the default;
    /// a text that is not a date falls back to the default as well, and to 1 January 1984 after that.
    /// </summary>
    public DateTime ConvertDateTimeOfString(string? mdY, string? defaultmdy)
    {
        if (!string.IsNullOrEmpty(defaultmdy) && string.IsNullOrEmpty(mdY)) mdY = defaultmdy;
        if (TryParseMdY(mdY, out var date)) return date;
        if (mdY != defaultmdy && TryParseMdY(defaultmdy, out date)) return date;
        Log.Warning("ConvertDateTimeOfString: not an eight-digit birthday; using 1 January 1984");
        return new DateTime(1984, 1, 1);
    }

    private static bool TryParseMdY(string? text, out DateTime date)
    {
        date = default;
        if (text is not { Length: 8 } || !text.All(char.IsAsciiDigit)) return false;
        var month = int.Parse(text.AsSpan(0, 2));
        var day = int.Parse(text.AsSpan(2, 2));
        var year = int.Parse(text.AsSpan(4, 4));
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateTime(year, month, day);
        return true;
    }
}
