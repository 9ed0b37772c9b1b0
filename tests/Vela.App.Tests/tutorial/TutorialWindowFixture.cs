/*
 * Drives a tutorial window in tests without a display: a base class builds the window in a
 * headless host, and a recording navigator takes the place of the controller the window reports
 * to. The constructor prepares the shared state, templates, texts and font; a test then calls
 * Build, which fills Root and hands the navigator to the window. Click, Shown and ButtonNamed
 * search from Root down, so Build has to come first. The effects of a click or of the back key can
 * then be read from the navigator's call list, its last callback or the text of the alert dialog.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.App.Tests.Layout;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>Stands in for the tutorial's controller: records every call and keeps the callbacks it was handed.</summary>
public sealed class RecordingNavigator : ITutorialNavigator
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Each recorded call overwrites this, so a call that carries no callback sets it back to null;
    /// read it before triggering the next call.
    /// </summary>
    public Action? LastCallback { get; private set; }
    /// <summary>
    /// Tests set this flag and the next one to choose what the window reads through the get-only
    /// members below.
    /// </summary>
    public bool WebViewActive { get; set; }
    public bool PopupActive { get; set; }

    public bool isTutorialWebViewActive => WebViewActive;
    public bool isPopupWindowActive => PopupActive;
    public AccountLinkTypeEnum AccountLinkType { get; set; }

    private void Add(string call, Action? callback = null)
    {
        Calls.Add(call);
        LastCallback = callback;
    }

    public void NextBirthDayInputPopup(Action? viewCallback) => Add("NextBirthDayInputPopup", viewCallback);
    public void BackBirthDayInputPopup(Action? viewCallback) => Add("BackBirthDayInputPopup", viewCallback);
    public void NextRegistSelectWindow(RegistMemberWindowSelectModeEnum selectMode) => Add($"NextRegistSelectWindow({selectMode})");
    public void BackRegistSelectWindow() => Add("BackRegistSelectWindow");
    /// <summary>
    /// Arguments are joined by a comma without a space, and an expected string has to match that
    /// exactly.
    /// </summary>
    public void NextRegistMemberWindow(AccountLinkTypeEnum accountLinkType, string url) => Add($"NextRegistMemberWindow({accountLinkType},{url})");
    public void BackRegistMemberWindow() => Add("BackRegistMemberWindow");
    public void NextLoginMemberWindow(AccountLinkTypeEnum accountLinkType) => Add($"NextLoginMemberWindow({accountLinkType})");
    public void BackLoginMemberWindow() => Add("BackLoginMemberWindow");
    public void NextInductionLoginMemberWindow() => Add("NextInductionLoginMemberWindow");
    public void BackInductionLoginMemberWindow() => Add("BackInductionLoginMemberWindow");
    public void NextLoginErrorWindow() => Add("NextLoginErrorWindow");
    public void BackLoginErrorWindow() => Add("BackLoginErrorWindow");
    public void NextLoginErrorPasswordMissmatchWindow() => Add("NextLoginErrorPasswordMissmatchWindow");
    public void BackLoginErrorPasswordMissmatchWindow() => Add("BackLoginErrorPasswordMissmatchWindow");
    public void NextRegistNgPopup(Action? viewCallback) => Add("NextRegistNgPopup", viewCallback);
    public void BackRegistNgPopup(Action? viewCallback) => Add("BackRegistNgPopup", viewCallback);
    public void NextGuestRegistCautionPopup(Action? viewCallback) => Add("NextGuestRegistCautionPopup", viewCallback);
    public void BackGuestRegistCautionPopup(Action? viewCallback) => Add("BackGuestRegistCautionPopup", viewCallback);
    public void NextAddConsentPopup(Action? viewCallback) => Add("NextAddConsentPopup", viewCallback);
    public void BackAddConsentPopup(Action? viewCallback) => Add("BackAddConsentPopup", viewCallback);
    public void ApiRequestMailRegist(string address, string password) => Add($"ApiRequestMailRegist({address},{password})");
    public void ApiRequestMailLogin(string address, string password) => Add($"ApiRequestMailLogin({address},{password})");
    public void OpenBrowserTermOfService() => Add("OpenBrowserTermOfService");
    public void OpenBrowserPrivacyPolicy() => Add("OpenBrowserPrivacyPolicy");
    public void OpenBrowserGlobalConsent() => Add("OpenBrowserGlobalConsent");
    public void OpenBrowserPasswordForget() => Add("OpenBrowserPasswordForget");
}

/// <summary>
/// One tutorial window built from its template in a headless phone-sized scene with the dialog and the app's
/// font, set up with a <see cref="RecordingNavigator"/>.
/// </summary>
public abstract class TutorialWindowTestBase : CoreTestBase
{
    protected HeadlessHost Host { get; } = new(540, 1170, deltaTime: 1f / 30f);
    protected RecordingNavigator Navigator { get; } = new();
    protected RecordingBrowser Browser { get; } = new();
    protected SceneObject? Root { get; private set; }

    protected TutorialWindowTestBase()
    {
        AlertManager.ResetForTests();
        AppTemplates.Register();
        UtilityFunction.Instance.SetAppLanguageData("en");
        UtilityFunction.Instance.SetLocalizeTextData();
        // When no font can be loaded, the library's existing default stays in place and the tests
        // run on with it.
        if (OpenTypeMetricsFont.TryLoad() is { } font) FontLibrary.Of(Host.Loop).Default = font;
        Host.Loop.SetService<ISystemBrowser>(Browser);
    }

    /// <summary>Builds the template, sets the window up as the controller would, shows (and opens) it.</summary>
    protected T Build<T>(string template) where T : Component
    {
        // The callback sets Root when the scene is built, so Load and the first frame must come
        // before the window is looked up.
        Host.Loop.Scenes.Register("Tutorial", s =>
        {
            AlertDialogTemplate.Create(s);
            Root = Templates.Instantiate(template);
        });
        Host.Loop.Scenes.Load("Tutorial");
        Host.Frame();
        // Inactive objects are searched too, so a window that starts out hidden is still found.
        var window = Root!.GetComponentInChildren<T>(includeInactive: true)!;
        // In both cases the navigator is handed over before Reset; a popup gets a further Open
        // call. A component of neither kind is returned without any setup.
        switch (window)
        {
            case TutorialViewBase view:
                view.Initialize(Navigator);
                view.Reset();
                break;
            case TutorialPopupBase popup:
                popup.Initialize(Navigator);
                popup.Reset();
                popup.Open();
                break;
        }
        Host.Advance(0.5f);
        return window;
    }

    /// <summary>Clicks the middle of the shown object of that name (pages may hold hidden ones of the same name).</summary>
    protected void Click(string name)
    {
        Host.Advance(0.1f);
        var target = Shown(name);
        // The centre is in the object's own space, so the world matrix turns it into the position
        // the host's pointer works with, wherever the object is placed.
        Host.Click(System.Numerics.Vector2.Transform(target.Rect.LocalRect.Center, target.Rect.WorldMatrix));
        Host.Frame();
    }

    /// <summary>
    /// Takes the first active match with parents tried before their children, so hidden namesakes
    /// are passed over. Throwing with the name makes a failing test say which object was missing
    /// instead of ending in a null reference.
    /// </summary>
    protected SceneObject Shown(string name) =>
        All(Root!).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"no shown object named {name}");

    /// <summary>
    /// Yields an object before its descendants, inactive ones included, which is why Shown has to
    /// filter.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o) => o.Children.SelectMany(All).Prepend(o);

    protected void Back()
    {
        Host.Key(Key.Back);
        Host.Frame();
    }

    protected Button ButtonNamed(string name) => Shown(name).GetComponent<Button>()!;

    /// <summary>
    /// Null both when there is no manager and when its dialog is hidden; the state is read afresh
    /// on each access.
    /// </summary>
    protected string? Dialog => AlertManager.Instance is { IsDialogShown: true } a ? a.MessageText!.Content : null;

    public override void Dispose()
    {
        // The alert manager is reached through static members and outlives a test, so it is reset
        // here as well as in the constructor.
        AlertManager.ResetForTests();
        base.Dispose();
    }
}
