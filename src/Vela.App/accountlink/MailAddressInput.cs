using System.Text;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The mail address and password fields of the link windows: a mail address field keeps only the characters
/// an address may hold (the phone's address keyboard and filter); a password field is masked.
/// </summary>
public static class MailAddressInput
{
    public const int AddressLimit = 60;
    public const int PasswordLimit = 64;

    private const string AddressSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    /// <summary>Makes <paramref name="field"/> an address field of at most 60 characters; emptied.</summary>
    public static void MakeAddressField(InputField? field, bool editable)
    {
        if (field == null) return;
        field.ContentType = InputContentType.Standard;
        field.CharacterLimit = AddressLimit;
        field.ReadOnly = !editable;
        field.SetTextWithoutNotify("");
        if (!editable) return;
        field.OnValueChanged.AddListener(text =>
        {
            var kept = Filter(text);
            if (kept != text) field.SetTextWithoutNotify(kept);
        });
    }

    /// <summary>Makes <paramref name="field"/> a masked password field of at most 64 characters; emptied.</summary>
    public static void MakePasswordField(InputField? field)
    {
        if (field == null) return;
        field.ContentType = InputContentType.Password;
        field.CharacterLimit = PasswordLimit;
        field.SetTextWithoutNotify("");
    }

    /// <summary>The characters of <paramref name="text"/> that a mail address may hold.</summary>
    public static string Filter(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
            if (char.IsAsciiLetterOrDigit(c) || AddressSymbols.Contains(c)) b.Append(c);
        return b.ToString();
    }
}
