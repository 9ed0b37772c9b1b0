using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// What the registration and sign-in forms check on the device before a request: a mail address was typed
/// and the passwords are long enough; the confirmation matches exactly. The server checks everything else.
/// </summary>
public static class TutorialInputRules
{
    public static bool IsPasswordLongEnough(string? password) =>
        (password?.Length ?? 0) >= AccountLinkPasswordMinNumOfString;

    /// <summary>The mail registration button: an address and two long-enough passwords.</summary>
    public static bool CanRegist(string? mail, string? password, string? passwordConfirm) =>
        !string.IsNullOrEmpty(mail) && IsPasswordLongEnough(password) && IsPasswordLongEnough(passwordConfirm);

    /// <summary>The mail login button: an address and a long-enough password.</summary>
    public static bool CanLogin(string? mail, string? password) =>
        !string.IsNullOrEmpty(mail) && IsPasswordLongEnough(password);

    /// <summary>Exact comparison: passwords differing in letter case do not match.</summary>
    public static bool PasswordsMatch(string? password, string? passwordConfirm) =>
        string.Equals(password ?? "", passwordConfirm ?? "", StringComparison.Ordinal);
}
