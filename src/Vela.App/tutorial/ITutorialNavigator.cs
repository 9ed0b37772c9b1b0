using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// What the tutorial's windows and popups ask of the scene's controller (<c>TutorialManager</c>): the moves
/// forward and back, the account actions they start, and the two states that decide whether a view takes
/// the back key. The windows hold no account logic; every press ends in one of these.
/// </summary>
public interface ITutorialNavigator
{
    /// <summary>True while the tutorial web view window is on screen.</summary>
    bool isTutorialWebViewActive { get; }

    /// <summary>True while any of the tutorial's popups is on screen.</summary>
    bool isPopupWindowActive { get; }

    /// <summary>The sign-in method the user picked last.</summary>
    AccountLinkTypeEnum AccountLinkType { get; set; }

    void NextBirthDayInputPopup(Action? viewCallback);
    void BackBirthDayInputPopup(Action? viewCallback);

    void NextRegistSelectWindow(RegistMemberWindowSelectModeEnum selectMode);
    void BackRegistSelectWindow();

    void NextRegistMemberWindow(AccountLinkTypeEnum accountLinkType, string url);
    void BackRegistMemberWindow();

    void NextLoginMemberWindow(AccountLinkTypeEnum accountLinkType);
    void BackLoginMemberWindow();

    void NextInductionLoginMemberWindow();
    void BackInductionLoginMemberWindow();
    void NextLoginErrorWindow();
    void BackLoginErrorWindow();
    void NextLoginErrorPasswordMissmatchWindow();
    void BackLoginErrorPasswordMissmatchWindow();

    void NextRegistNgPopup(Action? viewCallback);
    void BackRegistNgPopup(Action? viewCallback);
    void NextGuestRegistCautionPopup(Action? viewCallback);
    void BackGuestRegistCautionPopup(Action? viewCallback);
    void NextAddConsentPopup(Action? viewCallback);
    void BackAddConsentPopup(Action? viewCallback);

    /// <summary>The mail registration chain: address check, then the temporary registration and its code page.</summary>
    void ApiRequestMailRegist(string address, string password);

    /// <summary>The mail sign-in chain: users/login/email, the account link, the ban check.</summary>
    void ApiRequestMailLogin(string address, string password);

    void OpenBrowserTermOfService();
    void OpenBrowserPrivacyPolicy();
    void OpenBrowserGlobalConsent();
    void OpenBrowserPasswordForget();
}
