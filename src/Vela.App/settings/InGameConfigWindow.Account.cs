/*
 * Fetches how the member's account is linked and shows it in the settings' My page and Account
 * sections. GetSnsSelf chains three requests, then SetAccountStateSequence reduces the answers to
 * one state and type and passes them to SetMypageLinkList and SetAccountLinkList. The second
 * builds one row for the state and connects its buttons to the handlers here. Linking hands over
 * to the account link manager and hides the settings until it closes; unlinking and cancelling go
 * through a confirmation popup. These actions end in Reset. A generation counter drops answers
 * that a newer fetch has overtaken.
 */
using System.Collections;
using System.Numerics;
using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The settings' My page and Account sections: the member's nickname and how the account is linked, fetched each
/// time the settings are shown and reduced to one (state, type) pair; and the account actions behind the rows
/// (link, unlink, cancel or resend a pending mail registration).
/// </summary>
public sealed partial class InGameConfigWindow
{
    public const float MyPageNameHeight = 110f;
    public const float MyPageRowPadding = 24f;

    private Text? _accountNameText;
    private Image? _accountNameLineImage;
    private Text? _accountLinkStateText;
    private SceneObject? _accountLinkStateParentObject;
    private Text? _accountLinkStateCautionDescriptionText;
    private SceneObject? _accountLinkStateCautionDescriptionParentObject;
    /// <summary>
    /// Created on first use by EnsureLinkPopup and then reused, so it is null until a link is first
    /// about to be removed.
    /// </summary>
    private ConfigAccountLinkPopupWindow? _configAccountLinkPopupWindow;
    private ConfigAccountListBase? _accountList;
    /// <summary>
    /// The running SetAccountStateSequence, kept so that a newer answer can stop it before it fills
    /// the sections.
    /// </summary>
    private StepHandle? _accountStateStep;
    /// <summary>
    /// Raised by each GetSnsSelf call; an answer carrying an older number is ignored.
    /// </summary>
    private int _accountStateGeneration;

    /// <summary>The reduced account state the sections show (None, None until the first answer).</summary>
    public (LinkedStateTypeEnum State, AccountLinkTypeEnum Type) AccountState { get; private set; } =
        (LinkedStateTypeEnum.None, AccountLinkTypeEnum.None);

    /// <summary>The Account section's row of the moment, or null.</summary>
    public ConfigAccountListBase? AccountList => _accountList;

    public Text? AccountNameText => _accountNameText;
    public Text? AccountLinkStateText => _accountLinkStateText;
    public SceneObject? AccountLinkStateParentObject => _accountLinkStateParentObject;
    public Text? AccountLinkStateCautionDescriptionText => _accountLinkStateCautionDescriptionText;
    public SceneObject? AccountLinkStateCautionDescriptionParentObject => _accountLinkStateCautionDescriptionParentObject;
    public ConfigAccountLinkPopupWindow? ConfigAccountLinkPopupWindow => _configAccountLinkPopupWindow;

    /// <summary>The one link state the sections show: the first linked account in the order mail, Twitter, Facebook, Google, Apple; else the first pending one; else none.</summary>
    public static (LinkedStateTypeEnum State, AccountLinkTypeEnum Type) ReduceLinkStates(
        IEnumerable<(LinkedStateTypeEnum State, AccountLinkTypeEnum Type)> states)
    {
        // Example: mail Temporary, Twitter None, Google Already. Mail gives (Temporary, Mail),
        // Twitter's None is skipped, and Google replaces the pair with (Already, Google), which
        // nothing after it can change.
        var pair = (State: LinkedStateTypeEnum.None, Type: AccountLinkTypeEnum.None);
        foreach (var (state, type) in states)
        {
            // A finished link is final, so the first one in the given order wins.
            if (pair.State == LinkedStateTypeEnum.Already) continue;
            // A pending link is displaced neither by a later pending one nor by an account without
            // a link.
            if (pair.State == LinkedStateTypeEnum.Temporary && state is LinkedStateTypeEnum.Temporary or LinkedStateTypeEnum.None) continue;
            pair.State = state;
            // The type is set only together with a real link, so a result of None keeps the type
            // None, which GetLinkStateText relies on.
            if (state is LinkedStateTypeEnum.Already or LinkedStateTypeEnum.Temporary) pair.Type = type;
        }
        return pair;
    }

    /// <summary>The member's link states in the order the reduction takes them.</summary>
    public static IEnumerable<(LinkedStateTypeEnum, AccountLinkTypeEnum)> LinkStatesOf(ApiUsersSnsSelfKeeper keeper) =>
    [
        (keeper.mEmail, AccountLinkTypeEnum.Mail),
        (keeper.mTwitter, AccountLinkTypeEnum.Twitter),
        (keeper.mFacebook, AccountLinkTypeEnum.Facebook),
        (keeper.mGoogle, AccountLinkTypeEnum.Google),
        (keeper.mApple, AccountLinkTypeEnum.Apple),
    ];

    /// <summary>Fetches the nickname and the link states; any failure goes back to the start-up gate.</summary>
    public void GetSnsSelf()
    {
        if (ApiManager.Instance is not { } api) return;
        var generation = ++_accountStateGeneration;
        // Checked in each success callback, because the window may be destroyed or a new fetch
        // started while a request is under way.
        bool Current() => generation == _accountStateGeneration && !IsDestroyed;
        SceneNavigator.Instance?.LoadIconShow();
        var loginId = UtilityFunction.Instance.GetStoredLoginId();
        // The requests are nested because each waits for the one before: login first, then the
        // contents with the nickname, then the link states.
        api.ApiRequestUsersLoginApp(loginId, () =>
        {
            if (!Current()) return;
            api.ApiRequestUsersContents(loginId, () =>
            {
                if (!Current()) return;
                // Held in a local so that it travels with this fetch through the last request.
                var nickname = api.UsersContentsKeeper.mNickName;
                api.ApiRequestUsersSnsSelf(() =>
                {
                    if (!Current()) return;
                    SceneNavigator.Instance?.LoadIconHide();
                    // An earlier sequence may still be waiting for its frame; stopping it leaves
                    // one sequence to fill the sections.
                    StopSteps(_accountStateStep);
                    _accountStateStep = StartSteps(SetAccountStateSequence(api.UsersSnsSelfKeeper, nickname));
                }, FadeoutTransitionScene);
            }, FadeoutTransitionScene);
        }, FadeoutTransitionScene);
    }

    /// <summary>Reduces the link states and fills both sections, a frame after the loading icon went up.</summary>
    public IEnumerator SetAccountStateSequence(ApiUsersSnsSelfKeeper snsSelfKeeper, string accountName)
    {
        SceneNavigator.Instance?.LoadIconShow();
        // Gives the loading icon a frame to appear before the rows are rebuilt.
        yield return null;
        var (state, type) = ReduceLinkStates(LinkStatesOf(snsSelfKeeper));
        // Set before the sections are filled, so the property already matches what they are about
        // to show.
        AccountState = (state, type);
        Log.Info($"settings: account {state} {type}");
        SetMypageLinkList(accountName, type, state);
        SetAccountLinkList(accountName, type, state);
        SceneNavigator.Instance?.LoadIconHide();
        // The sequence is done, so the handle is dropped and a later fetch has nothing to stop.
        _accountStateStep = null;
    }

    /// <summary>
    /// Chooses by type alone: None gives the text for no link, any other type is named in the same
    /// description the linked row uses.
    /// </summary>
    public static string GetLinkStateText(AccountLinkTypeEnum linkType)
    {
        var utility = UtilityFunction.Instance;
        return linkType == AccountLinkTypeEnum.None
            ? utility.GetLocalizeText("ConfigAccountLinkeStateNotLink")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, utility.GetLocalizeText("ConfigAccountLinkedListDescription"),
                ConfigAccountListBase.MethodName(linkType));
    }

    public void SetMypageLinkList(string accountName, AccountLinkTypeEnum accountLinkType, LinkedStateTypeEnum linkedState)
    {
        // Builds the rows on the first call; later calls only refill them.
        EnsureMyPageRows();
        var utility = UtilityFunction.Instance;
        if (_accountNameText != null)
        {
            _accountNameText.Content = accountName;
            if (_accountNameLineImage != null)
                _accountNameLineImage.Rect.SizeDelta = _accountNameLineImage.Rect.SizeDelta with { X = _accountNameText.PreferredWidth };
        }
        // Both rows start hidden and empty, so nothing from the previous state remains when the
        // new one shows fewer rows.
        _accountLinkStateParentObject?.SetActive(false);
        _accountLinkStateCautionDescriptionParentObject?.SetActive(false);
        if (_accountLinkStateText != null) _accountLinkStateText.Content = "";
        if (_accountLinkStateCautionDescriptionText != null) _accountLinkStateCautionDescriptionText.Content = "";

        // No link gives the unlinked text and the caution. Pending mail still counts as unlinked
        // and gets the same two. A pending SNS link shows neither, and a finished link names its
        // method without the caution.
        var (stateText, caution) = (linkedState, accountLinkType) switch
        {
            (LinkedStateTypeEnum.None, _) => (GetLinkStateText(accountLinkType), true),
            (LinkedStateTypeEnum.Temporary, AccountLinkTypeEnum.Mail) => (utility.GetLocalizeText("ConfigAccountLinkeStateNotLink"), true),
            (LinkedStateTypeEnum.Temporary, _) => ((string?)null, false),
            (LinkedStateTypeEnum.Already, _) => (GetLinkStateText(accountLinkType), false),
            _ => ((string?)null, false),
        };
        if (stateText != null && _accountLinkStateText != null)
        {
            _accountLinkStateText.Content = stateText;
            _accountLinkStateParentObject?.SetActive(true);
        }
        if (caution && _accountLinkStateCautionDescriptionText != null)
        {
            _accountLinkStateCautionDescriptionText.Content = utility.GetLocalizeText("ConfigAccountLinkeStateCautionDescription");
            _accountLinkStateCautionDescriptionParentObject?.SetActive(true);
        }

        // The list is as high as its shown rows; the section opens at once (its arrow stays hidden).
        var width = MyPageListParent?.Rect.Size.X is > 0 and var w ? w : 1080f;
        // Starts with the nickname's row, which is always shown. If the state text needs a row of
        // 64 and the caution is hidden, the list is 110 + 64 = 174 high.
        var height = MyPageNameHeight;
        foreach (var (row, text) in new[] { (_accountLinkStateParentObject, _accountLinkStateText), (_accountLinkStateCautionDescriptionParentObject, _accountLinkStateCautionDescriptionText) })
        {
            if (row is not { ActiveSelf: true } || text == null) continue;
            // Measured at the width left between the side paddings, as MyPageTextRow insets the
            // text: 1080 - 2 * 24 = 1032. A wider figure could miss a line break and cut the text
            // off.
            var rowHeight = text.PreferredHeightAt(width - 2 * MyPageRowPadding) + MyPageRowPadding;
            if (row.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = rowHeight;
            height += rowHeight;
        }
        // The height is handed over before opening, so the section opens to the size of the new
        // rows.
        MyPageSection?.SetListHeight(height);
        MyPageSection?.OpenNow();
    }

    public void SetAccountLinkList(string accountName, AccountLinkTypeEnum accountLinkType, LinkedStateTypeEnum linkedState)
    {
        if (ConfigAccountParent is not { } parent) return;
        // Copied to an array first, because destroying children can change the collection being
        // walked.
        foreach (var child in parent.Children.ToArray()) SceneObject.Destroy(child);
        // Cleared at once, so AccountList does not point to a destroyed row if no new one is made.
        _accountList = null;
        ConfigAccountListBase? list = null;
        switch (linkedState, accountLinkType)
        {
            case (LinkedStateTypeEnum.None, _):
                var notLinked = ConfigAccountListTemplates.CreateNotLinked(parent);
                // Initialize comes before Reset in every case, since it blanks the texts and takes
                // the height that Reset may reduce.
                notLinked.Initialize(this);
                notLinked.Reset(accountName);
                // May follow Initialize, because the row looks the callback up when a button is
                // pressed.
                notLinked.LinkButtonCallback = OnAccountLinkButton;
                list = notLinked;
                break;
            // Has to stand before the general Temporary case, which would otherwise take mail too
            // and show an SNS login button.
            case (LinkedStateTypeEnum.Temporary, AccountLinkTypeEnum.Mail):
                var mail = ConfigAccountListTemplates.CreateTemporaryMail(parent);
                mail.Initialize(this);
                mail.Reset(accountName);
                mail.AccountNameButtonCallback = OnAccountNameButton;
                // Pending mail is cancelled rather than unlinked, hence a different handler from
                // the other rows.
                mail.LinkLiftButtonCallback = OnLinkLiftMailButton;
                mail.ResendButtonCallback = OnResendMailButton;
                list = mail;
                break;
            case (LinkedStateTypeEnum.Temporary, var snsType):
                var sns = ConfigAccountListTemplates.CreateTemporarySns(parent);
                sns.Initialize(this);
                sns.Reset(accountName, snsType);
                sns.AccountNameButtonCallback = OnAccountNameButton;
                sns.LinkLiftButtonCallback = () => OnLinkLiftButton(snsType);
                // Finishing a pending SNS link takes the same route as starting one; the row
                // supplies the type.
                sns.LoginButtonCallback = OnAccountLinkButton;
                list = sns;
                break;
            case (LinkedStateTypeEnum.Already, var linkedType):
                var linked = ConfigAccountListTemplates.CreateLinked(parent);
                linked.Initialize(this);
                linked.Reset(accountName, linkedType);
                linked.AccountNameButtonCallback = OnAccountNameButton;
                linked.LinkLiftButtonCallback = () => OnLinkLiftButton(linkedType);
                list = linked;
                break;
        }
        // A state without a row leaves the section empty and its height unchanged.
        if (list == null) return;
        _accountList = list;
        AccountSection?.CloseNow();
        // Read only now, after Reset, because a missing nickname lowers the row's height.
        AccountSection?.SetListHeight(list.TemplateHeightLength);
        AccountSection?.OpenNow();
    }

    /// <summary>Starts a link of <paramref name="type"/>; the settings come back, refreshed, when the flow closes.</summary>
    public void OnAccountLinkButton(AccountLinkTypeEnum type)
    {
        // Checked before the settings are hidden; without a manager nothing would bring them back.
        if (_ingameManager?.AccountLinkManager is not { } manager) return;
        SetActive(false);
        if (type == AccountLinkTypeEnum.Mail)
        {
            // The callback runs when the flow closes. Reset refreshes the settings, and mail also
            // drops the site's login, which the SNS flow below does not do.
            manager.Reset(type, () =>
            {
                SetActive(true);
                Reset();
                DropSiteLogin();
            });
            manager.SetView(AccountLinkManager.ViewEnumType.AddressConfirm);
            return;
        }
        manager.Reset(type, () =>
        {
            SetActive(true);
            Reset();
        });
        manager.SetView(AccountLinkManager.ViewEnumType.AccountSnsRegist);
    }

    /// <summary>
    /// The type picks the popup's wording only. The request behind it takes no type, so a linked
    /// mail account goes this way too.
    /// </summary>
    public void OnLinkLiftButton(AccountLinkTypeEnum linkType) => OpenLinkPopup(linkType, ApiSnsResetProcess);

    /// <summary>
    /// For a mail registration still pending: it shows the mail wording but cancels the
    /// registration instead of unlinking.
    /// </summary>
    public void OnLinkLiftMailButton() => OpenLinkPopup(AccountLinkTypeEnum.Mail, ApiEmailCancelProcess);

    /// <summary>Unlinks the SNS accounts; the site logs in again at the next Home, Search or My page.</summary>
    public void ApiSnsResetProcess()
    {
        if (ApiManager.Instance is not { } api) return;
        SceneNavigator.Instance?.LoadIconShow();
        // Logs in first, so that the reset is sent with a fresh session.
        api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
            api.ApiRequestUsersSnsReset(() =>
            {
                // Emptied so that the remembered id no longer matches the current one and the site
                // logs in again.
                if (_ingameManager != null) _ingameManager.PrevLoginId = "";
                // The refresh and the cookie clearing wait until the popup has closed, so the
                // sections are not rebuilt behind it.
                ClosePopupThen(() =>
                {
                    Reset();
                    DropSiteLogin();
                });
            }, FadeoutTransitionScene, FadeoutTransitionScene), FadeoutTransitionScene);
    }

    /// <summary>Cancels the pending mail registration.</summary>
    public void ApiEmailCancelProcess()
    {
        if (ApiManager.Instance is not { } api) return;
        SceneNavigator.Instance?.LoadIconShow();
        // Only the settings are refreshed afterwards; unlike an unlink, a cancelled registration
        // leaves the site's login alone.
        api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
            api.ApiRequestUsersEmailCancel(() => ClosePopupThen(Reset), FadeoutTransitionScene), FadeoutTransitionScene);
    }

    /// <summary>Sends the pending registration's mail again (with the stored resend key) and opens its code page.</summary>
    public void OnResendMailButton()
    {
        var key = UtilityFunction.Instance.GetStoredTempRegistMailResendKey();
        // Without a stored key there is nothing to resend, so the mail link starts from its first
        // page.
        if (key.Length == 0)
        {
            OnAccountLinkButton(AccountLinkTypeEnum.Mail);
            return;
        }
        if (ApiManager.Instance is not { } api) return;
        SceneNavigator.Instance?.LoadIconShow();
        // The order is nonce, login, send. The nonce is copied to a local before the login request
        // goes out and is passed on with the mail request.
        api.ApiRequestAppNonce(() =>
        {
            var nonce = api.AppNonceKeeper.mNonce;
            api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
                api.ApiRequestUsersEmailSendTmpRegist("", "", nonce, UtilityFunction.Instance.GetLanguageTypePathName(), key,
                    EmailSendTempRegist.Config,
                    callBackSuccess: () =>
                    {
                        SceneNavigator.Instance?.LoadIconHide();
                        // The mail has been sent by now; without a manager the settings simply
                        // stay on screen.
                        if (_ingameManager?.AccountLinkManager is not { } manager) return;
                        SetActive(false);
                        manager.Reset(AccountLinkTypeEnum.Mail, () =>
                        {
                            SetActive(true);
                            Reset();
                        });
                        // Set between Reset and SetView, so that the page already has its address
                        // when it is shown.
                        manager.EmailTempRegistUrl = api.UsersEmailSendTmpRegistKeeper.mDecodeUrl;
                        manager.SetView(AccountLinkManager.ViewEnumType.AddressTemporary);
                    },
                    callBackFailure: FadeoutTransitionScene,
                    callBackIllegalEmail: FadeoutTransitionScene,
                    callBackLinkedEmail: Reset,
                    callBackIllegalPassword: () =>
                    {
                        // The icon goes first so that it does not cover the dialog. The settings
                        // stay open.
                        SceneNavigator.Instance?.LoadIconHide();
                        AlertManager.Instance?.OnceDialog("", UtilityFunction.Instance.GetLocalizeText("IllegalPasswordError"),
                            UtilityFunction.Instance.GetLocalizeText("ButtonOK"), null);
                    },
                    callBackInvalidSession: FadeoutTransitionScene,
                    callBackInvalidNonce: FadeoutTransitionScene), FadeoutTransitionScene);
        }, null);
    }

    private void OpenLinkPopup(AccountLinkTypeEnum type, Action lift)
    {
        var popup = EnsureLinkPopup();
        if (popup == null) return;
        // Turned off only once a popup exists, so the settings' own back handling does not react
        // as well; the popup listens for the key itself.
        _enableBackKey = false;
        popup.SetActive(true);
        // Closing by any button or by the back key ends in this callback, which gives the key back
        // and hides the popup. ClosePopupThen replaces it after a successful removal.
        popup.Reset(type, lift, null, null, null, () =>
        {
            _enableBackKey = true;
            popup.SetActive(false);
        });
        popup.Open();
    }

    private void ClosePopupThen(Action then)
    {
        // With no popup to wait for, the follow-up runs at once.
        if (_configAccountLinkPopupWindow is not { } popup)
        {
            then();
            return;
        }
        // Takes the place of the callback from OpenLinkPopup, so it repeats that clean-up before
        // the follow-up. It must be set before Close, which leads to it.
        popup.OnCloseFinishCallback = () =>
        {
            _enableBackKey = true;
            popup.SetActive(false);
            then();
        };
        popup.Close();
    }

    // The site's login cookies go, the consent cookies stay: the site logs in afresh with the id the device holds.
    private void DropSiteLogin()
    {
        var utility = UtilityFunction.Instance;
        // The clearing sits in the callback so that it starts only after the consent cookies have
        // been carried over; the other way round they would be lost.
        utility.CarryOverOneTrustCookies(() => utility.ClearCookies(_ingameManager?.WebviewWindow?.Webview));
    }

    private ConfigAccountLinkPopupWindow? EnsureLinkPopup()
    {
        // A destroyed popup is not reused; a new one is created in its place.
        if (_configAccountLinkPopupWindow is { IsDestroyed: false } open) return open;
        // The template has to be registered before it can be instantiated.
        AppTemplates.EnsureRegistered();
        var popup = Templates.Instantiate<ConfigAccountLinkPopupWindow>(AppTemplates.ConfigAccountLinkPopupWindow);
        popup.Initialize(popup.Owner.GetComponent<Canvas>());
        // Kept hidden until OpenLinkPopup shows it, which also keeps its back key handler idle.
        popup.SetActive(false);
        _configAccountLinkPopupWindow = popup;
        return popup;
    }

    // The My page list's rows: the nickname (a press opens My page), the link state and the caution.
    private void EnsureMyPageRows()
    {
        // The nickname's text doubles as the sign that the rows exist, so a second call adds no
        // duplicates.
        if (_accountNameText != null || MyPageListParent is not { } list) return;
        var nameRow = Ui.Object("AccountName", list);
        nameRow.AddComponent(new LayoutElement { PreferredHeight = MyPageNameHeight });
        // An invisible picture over the whole row catches the presses, so the member need not hit
        // the letters themselves.
        var hit = Ui.Image(nameRow, "AccountNameButton", Color.Clear, catchesPresses: true);
        hit.Rect.Stretch();
        hit.Owner.AddComponent(new Button { TargetGraphic = hit }).OnClick.AddListener(OnAccountNameButton);
        _accountNameText = Ui.Text(hit.Owner, "AccountNameText", new TextStyle(48f, UiPalette.Sea, HorizontalAlign.Center, VerticalAlign.Middle, Wrap: false));
        _accountNameText.Rect.Stretch();
        // SetMypageLinkList gives the line its width whenever the nickname changes.
        _accountNameLineImage = Ui.Image(hit.Owner, "AccountNameLine", UiPalette.Sea);
        _accountNameLineImage.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14f), new Vector2(0, 3f));
        (_accountLinkStateParentObject, _accountLinkStateText) = MyPageTextRow(list, "AccountLinkState", TextStyle.Body with { Alignment = HorizontalAlign.Center });
        (_accountLinkStateCautionDescriptionParentObject, _accountLinkStateCautionDescriptionText) =
            MyPageTextRow(list, "AccountLinkStateCaution", new TextStyle(34f, UiPalette.Danger, HorizontalAlign.Center));
    }

    /// <summary>
    /// Makes a hidden row with one text. SetMypageLinkList shows it when there is something to say
    /// and sets its final height.
    /// </summary>
    private static (SceneObject Row, Text Text) MyPageTextRow(SceneObject list, string name, TextStyle style)
    {
        var row = Ui.Object(name, list);
        // A first height for a single line: a font size of 34 gives 34 + 24 = 58.
        row.AddComponent(new LayoutElement { PreferredHeight = style.FontSize + MyPageRowPadding });
        var text = Ui.Text(row, name + "Text", style);
        text.Rect.Stretch();
        // Insets the text by 24 on each side and 12 at the top. If this changes, the width used
        // for measuring in SetMypageLinkList must change with it.
        text.Rect.OffsetMin = new Vector2(MyPageRowPadding, 0);
        text.Rect.OffsetMax = new Vector2(-MyPageRowPadding, -MyPageRowPadding / 2);
        row.SetActive(false);
        return (row, text);
    }
}
