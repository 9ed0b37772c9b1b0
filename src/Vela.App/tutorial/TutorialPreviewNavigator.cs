/*
 * Implements the tutorial's navigation interface so that a window can run its button handlers
 * without a real controller. TutorialPreview passes the shared instance to Initialize, and the
 * window then calls it on each press. Every method ends in Pressed, which writes one log line; no
 * window changes, no request goes out and no callback runs.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Stands in for the tutorial's controller when a window is shown on its own (the gallery, the layout check):
/// every press is logged and nothing moves on.
/// </summary>
public sealed class TutorialPreviewNavigator : ITutorialNavigator
{
    /// <summary>
    /// Shared by successive previews, so an AccountLinkType set during one is still there in the
    /// next.
    /// </summary>
    public static readonly TutorialPreviewNavigator Instance = new();

    /// <summary>
    /// Both flags stay false, as nothing here ever opens a web view or popup.
    /// </summary>
    public bool isTutorialWebViewActive => false;
    public bool isPopupWindowActive => false;
    public AccountLinkTypeEnum AccountLinkType { get; set; }

    /// <summary>
    /// Callers pass nameof, so the logged text follows a rename, as in "tutorial preview:
    /// BackRegistSelectWindow".
    /// </summary>
    private static void Pressed(string what) => Log.Info($"tutorial preview: {what}");

    /// <summary>
    /// The callback is dropped here and in the other popup methods. GuestRegistCautionPopup, for
    /// one, passes its Close, so it stays on screen after a press.
    /// </summary>
    public void NextBirthDayInputPopup(Action? viewCallback) => Pressed(nameof(NextBirthDayInputPopup));
    public void BackBirthDayInputPopup(Action? viewCallback) => Pressed(nameof(BackBirthDayInputPopup));
    /// <summary>
    /// The argument is logged too, since the method name alone would not tell which choice was
    /// pressed.
    /// </summary>
    public void NextRegistSelectWindow(RegistMemberWindowSelectModeEnum selectMode) => Pressed($"{nameof(NextRegistSelectWindow)}({selectMode})");
    public void BackRegistSelectWindow() => Pressed(nameof(BackRegistSelectWindow));
    /// <summary>
    /// Logs the link type but not the url.
    /// </summary>
    public void NextRegistMemberWindow(AccountLinkTypeEnum accountLinkType, string url) => Pressed($"{nameof(NextRegistMemberWindow)}({accountLinkType})");
    public void BackRegistMemberWindow() => Pressed(nameof(BackRegistMemberWindow));
    public void NextLoginMemberWindow(AccountLinkTypeEnum accountLinkType) => Pressed($"{nameof(NextLoginMemberWindow)}({accountLinkType})");
    public void BackLoginMemberWindow() => Pressed(nameof(BackLoginMemberWindow));
    public void NextInductionLoginMemberWindow() => Pressed(nameof(NextInductionLoginMemberWindow));
    public void BackInductionLoginMemberWindow() => Pressed(nameof(BackInductionLoginMemberWindow));
    public void NextLoginErrorWindow() => Pressed(nameof(NextLoginErrorWindow));
    public void BackLoginErrorWindow() => Pressed(nameof(BackLoginErrorWindow));
    public void NextLoginErrorPasswordMissmatchWindow() => Pressed(nameof(NextLoginErrorPasswordMissmatchWindow));
    public void BackLoginErrorPasswordMissmatchWindow() => Pressed(nameof(BackLoginErrorPasswordMissmatchWindow));
    public void NextRegistNgPopup(Action? viewCallback) => Pressed(nameof(NextRegistNgPopup));
    public void BackRegistNgPopup(Action? viewCallback) => Pressed(nameof(BackRegistNgPopup));
    public void NextGuestRegistCautionPopup(Action? viewCallback) => Pressed(nameof(NextGuestRegistCautionPopup));
    public void BackGuestRegistCautionPopup(Action? viewCallback) => Pressed(nameof(BackGuestRegistCautionPopup));
    public void NextAddConsentPopup(Action? viewCallback) => Pressed(nameof(NextAddConsentPopup));
    public void BackAddConsentPopup(Action? viewCallback) => Pressed(nameof(BackAddConsentPopup));
    /// <summary>
    /// Neither the address nor the password is put in the log line, here or in the login call
    /// below.
    /// </summary>
    public void ApiRequestMailRegist(string address, string password) => Pressed(nameof(ApiRequestMailRegist));
    public void ApiRequestMailLogin(string address, string password) => Pressed(nameof(ApiRequestMailLogin));
    /// <summary>
    /// Logs only; no browser is opened.
    /// </summary>
    public void OpenBrowserTermOfService() => Pressed(nameof(OpenBrowserTermOfService));
    public void OpenBrowserPrivacyPolicy() => Pressed(nameof(OpenBrowserPrivacyPolicy));
    public void OpenBrowserGlobalConsent() => Pressed(nameof(OpenBrowserGlobalConsent));
    public void OpenBrowserPasswordForget() => Pressed(nameof(OpenBrowserPasswordForget));
}
