using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>
/// Lays out every template the app registers, in each of its named states, in all five languages, on a
/// portrait phone and a landscape window with status bar and home indicator insets, measured with the
/// app's own font, and fails on any text that overflows its box, any cut button label and any element
/// outside the canvas or the safe area, naming template, state, language, size and element.
/// </summary>
public sealed class TemplateLayoutTests : CoreTestBase
{
    public static readonly string[] Languages = ["ja", "en", "fr", "de", "es"];

    /// <summary>Window pixels and insets: a 1080x2340 phone shown at half size, and the same phone turned.</summary>
    public static readonly (string Name, int Width, int Height, int Top, int Bottom)[] Sizes =
    [
        ("portrait 540x1170", 540, 1170, 24, 17),
        ("landscape 1170x540", 1170, 540, 0, 10),
    ];

    private static readonly Lazy<IFont> _font = new(() =>
        OpenTypeMetricsFont.TryLoad() ?? throw new InvalidOperationException(
            $"the app's font {OpenTypeMetricsFont.DefaultPath} is missing (scripts/setup.sh installs it)"));

    public TemplateLayoutTests() => AppTemplates.Register();

    public override void Dispose()
    {
        LocalePlugin.Source = new DesktopLocaleSource();
        LocalePlugin.GetLocale();
        base.Dispose();
    }

    /// <summary>Every registered template with each of its states (a template without states: its built face).</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in AppTemplates.Names)
        {
            var states = Templates.StatesOf(name);
            if (states.Count == 0) data.Add(name, "");
            foreach (var state in states) data.Add(name, state.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fits_in_every_language_and_screen_shape(string template, string state)
    {
        var problems = new List<string>();
        foreach (var language in Languages)
            foreach (var size in Sizes)
                foreach (var p in LayOut(template, state, language, size))
                    problems.Add($"{template}{(state.Length > 0 ? $" [{state}]" : "")} / {language} / {size.Name}: {p}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_app_template_is_in_the_registry_and_builds_its_window()
    {
        Assert.Equal(new[]
        {
            AppTemplates.AccountLinkConfirmWindow, AppTemplates.AccountLinkErrorBanWindow, AppTemplates.AccountLinkFinishWindow,
            AppTemplates.AccountLinkWebviewWindow, AppTemplates.AccountSnsRegistWindow, AppTemplates.AddConsentPopup,
            AppTemplates.AddressConfirmWindow, AppTemplates.AddressLoginWindow, AppTemplates.AddressRegistWindow,
            AppTemplates.AlertDialog, AppTemplates.AppDescriptionWindow, AppTemplates.AttLandingWindow, AppTemplates.TutorialBaseWindow, AppTemplates.TutorialWebviewWindow, AppTemplates.BeaconSearchWindow, AppTemplates.BirthDayInputPopup,
            AppTemplates.ConfigAccountLinkPopupWindow, AppTemplates.ConfigAccountLinkTemporaryMailList, AppTemplates.ConfigAccountLinkTemporarySnsList,
            AppTemplates.ConfigAccountLinkedList, AppTemplates.ConfigAccountNotLinkedList, AppTemplates.GuestRegistCautionPopup,
            AppTemplates.InGameConfigWindow, AppTemplates.InGameFooter, AppTemplates.InductionLoginMemberWindow,
            AppTemplates.LoadingOverlay, AppTemplates.LoginErrorPasswordMissmatchWindow, AppTemplates.LoginErrorWindow,
            AppTemplates.LoginMemberWindow, AppTemplates.NotRegistCompletePopup, AppTemplates.RegistMemberWindow,
            AppTemplates.RegistNgPopup, AppTemplates.RegistSelectWindow, AppTemplates.SpawnWebviewWindow,
            AppTemplates.Splash, AppTemplates.WebFrameWindow,
        }.Order(StringComparer.Ordinal).ToArray(), AppTemplates.Names.Order(StringComparer.Ordinal).ToArray());
        var host = NewHost(540, 960, 0, 0);
        var built = new Dictionary<string, SceneObject>();
        host.Loop.Scenes.Register("Check", _ =>
        {
            foreach (var name in AppTemplates.Names) built[name] = Templates.Instantiate(name);
        });
        host.Loop.Scenes.Load("Check");
        host.Frame();
        Assert.NotNull(built[AppTemplates.AlertDialog].GetComponent<AlertManager>());
        Assert.NotNull(built[AppTemplates.BeaconSearchWindow].GetComponent<BeaconSearchWindow>());
        Assert.NotNull(built[AppTemplates.LoadingOverlay].GetComponent<SceneNavigator>());
        Assert.NotNull(built[AppTemplates.InGameFooter].GetComponentInChildren<InGameFooter>(includeInactive: true));
        Assert.NotNull(built[AppTemplates.InGameConfigWindow].GetComponentInChildren<InGameConfigWindow>(includeInactive: true));
        Assert.NotNull(built[AppTemplates.Splash].GetComponent<SplashManager>());
        Assert.NotNull(built[AppTemplates.WebFrameWindow].GetComponent<WebFrameWindow>());
        Assert.NotNull(built[AppTemplates.SpawnWebviewWindow].GetComponentInChildren<SpawnWebviewWindow>(includeInactive: true));
        Assert.NotNull(built[AppTemplates.AccountSnsRegistWindow].GetComponent<AccountSnsRegistWindow>());
    }

    /// <summary>Builds one template in one state, language and size, and returns what does not fit.</summary>
    internal static List<string> LayOut(string template, string state, string language,
        (string Name, int Width, int Height, int Top, int Bottom) size)
    {
        ApplicationManager.ResetForTests();
        UtilityFunction.ResetForTests();
        AlertManager.ResetForTests();
        SceneNavigator.ResetForTests();
        LocalePlugin.Source = new DesktopLocaleSource($"{language}_XX");
        LocalePlugin.GetLocale();
        UtilityFunction.Instance.SetAppLanguageData(language);
        UtilityFunction.Instance.SetLocalizeTextData();

        var host = NewHost(size.Width, size.Height, size.Top, size.Bottom);
        var apply = Templates.StatesOf(template).FirstOrDefault(s => s.Name == state)?.Apply;
        if (state.Length > 0 && apply == null) throw new ArgumentException($"{template} has no state '{state}'");
        SceneObject? root = null;
        host.Loop.Scenes.Register("Check", _ => root = Templates.Instantiate(template));
        host.Loop.Scenes.Load("Check");
        host.Frame();
        if (apply != null) apply(root!);
        // Long enough for opening animations and fades to settle.
        host.Advance(1.5f);
        return LayoutCheck.Problems(host.Loop);
    }

    private static HeadlessHost NewHost(int width, int height, int top, int bottom)
    {
        var host = new HeadlessHost(width, height, deltaTime: 1f / 30f);
        host.Loop.Screen.SetInsets(top, bottom);
        FontLibrary.Of(host.Loop).Default = _font.Value;
        // Web view windows make their view as in the app; the in-memory one needs no browser.
        host.Loop.SetService<IWebViewFactory>(new FakeWebViewFactory());
        return host;
    }
}
