using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>The first-run tutorial scene: its windows on one canvas, drawn in this order, and their controller.</summary>
public static class TutorialScene
{
    /// <summary>The scene's root (a desktop screenshot can wait for it).</summary>
    public const string CanvasName = "TutorialCanvas";

    public static void Build(Scene scene)
    {
        // The profile page's consent carry-over reads and writes the web view component's own store.
        if (scene.Loop.GetService<IWebViewFactory>() is { } webViews) UtilityFunction.Instance.CookieStore = webViews.Cookies;

        AppTemplates.EnsureRegistered();
        var root = Ui.Canvas(CanvasName, null);
        // Each window's own canvas spans the scene's, as it spans the window when it stands alone.
        T Make<T>(string name) where T : class
        {
            var window = Templates.Instantiate(name, root);
            window.Rect.Stretch();
            return window.GetComponentInChildren<T>(includeInactive: true)
                   ?? throw new InvalidOperationException($"template '{name}' has no {typeof(T).Name}");
        }

        var manager = new TutorialManager
        {
            TutorialBaseWindow = Make<TutorialBaseWindow>(AppTemplates.TutorialBaseWindow),
            RegistSelectWindow = Make<RegistSelectWindow>(AppTemplates.RegistSelectWindow),
            RegistMemberWindow = Make<RegistMemberWindow>(AppTemplates.RegistMemberWindow),
            LoginMemberWindow = Make<LoginMemberWindow>(AppTemplates.LoginMemberWindow),
            InductionLoginMemberWindow = Make<InductionLoginMemberWindow>(AppTemplates.InductionLoginMemberWindow),
            LoginErrorWindow = Make<LoginErrorWindow>(AppTemplates.LoginErrorWindow),
            LoginErrorPasswordMissmatchWindow = Make<LoginErrorPasswordMissmatchWindow>(AppTemplates.LoginErrorPasswordMissmatchWindow),
            AppDescriptionWindow = Make<AppDescriptionWindow>(AppTemplates.AppDescriptionWindow),
            AttLandingWindow = Make<AttLandingWindow>(AppTemplates.AttLandingWindow),
            TutorialWebviewWindow = Make<TutorialWebviewWindow>(AppTemplates.TutorialWebviewWindow),
            BirthDayInputPopup = Make<BirthDayInputPopup>(AppTemplates.BirthDayInputPopup),
            AddConsentPopup = Make<AddConsentPopup>(AppTemplates.AddConsentPopup),
            GuestRegistCautionPopup = Make<GuestRegistCautionPopup>(AppTemplates.GuestRegistCautionPopup),
            RegistNgPopup = Make<RegistNgPopup>(AppTemplates.RegistNgPopup),
        };
        root.AddComponent(manager);
    }
}
