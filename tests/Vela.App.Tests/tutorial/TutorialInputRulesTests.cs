/*
 * Pins the checks that enable the tutorial's mail buttons, and the exact comparison of a password
 * with its confirmation, by passing plain values to TutorialInputRules without starting the app.
 */
namespace Vela.App.Tests.Tutorial;

public class TutorialInputRulesTests
{
    [Theory]
    // mail, password, confirmation, registration enabled, login enabled (mail and password only)
    [InlineData("a@example.com", "12345678", "12345678", true, true)]
    [InlineData("a@example.com", "1234567", "12345678", false, false)]
    [InlineData("a@example.com", "12345678", "1234567", false, true)]
    [InlineData("", "12345678", "12345678", false, false)]
    [InlineData(null, "password", "password", false, false)]
    [InlineData("a@example.com", "", "", false, false)]
    [InlineData("a@example.com", null, null, false, false)]
    // Nothing else about the address is checked on the device: the server does that.
    [InlineData("not an address", "12345678", "87654321", true, true)]
    [InlineData(" ", "abcdefgh", "abcdefgh", true, true)]
    public void The_mail_buttons_need_an_address_and_passwords_of_at_least_8_characters(
        string? mail, string? password, string? confirm, bool canRegist, bool canLogin)
    {
        // Matching is no part of this rule: "12345678" with "87654321" still enables registration,
        // while a confirmation of 7 characters blocks it but leaves login enabled. A single space
        // counts as an address, whereas null and "" do not.
        Assert.Equal(canRegist, TutorialInputRules.CanRegist(mail, password, confirm));
        Assert.Equal(canLogin, TutorialInputRules.CanLogin(mail, password));
    }

    /// <summary>
    /// Length plays no part here, so two empty strings match, but a trailing space or a capital P
    /// is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("password1", "password1", true)]
    [InlineData("Password1", "password1", false)]
    [InlineData("password1", "password1 ", false)]
    [InlineData("パスワード１２３", "パスワード１２３", true)]
    [InlineData("", "", true)]
    public void The_confirmation_must_match_exactly_letter_case_included(string password, string confirm, bool match) =>
        Assert.Equal(match, TutorialInputRules.PasswordsMatch(password, confirm));
}
