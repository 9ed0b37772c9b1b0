using System.Globalization;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>One language button of the settings: its language, its control and its two pictures (resource paths).</summary>
public sealed class LanguageButtonClass
{
    public LanguageType type;
    public UiButton? button;
    public string normalSprite = "";
    public string activeSprite = "";
}

/// <summary>
/// The settings window of the main scene, shown in place of the site by the footer's Config button: the web
/// language, push notifications, the member's My page and linked accounts, the legal and help pages, and in
/// builds outside Production what build this is. The back key returns to Home.
/// </summary>
public sealed partial class InGameConfigWindow : GameWindowBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, LanguageTitle = 1, PushNotificationTitle = 2, TermsOfServiceTitle = 3, PrivacyPolicyTitle = 4,
        CopyrightTitle = 5, PrivacyOptionsTitle = 6, InAppAdsTitle = 7, ContactTitle = 8, AccountTitle = 9,
        AccountNameTitle = 10, MyPageTitle = 11,
    }

    /// <summary>Height added to a link row around its title picture.</summary>
    public const float LocalizeTextParentHeightMargin = 55f;

    /// <summary>Top bar of the copyright frame.</summary>
    public static readonly Color CopyrightTopBarColor = new(0, 0, 0);

    /// <summary>Top bar of the privacy options frame (242/255 grey).</summary>
    public static readonly Color PrivacyOptionsTopBarColor = new(242, 242, 242);

    private IngameManager? _ingameManager;
    private Action? _backHandler;
    private bool _enableBackKey;
    private long _backKeyEnabledFrame = -1;
    private bool _pushNotificationMoved;

    // Parts of the template; set by InGameConfigWindowTemplate.
    public ConfigAccordion? LanguageSection { get; set; }
    public ConfigAccordion? MyPageSection { get; set; }
    public ConfigAccordion? AccountSection { get; set; }
    public List<LanguageButtonClass> LanguageButtonClassList { get; set; } = [];
    public SceneObject? PushParentObject { get; set; }
    public Slider? PushNotificationSlider { get; set; }
    public PointerHelper? PushNotificationPointerHelper { get; set; }
    public SceneObject? MyPageParentObject { get; set; }
    public SceneObject? AccountParentObject { get; set; }

    /// <summary>Where the My page section's rows go (the nickname and the link state).</summary>
    public SceneObject? MyPageListParent { get; set; }

    /// <summary>Where the Account section's rows go (one per sign-in kind), emptied each time the settings are shown.</summary>
    public SceneObject? ConfigAccountParent { get; set; }

    public UiButton? TermsOfServiceTitleButton { get; set; }
    public UiButton? PrivacyPolicyTitleButton { get; set; }
    public UiButton? CopyrightTitleButton { get; set; }
    public UiButton? ConsentUsePersonalInformationTitleButton { get; set; }
    public UiButton? InAppAdsTitleButton { get; set; }
    public UiButton? ContactTitleButton { get; set; }
    public SceneObject? TermsOfServiceParentObject { get; set; }
    public SceneObject? PrivacyPolicyParentObject { get; set; }
    public SceneObject? CopyrightParentObject { get; set; }
    public SceneObject? ConsentUsePersonalInformationParentObject { get; set; }
    public SceneObject? InAppAdsParentObject { get; set; }
    public SceneObject? ContactParentObject { get; set; }
    public SceneObject? AppVersionParentObject { get; set; }
    public SceneObject? VersionParentObject { get; set; }
    public SceneObject? ServerParentObject { get; set; }
    public Text? AppVersionText { get; set; }
    public Text? VersionText { get; set; }
    public Text? ServerText { get; set; }

    /// <summary>The section and row title pictures, sized to their pictures once these are in.</summary>
    public List<Image> TitlePictures { get; } = [];

    /// <summary>The list of every row, scrolled when taller than the screen.</summary>
    public ScrollRect? ListScroll { get; set; }

    public bool EnableBackKey => _enableBackKey;
    public bool PushNotificationMoved => _pushNotificationMoved;

    /// <summary>How often the account state was asked for (once per showing, for members of age to link accounts).</summary>
    public int AccountStateRequests { get; private set; }

    public void Initialize(IngameManager? manager)
    {
        SetScreenArea();
        _ingameManager = manager;
        _enableBackKey = false;

        Listen(LanguageSection?.ArrowButton, OnLanguageListButton);
        foreach (var entry in LanguageButtonClassList)
        {
            var type = entry.type;
            Listen(entry.button?.Button, () => OnLanguageButton(type));
        }
        Listen(MyPageSection?.ArrowButton, OnMyPageListButton);
        Listen(AccountSection?.ArrowButton, OnAccountListButton);
        Listen(TermsOfServiceTitleButton?.Button, OnTermsOfServiceTitleButton);
        Listen(PrivacyPolicyTitleButton?.Button, OnPrivacyPolicyTitleButton);
        Listen(CopyrightTitleButton?.Button, OnCopyrightTitleButton);
        Listen(ConsentUsePersonalInformationTitleButton?.Button, OnConsentUsePersonalInformationTitleButton);
        Listen(InAppAdsTitleButton?.Button, OnInAppAdsTitleButton);
        Listen(ContactTitleButton?.Button, OnContactTitleButton);

        _pushNotificationMoved = false;
        if (PushNotificationSlider is { } slider)
        {
            slider.OnValueChanged.RemoveAllListeners();
            slider.OnValueChanged.AddListener(OnPushNotificationOnValueChanged);
        }
        if (PushNotificationPointerHelper != null) PushNotificationPointerHelper.OnPointerUpCallback = OnPushNotificationSliderOnUp;

        InAppAdsParentObject?.SetActive(false);
        MyPageSection?.ArrowButton.Owner.SetActive(false);
        AccountSection?.ArrowButton.Owner.SetActive(false);
        AppVersionParentObject?.SetActive(false);
        VersionParentObject?.SetActive(false);
        ServerParentObject?.SetActive(false);

        var info = ApplicationManager.Instance.ApplicationInfo;
        if (info.ServerConnectType != ServerConnectType.Production)
        {
            AppVersionParentObject?.SetActive(true);
            VersionParentObject?.SetActive(true);
            ServerParentObject?.SetActive(true);
            if (AppVersionText != null) AppVersionText.Content = info.AppVersion.ToString(CultureInfo.InvariantCulture);
            if (VersionText != null) VersionText.Content = info.BuildVersion;
            if (ServerText != null) ServerText.Content = info.ServerConnectType.ToString();
        }
    }

    /// <summary>Refreshes every section; runs each time the settings are shown.</summary>
    public void Reset()
    {
        if (SceneNavigator.HasInstance) SceneNavigator.Instance?.LoadIconHide();
        _enableBackKey = true;

        SetLanguageButtonTexture();
        LanguageSection?.CloseNow();

        _pushNotificationMoved = false;
        PushNotificationSlider?.SetValueWithoutNotify(PlayerPrefs.GetInt(PushNotificationPermissionKey, 0) != 0 ? 1 : 0);

        MyPageSection?.CloseNow();
        AccountSection?.CloseNow();
        if (ConfigAccountParent != null)
            foreach (var child in ConfigAccountParent.Children.ToArray()) SceneObject.Destroy(child);

        PushParentObject?.SetActive(false);
        ConsentUsePersonalInformationParentObject?.SetActive(false);
        MyPageParentObject?.SetActive(false);
        AccountParentObject?.SetActive(false);
        if (ListScroll?.Content is { } content) content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };

        if (!PlayerPrefs.HasKey(AgeLimitKey)) return;
        switch ((AgeLimit)PlayerPrefs.GetInt(AgeLimitKey))
        {
            case AgeLimit.Over18:
                PushParentObject?.SetActive(true);
                MyPageParentObject?.SetActive(true);
                AccountParentObject?.SetActive(true);
                ConsentUsePersonalInformationParentObject?.SetActive(true);
                RequestAccountState();
                break;
            case AgeLimit.Over16:
                PushParentObject?.SetActive(true);
                MyPageParentObject?.SetActive(true);
                AccountParentObject?.SetActive(true);
                RequestAccountState();
                break;
        }
    }

    /// <summary>
    /// Asks for the member's account state, from which the My page and Account sections fill their lists and
    /// show their arrows. Until those lists are built the sections show their headers only.
    /// </summary>
    public void RequestAccountState()
    {
        AccountStateRequests++;
        GetSnsSelf();
    }

    // ---- language ----

    public void SetLanguageButtonTexture()
    {
        var web = ApplicationManager.Instance.WebLanguageType;
        foreach (var entry in LanguageButtonClassList)
            if (entry.button is { } b) InGameConfigWindowTemplate.ShowLanguageButton(b, entry, entry.type == web);
    }

    public void ChangeLanguageListButtonImage(bool isOpened) => LanguageSection?.ShowArrow(isOpened);

    public void OnLanguageListButton() => LanguageSection?.Toggle(Engine.Tweens);

    public void OnMyPageListButton() => MyPageSection?.Toggle(Engine.Tweens);

    public void OnAccountListButton() => AccountSection?.Toggle(Engine.Tweens);

    /// <summary>
    /// Chooses the website's language: stored, the consent of the newest origin carried to every origin, and
    /// the pages the footer loads from now on built for it. The app's own texts keep the device language.
    /// </summary>
    public void OnLanguageButton(LanguageType type)
    {
        var app = ApplicationManager.Instance;
        if (type == app.WebLanguageType) return;
        app.WebLanguageType = type;
        PlayerPrefs.SetString(WebLanguageKey, type.ToString());
        PlayerPrefs.Save();
        SetLanguageButtonTexture();
        UtilityFunction.Instance.CarryOverOneTrustCookies();
        Log.Info($"settings: web language {type}");
    }

    // ---- push notifications ----

    public void OnPushNotificationOnValueChanged(float value) => _pushNotificationMoved = true;

    /// <summary>The finger left the slider: a drag keeps where it ended, a tap flips it.</summary>
    public void OnPushNotificationSliderOnUp()
    {
        if (PushNotificationSlider is not { } slider) return;
        var on = (int)slider.Value != 0;
        bool wanted;
        if (_pushNotificationMoved)
        {
            _pushNotificationMoved = false;
            wanted = on;
        }
        else
        {
            slider.SetValueWithoutNotify(on ? 0 : 1);
            _pushNotificationMoved = false;
            wanted = !on;
        }

        if (!wanted)
        {
            ChangeSliderValue(false);
            return;
        }
        if (NotificationsAllowed())
        {
            ChangeSliderValue(true);
            return;
        }
        var utility = UtilityFunction.Instance;
        if (!AlertManager.HasInstance)
        {
            PushNotificationSlider?.SetValueWithoutNotify(0);
            return;
        }
        AlertManager.Instance?.OnceDialog("", utility.GetLocalizeText("ConfigPushNotificationAlert"), utility.GetLocalizeText("ButtonOK"),
            () => PushNotificationSlider?.SetValueWithoutNotify(0));
    }

    public void ChangeSliderValue(bool isOn)
    {
        Log.Info($"settings: push notifications {(isOn ? "on" : "off")}");
        if (PushServiceManager.HasInstance && PushServiceManager.Instance is { } push) push.SetPushNotificationPermission(isOn);
        else
        {
            // No push service in this scene: the choice is still the member's and is kept.
            PlayerPrefs.SetInt(PushNotificationPermissionKey, isOn ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    // The system's answer; a platform without the query (none on this device) does not forbid.
    private bool NotificationsAllowed() =>
        Engine.GetService<INotificationPermission>()?.GetDevicePushNotificationSettings() ?? true;

    // ---- link rows ----

    public void OnTermsOfServiceTitleButton() =>
        OpenBrowser(UtilityFunction.Instance.GetTermsOfServiceUrl(ApplicationManager.Instance.LanguageType));

    public void OnPrivacyPolicyTitleButton()
    {
        var app = ApplicationManager.Instance;
        OpenBrowser(UtilityFunction.Instance.GetPrivacyPolicyUrl(app.ApplicationInfo.ServerConnectType, app.LanguageType));
    }

    public void OnCopyrightTitleButton()
    {
        var url = UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.CopyRight, LanguageType.other);
        var frame = WebFrameWindow.Create(url, OnFrameClosed, OnFrameClosed, WebFrameWindow.FrameSizeTypeEnum.Config);
        if (frame == null) return;
        _enableBackKey = false;
        frame.OutSafetyAreaColor(CopyrightTopBarColor, Color.Clear);
        frame.OutSafetyAreaActive(true, false);
    }

    public void OnConsentUsePersonalInformationTitleButton()
    {
        var frame = WebFrameWindow.Create(UtilityFunction.Instance.GetConsentRequestUrl(), OnFrameClosed, OnFrameClosed,
            WebFrameWindow.FrameSizeTypeEnum.Config);
        if (frame == null) return;
        _enableBackKey = false;
        frame.OutSafetyAreaColor(PrivacyOptionsTopBarColor, Color.Clear);
        frame.OutSafetyAreaActive(true, false);
    }

    public void OnInAppAdsTitleButton() => OpenBrowser(BrowserUrlInAppAd);

    public void OnContactTitleButton() =>
        OpenBrowser(ApplicationManager.Instance.LanguageType == LanguageType.ja ? BrowserUrlContactJp : BrowserUrlContact);

    /// <summary>Leaves the settings for the site's My page.</summary>
    public void OnAccountNameButton() => _ingameManager?.Footer?.OnMypageButton(true);

    /// <summary>A failure the settings cannot recover from: back to the start-up gate behind a white fade.</summary>
    public void FadeoutTransitionScene()
    {
        SceneNavigator.Instance?.LoadIconHide();
        ApiImplement.Restart();
    }

    /// <summary>
    /// Only an absolute https address with a host goes to the system browser (it is started without a shell);
    /// anything else a setting may hold is dropped and logged.
    /// </summary>
    public static bool IsBrowserUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 && uri.UserInfo.Length == 0
               && url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
    }

    private static void OpenBrowser(string url)
    {
        if (!IsBrowserUrl(url))
        {
            Log.Warning($"settings: not an https address, not opened: {RedactedLog.PathOf(url)}");
            return;
        }
        SystemBrowserAccess.Current.Open(url);
    }

    // ---- back key ----

    // A frame closed by the back key turns the key on again during that very press, which was the frame's.
    private void OnFrameClosed()
    {
        _enableBackKey = true;
        _backKeyEnabledFrame = Loop?.Clock.FrameCount ?? -1;
    }

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled || !_enableBackKey) return;
        if (Loop is { } loop && loop.Clock.FrameCount == _backKeyEnabledFrame) return;
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        _ingameManager?.Footer?.OnHomeButton(true);
    }

    // After the pictures went in, each link row is its title's height plus the margin.
    protected override void OnLocalizeImagesApplied() => InGameConfigWindowTemplate.FitLinkRows(this);

    private static void Listen(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    public static InGameConfigWindow Create(SceneObject parent) => InGameConfigWindowTemplate.Create(parent);
}
