/*
 * Ties each window name to the function that builds the window and the list of states it can be
 * shown in, and hands these to the engine's template registry. Register does the work and
 * remembers the names; AppScenes.Register calls it directly during scene setup. EnsureRegistered
 * and the Names property reach it on demand, so code that runs without the scene setup gets the
 * templates too. The remembered names also serve as the record that a registration has completed.
 */
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The app's window templates, registered by name in the engine's template registry in this one place. A
/// window added here is built with <see cref="Templates.Instantiate(string, SceneObject?)"/> and laid out in
/// every language and screen shape by the layout check, in each of its named states.
/// </summary>
public static class AppTemplates
{
    /// <summary>
    /// Being const, these strings are copied into the assemblies that use them, so those need a
    /// rebuild after a value changes. A new name also needs a row in Register: the constant alone
    /// puts nothing in the registry or in Names.
    /// </summary>
    public const string AccountSnsRegistWindow = "AccountSnsRegistWindow";
    public const string AccountLinkConfirmWindow = "AccountLinkConfirmWindow";
    public const string AccountLinkErrorBanWindow = "AccountLinkErrorBanWindow";
    public const string AccountLinkFinishWindow = "AccountLinkFinishWindow";
    public const string AccountLinkWebviewWindow = "AccountLinkWebviewWindow";
    public const string AddressConfirmWindow = "AddressConfirmWindow";
    public const string AddressLoginWindow = "AddressLoginWindow";
    public const string AddressRegistWindow = "AddressRegistWindow";
    public const string AlertDialog = "AlertDialog";
    public const string ConfigAccountLinkPopupWindow = "ConfigAccountLinkPopupWindow";
    public const string ConfigAccountLinkTemporaryMailList = "ConfigAccountLinkTemporaryMailList";
    public const string ConfigAccountLinkTemporarySnsList = "ConfigAccountLinkTemporarySnsList";
    public const string ConfigAccountLinkedList = "ConfigAccountLinkedList";
    public const string ConfigAccountNotLinkedList = "ConfigAccountNotLinkedList";
    public const string BeaconSearchWindow = "BeaconSearchWindow";
    public const string InGameConfigWindow = "InGameConfigWindow";
    public const string InGameFooter = "InGameFooter";
    /// <summary>
    /// This constant hides the LoadingOverlay type inside this class, which is why the table in
    /// Register writes App.LoadingOverlay to reach the type's Build and States.
    /// </summary>
    public const string LoadingOverlay = "LoadingOverlay";
    public const string SpawnWebviewWindow = "SpawnWebviewWindow";
    /// <summary>
    /// Registered with an empty state list and built by the splash scene's own BuildCanvas, so a
    /// change to that method changes this template too.
    /// </summary>
    public const string Splash = "Splash";
    public const string AppDescriptionWindow = "AppDescriptionWindow";
    public const string AttLandingWindow = "AttLandingWindow";
    public const string TutorialBaseWindow = "TutorialBaseWindow";
    public const string TutorialWebviewWindow = "TutorialWebviewWindow";
    public const string WebFrameWindow = "WebFrameWindow";

    // the tutorial's registration, sign-in and consent windows
    public const string RegistSelectWindow = "RegistSelectWindow";
    public const string RegistMemberWindow = "RegistMemberWindow";
    public const string LoginMemberWindow = "LoginMemberWindow";
    /// <summary>
    /// This window and the two login error windows below share one template class and one States
    /// list; only the build method differs, so a state added there applies to all three.
    /// </summary>
    public const string InductionLoginMemberWindow = "InductionLoginMemberWindow";
    public const string LoginErrorWindow = "LoginErrorWindow";
    public const string LoginErrorPasswordMissmatchWindow = "LoginErrorPasswordMissmatchWindow";
    public const string NotRegistCompletePopup = "NotRegistCompletePopup";
    public const string GuestRegistCautionPopup = "GuestRegistCautionPopup";
    public const string RegistNgPopup = "RegistNgPopup";
    public const string BirthDayInputPopup = "BirthDayInputPopup";
    public const string AddConsentPopup = "AddConsentPopup";

    /// <summary>
    /// Guards _names and is held for the whole registration loop, so a reader waits until the
    /// registry and the names agree.
    /// </summary>
    private static readonly object _lock = new();
    private static string[] _names = [];

    /// <summary>The names this class registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            // Comes before the read of _names, so a first read registers the templates instead of
            // returning an empty list.
            EnsureRegistered();
            lock (_lock) return _names;
        }
    }

    /// <summary>Registers every app template (again: a later registration replaces an earlier one).</summary>
    public static void Register()
    {
        // The table holds the builders as delegates and calls none of them; only the state lists
        // are read here. It is put together before the lock is taken, which keeps that work out of
        // the locked section.
        var entries = new (string Name, Func<SceneObject?, SceneObject> Build, TemplateState[] States)[]
        {
            (AccountSnsRegistWindow, AccountSnsRegistWindowTemplate.Build, AccountSnsRegistWindowTemplate.States),
            (AccountLinkConfirmWindow, AccountLinkWindowTemplates.BuildLinkConfirm, AccountLinkWindowTemplates.LinkConfirmStates),
            (AccountLinkErrorBanWindow, AccountLinkWindowTemplates.BuildLinkErrorBan, AccountLinkWindowTemplates.LinkErrorBanStates),
            (AccountLinkFinishWindow, AccountLinkWindowTemplates.BuildLinkFinish, AccountLinkWindowTemplates.LinkFinishStates),
            (AccountLinkWebviewWindow, AccountLinkWindowTemplates.BuildWebview, AccountLinkWindowTemplates.WebviewStates),
            (AddressConfirmWindow, AccountLinkWindowTemplates.BuildAddressConfirm, AccountLinkWindowTemplates.AddressConfirmStates),
            (AddressLoginWindow, AccountLinkWindowTemplates.BuildAddressLogin, AccountLinkWindowTemplates.AddressLoginStates),
            (AddressRegistWindow, AccountLinkWindowTemplates.BuildAddressRegist, AccountLinkWindowTemplates.AddressRegistStates),
            (AlertDialog, AlertDialogTemplate.Build, AlertDialogTemplate.States),
            (ConfigAccountLinkPopupWindow, ConfigAccountListTemplates.BuildPopup, ConfigAccountListTemplates.PopupStates),
            (ConfigAccountLinkTemporaryMailList, ConfigAccountListTemplates.BuildTemporaryMail, ConfigAccountListTemplates.TemporaryMailStates),
            (ConfigAccountLinkTemporarySnsList, ConfigAccountListTemplates.BuildTemporarySns, ConfigAccountListTemplates.TemporarySnsStates),
            (ConfigAccountLinkedList, ConfigAccountListTemplates.BuildLinked, ConfigAccountListTemplates.LinkedStates),
            (ConfigAccountNotLinkedList, ConfigAccountListTemplates.BuildNotLinked, ConfigAccountListTemplates.NotLinkedStates),
            (BeaconSearchWindow, BeaconSearchWindowTemplate.Build, BeaconSearchWindowTemplate.States),
            (InGameConfigWindow, InGameConfigWindowTemplate.Build, InGameConfigWindowTemplate.States),
            (InGameFooter, InGameFooterTemplate.Build, InGameFooterTemplate.States),
            (LoadingOverlay, App.LoadingOverlay.Build, App.LoadingOverlay.States),
            (SpawnWebviewWindow, SpawnWebviewWindowTemplate.Build, SpawnWebviewWindowTemplate.States),
            (Splash, SplashScene.BuildCanvas, []),
            (AppDescriptionWindow, AppDescriptionWindowTemplate.Build, AppDescriptionWindowTemplate.States),
            (AttLandingWindow, AttLandingWindowTemplate.Build, AttLandingWindowTemplate.States),
            (TutorialBaseWindow, TutorialBaseWindowTemplate.Build, TutorialBaseWindowTemplate.States),
            (TutorialWebviewWindow, TutorialWebviewWindowTemplate.Build, TutorialWebviewWindowTemplate.States),
            (WebFrameWindow, WebFrameWindowTemplate.Build, WebFrameWindowTemplate.States),
            (RegistSelectWindow, RegistSelectWindowTemplate.Build, RegistSelectWindowTemplate.States),
            (RegistMemberWindow, RegistMemberWindowTemplate.Build, RegistMemberWindowTemplate.States),
            (LoginMemberWindow, LoginMemberWindowTemplate.Build, LoginMemberWindowTemplate.States),
            (InductionLoginMemberWindow, TutorialNoticeWindowTemplate.BuildInduction, TutorialNoticeWindowTemplate.States),
            (LoginErrorWindow, TutorialNoticeWindowTemplate.BuildLoginError, TutorialNoticeWindowTemplate.States),
            (LoginErrorPasswordMissmatchWindow, TutorialNoticeWindowTemplate.BuildPasswordMissmatch, TutorialNoticeWindowTemplate.States),
            (NotRegistCompletePopup, NotRegistCompletePopupTemplate.Build, NotRegistCompletePopupTemplate.States),
            (GuestRegistCautionPopup, GuestRegistCautionPopupTemplate.Build, GuestRegistCautionPopupTemplate.States),
            (RegistNgPopup, RegistNgPopupTemplate.Build, RegistNgPopupTemplate.States),
            (BirthDayInputPopup, ConsentPopupTemplates.BuildBirthDay, ConsentPopupTemplates.BirthDayStates),
            (AddConsentPopup, ConsentPopupTemplates.BuildAddConsent, ConsentPopupTemplates.AddConsentStates),
        };
        lock (_lock)
        {
            // If a registration throws, _names keeps its earlier value; on a first run that is the
            // empty array, so the next EnsureRegistered starts again from the first row.
            foreach (var (name, build, states) in entries) Templates.Register(name, build, states);
            // Assigns a new array in table order instead of changing the old one, so a list
            // already handed out by Names stays as it was.
            _names = entries.Select(e => e.Name).ToArray();
        }
    }

    /// <summary>Registers the templates unless every one of them is registered.</summary>
    public static void EnsureRegistered()
    {
        lock (_lock)
        {
            // All is true for an empty array, so without the length test the first call would
            // return with nothing registered. The registry is asked about each name as well: a
            // single missing one fails the test, and the whole table is registered again.
            if (_names.Length > 0 && _names.All(Templates.IsRegistered)) return;
        }
        // The lock is released by now, so two threads can both get here; the second one repeats
        // the registration and replaces the first one's entries.
        Register();
    }
}
