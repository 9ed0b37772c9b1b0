/*
 * Checks the encryption of stored values and the birthday helpers, both through the shared
 * UtilityFunction instance. The crypto tests pin the exact cipher text, then the rule that
 * decryption answers bad input with empty text, and last the two stored settings built on it: the
 * login id and the resend key. The date tests cover ages around leap days and the fallback of
 * unreadable birthday text to a default. CoreTestBase supplies the key pair and the in-memory
 * store, so a test may replace either freely.
 */
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

/// <summary>
/// Encryption and decryption fail differently: Decryption returns empty text where it cannot work,
/// while Encryption throws when no secrets are set.
/// </summary>
public sealed class CryptoTests : CoreTestBase
{
    // Known answers computed with an independent AES-256-CBC implementation (openssl enc) under the test key pair.
    [Theory]
    [InlineData("1234567890abcdef", "3gJI13NJov/klKtiVCUbyzS/SyeLdy4SuBdLUy/Go2H=")]
    [InlineData("", "hLlAH2GRpGgDaK2BX09Rhw==")]
    [InlineData("メンバー", "fQZBMZ0Qn9c62zQu+qeUSg==")]
    public void Encryption_is_standard_aes_256_cbc_with_pkcs7_in_base64(string plain, string stored)
    {
        Assert.Equal(stored, Utility.Encryption(plain));
        Assert.Equal(plain, Utility.Decryption(stored));
    }

    /// <summary>
    /// Equal input gives equal output because key and IV are fixed. The resend-key tests depend on
    /// this when they compare a stored value with a fresh encryption.
    /// </summary>
    [Theory]
    [InlineData("m-000123")]
    [InlineData("会員ID-é-🙂")]
    [InlineData("a much longer member id that spans several AES blocks of sixteen bytes each")]
    public void Round_trip_and_determinism(string text)
    {
        var once = Utility.Encryption(text);
        Assert.Equal(once, Utility.Encryption(text));
        Assert.Equal(text, Utility.Decryption(once));
    }

    /// <summary>
    /// PKCS7 adds padding even to empty input, so 0 bytes become one block of 16, and 16 bytes in
    /// Base64 take 24 characters.
    /// </summary>
    [Fact]
    public void The_empty_text_encrypts_to_one_block_of_padding() => Assert.Equal(24, Utility.Encryption("").Length);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("QUJD")] // valid Base64, but 3 bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // a whole block whose padding does not check out
    [InlineData("plain-login-id")]
    public void A_value_that_does_not_decrypt_gives_empty_text(string? stored) => Assert.Equal("", Utility.Decryption(stored));

    /// <summary>
    /// A wrong key normally breaks the padding, but the last bytes can form valid padding by
    /// chance. The test therefore only demands that the original text does not come back.
    /// </summary>
    [Fact]
    public void A_value_from_another_key_pair_gives_empty_text_or_other_text_never_an_error()
    {
        var stored = Utility.Encryption("m-000123");
        ApiSecrets.Current = new ApiSecrets("ZYXWVUTSRQPONMLKJIHGFEDCBA987654", TestAesIv, TestSecretKey);
        Assert.NotEqual("m-000123", Utility.Decryption(stored));
    }

    [Fact]
    public void Without_secrets_decryption_is_empty_and_encryption_says_why()
    {
        // Encrypted while the secrets are still set, so the empty result below comes from their
        // absence and not from a bad value.
        var stored = Utility.Encryption("x");
        ApiSecrets.Current = null;
        Assert.Equal("", Utility.Decryption(stored));
        var error = Assert.Throws<InvalidOperationException>(() => Utility.Encryption("x"));
        Assert.Contains("secrets", error.Message);
    }

    [Fact]
    public void The_stored_member_id_reads_back_decrypted_or_empty()
    {
        Assert.Equal("", Utility.GetStoredLoginId());
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("m-42"));
        Assert.Equal("m-42", Utility.GetStoredLoginId());
        PlayerPrefs.SetString(LoginIdKey, "garbage");
        Assert.Equal("", Utility.GetStoredLoginId());
    }

    /// <summary>
    /// The count of one shows that the setter saves once and that reading back a protected value
    /// saves nothing more.
    /// </summary>
    [Fact]
    public void The_resend_key_is_stored_protected()
    {
        Utility.SetStoredTempRegistMailResendKey("resend-abc");
        var stored = PlayerPrefs.GetString(TempRegistMailResendKeyKey);
        Assert.NotEqual("resend-abc", stored);
        Assert.Equal(Utility.Encryption("resend-abc"), stored);
        Assert.Equal("resend-abc", Utility.GetStoredTempRegistMailResendKey());
        Assert.Equal(1, Prefs.SaveCount);
    }

    [Fact]
    public void A_plain_resend_key_from_an_older_build_is_read_once_and_rewritten_protected()
    {
        // The hyphens make this text invalid Base64, so it cannot decrypt. The first read returns
        // it as it stands, stores it encrypted and saves; the second read decrypts it and leaves
        // the save count at one.
        PlayerPrefs.SetString(TempRegistMailResendKeyKey, "old-plain-key");
        Assert.Equal("old-plain-key", Utility.GetStoredTempRegistMailResendKey());
        Assert.Equal(Utility.Encryption("old-plain-key"), PlayerPrefs.GetString(TempRegistMailResendKeyKey));
        Assert.Equal("old-plain-key", Utility.GetStoredTempRegistMailResendKey());
        Assert.Equal(1, Prefs.SaveCount);
    }

    [Fact]
    public void An_absent_resend_key_is_empty_and_writes_nothing()
    {
        Assert.Equal("", Utility.GetStoredTempRegistMailResendKey());
        Assert.False(PlayerPrefs.HasKey(TempRegistMailResendKeyKey));
    }
}

public sealed class DateHelperTests : CoreTestBase
{
    /// <summary>
    /// The age rises on the birthday at midnight. Someone born on 29 February gains a year on 1
    /// March in a common year: 18 on 2023-02-28, 19 on 2023-03-01. The row for 2001-03-01 guards
    /// against comparing days of the year: that date and 2024-02-29 are both day 60, yet the
    /// birthday is still a day away, so the age is 22 and not 23.
    /// </summary>
    [Theory]
    [InlineData("2000-05-02", "2018-05-01 23:59:59", 17)]
    [InlineData("2000-05-02", "2018-05-02 00:00:00", 18)]
    [InlineData("2000-05-02", "2018-05-02 18:30:00", 18)]
    [InlineData("2004-02-29", "2023-02-28 12:00:00", 18)]
    [InlineData("2004-02-29", "2023-03-01 00:00:00", 19)]
    [InlineData("2004-02-29", "2024-02-28 23:59:59", 19)]
    [InlineData("2004-02-29", "2024-02-29 00:00:00", 20)]
    [InlineData("2001-03-01", "2024-02-29 00:00:00", 22)]
    [InlineData("2001-02-28", "2024-02-29 00:00:00", 23)]
    [InlineData("2010-12-31", "2026-12-30 00:00:00", 15)]
    [InlineData("2010-12-31", "2026-12-31 00:00:00", 16)]
    [InlineData("2026-06-01", "2026-06-01 00:00:00", 0)]
    public void Age_in_full_years(string birthday, string now, int expected) =>
        Assert.Equal(expected, Utility.GetAge(DateTime.Parse(now), DateTime.Parse(birthday)));

    /// <summary>
    /// Text is read as two digits of month, two of day and four of year. Empty, short, non-numeric
    /// or impossible dates give the default, and if the default is empty too the result is still 1
    /// January 1984.
    /// </summary>
    [Theory]
    [InlineData("07041990", "01011984", 1990, 7, 4)]
    [InlineData("", "01011984", 1984, 1, 1)]
    [InlineData(null, "01011984", 1984, 1, 1)]
    [InlineData("02292004", "01011984", 2004, 2, 29)]
    [InlineData("12312010", "", 2010, 12, 31)]
    [InlineData("02302001", "01011984", 1984, 1, 1)] // no such day: the default
    [InlineData("1990", "01011984", 1984, 1, 1)]
    [InlineData("ab041990", "01011984", 1984, 1, 1)]
    [InlineData("", "", 1984, 1, 1)]
    public void Birthday_text_to_date(string? mdY, string defaultMdY, int year, int month, int day) =>
        Assert.Equal(new DateTime(year, month, day), Utility.ConvertDateTimeOfString(mdY, defaultMdY));

    /// <summary>
    /// The format takes month, day, year in that order and must pad with zeros: 7, 4, 1990 has to
    /// give eight digits, since the parser reads fixed positions.
    /// </summary>
    [Fact]
    public void The_birthday_format_writes_month_day_year()
    {
        Assert.Equal("07041990", string.Format(BirthdayFormat, 7, 4, 1990));
        Assert.Equal(new DateTime(1990, 7, 4), Utility.ConvertDateTimeOfString(string.Format(BirthdayFormat, 7, 4, 1990), BirthdayDefault));
    }
}
