/*
 * Checks how the settings show and change a member's account links, first on the bare reduction of
 * five link states, then in the scene against a dev server. A scene test builds the member's state
 * with Arrange, opens the settings through _link, presses a button of the row in AccountList, lets
 * the scene settle, and compares the window with what the server holds through Control. The state
 * has to be in place before OpenSettings, because the row is chosen from it. The server fixture is
 * shared by the collection, so addresses and social ids are made from new Guids.
 */
using Vela.App.Tests.AccountLink;
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using Vela.DevServer.Data;
using static Vela.App.AccountLinkManager;
using static Vela.App.DefineManager;
using L = Vela.App.DefineManager.LinkedStateTypeEnum;
using T = Vela.App.DefineManager.AccountLinkTypeEnum;

namespace Vela.App.Tests.Settings;

/// <summary>The reduction of the five link states to the one pair the settings show.</summary>
public sealed class ConfigAccountStateTests
{
    /// <summary>
    /// A linked account beats a pending one whatever the order, and among accounts in the same
    /// state the earlier one wins. In the second row mail is Temporary but twitter is Already, so
    /// the result is Already with Twitter. In the third no account is linked, so of the two pending
    /// ones mail comes before google.
    /// </summary>
    [Theory]
    // mail, twitter, facebook, google, apple → shown
    [InlineData(L.None, L.None, L.None, L.None, L.None, L.None, T.None)]
    [InlineData(L.Temporary, L.Already, L.None, L.None, L.None, L.Already, T.Twitter)]
    [InlineData(L.Temporary, L.None, L.None, L.Temporary, L.None, L.Temporary, T.Mail)]
    [InlineData(L.None, L.None, L.None, L.Temporary, L.Already, L.Already, T.Apple)]
    [InlineData(L.Already, L.Already, L.Already, L.Already, L.Already, L.Already, T.Mail)]
    [InlineData(L.None, L.None, L.Temporary, L.Temporary, L.None, L.Temporary, T.Facebook)]
    [InlineData(L.None, L.None, L.None, L.None, L.Temporary, L.Temporary, T.Apple)]
    [InlineData(L.Temporary, L.None, L.None, L.None, L.Already, L.Already, T.Apple)]
    public void The_first_linked_account_wins_then_the_first_pending_one(L mail, L twitter, L facebook, L google, L apple, L state, T type)
    {
        // The order of this list is the priority: with all five Already, the first entry, mail, is
        // the answer.
        var reduced = InGameConfigWindow.ReduceLinkStates([(mail, T.Mail), (twitter, T.Twitter), (facebook, T.Facebook), (google, T.Google), (apple, T.Apple)]);
        Assert.Equal((state, type), reduced);
    }
}

/// <summary>The settings' My page and Account sections against the dev server: what each account state shows, and each account action.</summary>
[Collection(DevServerCollection.Name)]
public sealed class ConfigAccountSectionTests : DevServerTestBase
{
    private const string Password = "secret123";
    private const string Consent = "isIABGlobal=false&datestamp=Mon+Jan+01+2024&version=6.1&groups=C0001%3A1";
    private readonly LinkHarness _link;

    public ConfigAccountSectionTests(DevServerFixture fixture) : base(fixture)
    {
        _link = new LinkHarness(fixture, Harness);
        // UtilityFunction is a shared instance, so it is pointed at the cookies of this test's web
        // views before any test body runs.
        UtilityFunction.Instance.CookieStore = Harness.WebViews.Cookies;
    }

    public override void Dispose()
    {
        // The link harness goes first because it was built on Harness, which comes from the base
        // class.
        _link.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The cut keeps conf- and 16 hex digits of the Guid, 21 characters before the @, which is
    /// still enough to keep addresses of different tests apart.
    /// </summary>
    private static string NewAddress() => $"conf-{Guid.NewGuid():N}"[..21] + "@example.com";

    private static string Text(string key) => AppHarness.Text(key);

    /// <summary>
    /// MailPendingTwitterLinked holds a pending and a linked account at once, to show that the
    /// linked one decides the row.
    /// </summary>
    public enum Setup { Nothing, MailLinked, MailPending, TwitterLinked, GooglePending, MailPendingTwitterLinked }

    /// <summary>
    /// Starts a member and brings it into the asked state. Linked accounts and the pending google
    /// one are set directly at the server, while a pending mail goes through the app's own link
    /// windows, because resending depends on a key the app has stored. Setup.Nothing matches no
    /// case and leaves the member as started.
    /// </summary>
    private async Task<Member> Arrange(Setup setup)
    {
        var member = await _link.StartAsync();
        switch (setup)
        {
            case Setup.MailLinked:
                await Control.LinkMailAsync(member.LoginId, NewAddress(), Password);
                break;
            case Setup.TwitterLinked:
                await Control.LinkSnsAsync(member.LoginId, "twitter", "tw-" + Guid.NewGuid().ToString("N"));
                break;
            case Setup.GooglePending:
                Control.SetSnsPending(member.LoginId, "google", true);
                break;
            case Setup.MailPending:
            case Setup.MailPendingTwitterLinked:
                StartMailRegistration(NewAddress());
                if (setup == Setup.MailPendingTwitterLinked)
                    await Control.LinkSnsAsync(member.LoginId, "twitter", "tw-" + Guid.NewGuid().ToString("N"));
                break;
        }
        return member;
    }

    /// <summary>A new address through the link flow up to its code page, then the flow left: the registration waits.</summary>
    private string StartMailRegistration(string address)
    {
        _link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(_link.Manager.AddressConfirmWindow!.AddressInputField, address);
        _link.Press(_link.Manager.AddressConfirmWindow.NextButton);
        // The password page comes after the address has been accepted, so its window is used once
        // the view has changed.
        _link.WaitView(ViewEnumType.AddressRegist);
        LinkHarness.Type(_link.Manager.AddressRegistWindow!.PasswordInputField, Password);
        LinkHarness.Type(_link.Manager.AddressRegistWindow.PasswordConfirmInputField, Password);
        _link.Press(_link.Manager.AddressRegistWindow.RegistButton);
        _link.WaitView(ViewEnumType.AddressTemporary);
        // Read before the flow is left, so that a caller can compare it with the page a resend
        // opens.
        var page = _link.Manager.EmailTempRegistUrl;
        // Going home without entering the mailed code is what leaves the registration pending.
        _link.Ingame.Footer!.OnHomeButton(true);
        _link.Frames();
        return page;
    }

    /// <summary>
    /// The state column is a text key, or linked: followed by the key of the account's name; null
    /// means the state texts are hidden. A pending mail still shows the not-linked text with the
    /// caution, a pending google account shows neither.
    /// </summary>
    [Theory]
    [InlineData(Setup.Nothing, typeof(ConfigAccountNotLinkedList), "ConfigAccountLinkeStateNotLink", true)]
    [InlineData(Setup.MailLinked, typeof(ConfigAccountLinkedList), "linked:ConfigAccountMail", false)]
    [InlineData(Setup.TwitterLinked, typeof(ConfigAccountLinkedList), "linked:ConfigAccountTwitter", false)]
    [InlineData(Setup.MailPending, typeof(ConfigAccountLinkTemporaryMailList), "ConfigAccountLinkeStateNotLink", true)]
    [InlineData(Setup.GooglePending, typeof(ConfigAccountLinkTemporarySnsList), null, false)]
    [InlineData(Setup.MailPendingTwitterLinked, typeof(ConfigAccountLinkedList), "linked:ConfigAccountTwitter", false)]
    public async Task Each_account_state_shows_its_row_and_its_my_page_texts(Setup setup, Type row, string? state, bool caution)
    {
        await Arrange(setup);
        var w = _link.OpenSettings();

        Assert.IsType(row, w.AccountList);
        Assert.Single(w.ConfigAccountParent!.Children);
        Assert.Equal(state != null, w.AccountLinkStateParentObject!.ActiveSelf);
        // For linked:ConfigAccountTwitter the prefix is cut off, the rest is looked up as a text,
        // and that name is set into the linked description.
        var expected = state == null ? "" : state.StartsWith("linked:", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("ConfigAccountLinkedListDescription"), Text(state["linked:".Length..]))
            : Text(state);
        Assert.Equal(expected, w.AccountLinkStateText!.Content);
        Assert.Equal(caution, w.AccountLinkStateCautionDescriptionParentObject!.ActiveSelf);
        Assert.Equal(caution ? Text("ConfigAccountLinkeStateCautionDescription") : "", w.AccountLinkStateCautionDescriptionText!.Content);
        // Both sections open at once, as high as their rows.
        Assert.True(w.MyPageSection!.Opened);
        Assert.True(w.AccountSection!.Opened);
        // The expected height is computed from the row that is shown, because the rows of the
        // different states need not be equally high.
        Assert.Equal(w.AccountList!.TemplateHeightLength + w.AccountSection.TransformSizeDeltaYArray[0], w.AccountSection.SectionHeight);
        if (w.AccountList is ConfigAccountLinkTemporarySnsList sns) Assert.Equal(AccountLinkTypeEnum.Google, sns.LinkType);
    }

    /// <summary>
    /// Lifts the member's one link through the popup. The login cookie and the consent start on
    /// different origins, so the end shows two separate effects: the login is gone from its origin,
    /// and the consent set on one origin is found on all of them.
    /// </summary>
    [Fact]
    public async Task Unlinking_the_last_link_clears_it_drops_the_site_login_keeps_the_consent_and_logs_the_site_in_again()
    {
        var member = await Arrange(Setup.TwitterLinked);
        var origins = Utility.GetWebviewUseUrl();
        _link.Cookies.Set(origins[1], "site_session=abc");
        _link.Cookies.Set(origins[2], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2024-03-01T12:00:00.000Z");
        _link.Cookies.Set(origins[2], $"{OneTrustCookiesKeyOptanonConsent}={Consent}");
        var w = _link.OpenSettings();
        var row = Assert.IsType<ConfigAccountLinkedList>(w.AccountList);
        // Without a value here, the empty PrevLoginId expected after the lift would prove nothing.
        Assert.NotEqual("", _link.Ingame.PrevLoginId);

        _link.Press(row.LinkLiftButton);
        _link.Host.Advance(0.3f);
        var popup = w.ConfigAccountLinkPopupWindow!;
        Assert.True(popup.Owner.ActiveSelf);
        // The back key belongs to the popup while it is up, so the window's own handling has to be
        // off.
        Assert.False(w.EnableBackKey);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("ConfigAccountLinkedPopupDescription"), Text("ConfigAccountTwitter")),
            popup.DescriptionText!.Content);

        _link.Press(popup.LiftButton);
        // Both the lift and the row rebuilt from the new account state must be through before the
        // asserts read them.
        _link.Settle();
        _link.Settle();

        // All accounts are expected at 9, not just twitter; a finished link reads 1 in the tests
        // below.
        Assert.All(Control.LinkStates(member.LoginId).Values, v => Assert.Equal(9, v));
        Assert.False(popup.Owner.ActiveSelf);
        Assert.True(w.EnableBackKey);
        Assert.Equal("", _link.Ingame.PrevLoginId);
        Assert.IsType<ConfigAccountNotLinkedList>(w.AccountList);
        Assert.Equal("", _link.Cookies.Get(origins[1], "site_session"));
        foreach (var origin in origins) Assert.Equal(Consent, _link.Cookies.Get(origin, OneTrustCookiesKeyOptanonConsent));
        // The app's own login survives: lifting a link logs out the site, not the member.
        Assert.Equal(member.LoginId, Utility.GetStoredLoginId());
    }

    /// <summary>
    /// The counterpart of lifting a real link: a registration that was still waiting gave the site
    /// no login, so PrevLoginId and the session cookie have to come through unchanged.
    /// </summary>
    [Fact]
    public async Task Cancelling_a_pending_mail_keeps_the_site_login_and_its_popup_names_the_mail()
    {
        var member = await Arrange(Setup.MailPending);
        var origins = Utility.GetWebviewUseUrl();
        _link.Cookies.Set(origins[1], "site_session=abc");
        var w = _link.OpenSettings();
        var row = Assert.IsType<ConfigAccountLinkTemporaryMailList>(w.AccountList);
        var prev = _link.Ingame.PrevLoginId;

        _link.Press(row.LinkLiftButton);
        _link.Host.Advance(0.3f);
        // The mail popup has a fixed text of its own, where the twitter popup puts the account's
        // name into a shared one.
        Assert.Equal(Text("ConfigAccountLinkedPopupDescriptionEmail"), w.ConfigAccountLinkPopupWindow!.DescriptionText!.Content);
        _link.Press(w.ConfigAccountLinkPopupWindow.LiftButton);
        _link.Settle();
        _link.Settle();

        Assert.Equal(9, Control.LinkStates(member.LoginId)["email"]);
        Assert.IsType<ConfigAccountNotLinkedList>(w.AccountList);
        Assert.Equal(prev, _link.Ingame.PrevLoginId);
        Assert.Equal("abc", _link.Cookies.Get(origins[1], "site_session"));
    }

    [Fact]
    public async Task Cancelling_the_popup_sends_nothing_and_gives_the_back_key_back()
    {
        await Arrange(Setup.TwitterLinked);
        var w = _link.OpenSettings();
        _link.Press(((ConfigAccountLinkedList)w.AccountList!).LinkLiftButton);
        _link.Host.Advance(0.3f);
        // Cleared once the popup is open, so that the requests made by opening the settings do not
        // count.
        Control.ClearRequests();

        _link.Host.Back();
        _link.Host.Advance(0.3f);
        _link.Frames();

        Assert.False(w.ConfigAccountLinkPopupWindow!.Owner.ActiveSelf);
        Assert.True(w.EnableBackKey);
        // One back press closes the popup alone; the settings behind it must still be on screen.
        Assert.True(w.Owner.ActiveInHierarchy);
        Assert.Empty(Control.Requests());
        Assert.IsType<ConfigAccountLinkedList>(w.AccountList);
    }

    /// <summary>
    /// Follows a pending mail to its end: the resend opens the same code page again, sends a second
    /// mail, and the code of that mail completes the link.
    /// </summary>
    [Fact]
    public async Task Resend_sends_the_pending_mail_again_with_a_new_code_that_finishes_the_link()
    {
        var member = await _link.StartAsync();
        var address = NewAddress();
        var codePage = StartMailRegistration(address);
        var firstCode = Control.LatestMailTo(address)!.Code;
        var w = _link.OpenSettings();
        var row = Assert.IsType<ConfigAccountLinkTemporaryMailList>(w.AccountList);

        _link.Press(row.ResendButton);
        _link.WaitView(ViewEnumType.AddressTemporary);

        Assert.Equal(codePage, _link.Manager.EmailTempRegistUrl);
        Assert.Equal([codePage], _link.View.Loads);
        Assert.False(w.Owner.ActiveSelf);
        // Two mails are expected for this address, one from the registration and one from the
        // resend.
        var mails = Control.Outbox().Where(m => m.To == address).ToList();
        Assert.Equal(2, mails.Count);
        var code = Control.LatestMailTo(address)!.Code;
        // The two codes could be equal by chance, and then the old one would be accepted; the
        // refusal, a null message, is checked when they differ.
        if (code != firstCode) Assert.Null(await _link.SubmitCodeAsync(codePage, firstCode));
        // The message the code page answers with is handed to the app, which moves the flow on to
        // its finish.
        _link.Send((await _link.SubmitCodeAsync(codePage, code))!);
        _link.WaitView(ViewEnumType.LinkFinish);
        _link.Press(_link.Manager.AccountLinkFinishWindow!.OkButton);
        _link.Settle();

        Assert.Equal(1, Control.LinkStates(member.LoginId)["email"]);
        Assert.True(w.Owner.ActiveSelf);
        Assert.IsType<ConfigAccountLinkedList>(w.AccountList);
    }

    [Fact]
    public async Task Resend_without_a_stored_key_starts_a_new_mail_link()
    {
        await Arrange(Setup.MailPending);
        // The pending mail flow stored this key, so it is removed after Arrange and before the row
        // is used.
        PlayerPrefs.DeleteKey(TempRegistMailResendKeyKey);
        var w = _link.OpenSettings();
        Control.ClearRequests();

        _link.Press(((ConfigAccountLinkTemporaryMailList)w.AccountList!).ResendButton);

        // With no key there is nothing to resend, so the flow starts at its address page, and that
        // step needs no request.
        Assert.Equal(ViewEnumType.AddressConfirm, _link.Manager.View);
        Assert.False(w.Owner.ActiveSelf);
        Assert.Empty(Control.Requests());
    }

    /// <summary>
    /// The settings hide while the link flow runs. When its finish is confirmed they return with
    /// the row for the new state, which shows that the account state was fetched again and not kept
    /// from the first opening.
    /// </summary>
    [Fact]
    public async Task A_link_button_starts_the_flow_and_its_end_brings_the_settings_back_refetched()
    {
        var member = await Arrange(Setup.Nothing);
        var w = _link.OpenSettings();
        var row = Assert.IsType<ConfigAccountNotLinkedList>(w.AccountList);

        _link.Press(row.TwitterLinkButton);
        Assert.Equal(ViewEnumType.AccountLinkWebview, _link.Manager.View);
        Assert.False(w.Owner.ActiveSelf);
        _link.Send(await _link.SnsLinkPageMessageAsync("twitter", "tw-" + Guid.NewGuid().ToString("N")));
        _link.WaitView(ViewEnumType.LinkFinish);
        _link.Press(_link.Manager.AccountLinkFinishWindow!.OkButton);
        _link.Settle();

        Assert.True(w.Owner.ActiveSelf);
        var linked = Assert.IsType<ConfigAccountLinkedList>(w.AccountList);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("ConfigAccountLinkedListDescription"), Text("ConfigAccountTwitter")),
            linked.DescriptionText!.Content);
        Assert.Equal(1, Control.LinkStates(member.LoginId)["twitter"]);
    }

    [Fact]
    public async Task A_failed_account_state_request_goes_back_to_the_start_up_gate()
    {
        await _link.StartAsync();
        Control.SetFault("users/sns/self", new FaultPlan(FaultKind.Status, 0, 400, "InvalidSession", 1));
        // The count is taken before the press, because WaitRestart needs the value from before the
        // restart to notice it.
        var loads = Harness.SpawnLoads;

        _link.Ingame.Footer!.OnConfigButton(true);
        Harness.WaitRestart(loads);
        // The refused session leads straight to the restart, with no error dialog left for the
        // user to answer.
        Assert.Null(_link.Dialog);
    }
}
