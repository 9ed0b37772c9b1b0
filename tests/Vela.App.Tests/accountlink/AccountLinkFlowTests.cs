/*
 * Drives the account link flow through its windows and web view while a dev server answers the
 * requests. A test starts a member with StartAsync, opens one link type, then presses buttons or
 * sends the shellcall messages a page would send, and waits for the next view. Results are read on
 * three sides: the manager's current view, the values in PlayerPrefs, and the link states and
 * request log of the server. Closed counts how often the opener was told that the flow ended, and
 * PrevLoginId shows whether the site has to log in again. The server is shared, so addresses and
 * account subjects are made unique.
 */
using System.Text.RegularExpressions;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using Vela.DevServer.Api;
using static Vela.App.AccountLinkManager;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>
/// The account link flow's transitions against the dev server: each way into the flow, each page message, each
/// end of the link chain, and what the device and the server hold afterwards.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class AccountLinkFlowTests : DevServerTestBase
{
    /// <summary>
    /// Used both when registering through the windows and when the server links an address
    /// directly, so the login tests can type it for either kind of member.
    /// </summary>
    private const string Password = "secret123";
    private readonly LinkHarness _link;

    public AccountLinkFlowTests(DevServerFixture fixture) : base(fixture)
    {
        // The link harness works on top of the base class's Harness. The request log is emptied
        // afterwards, so that requests from setting up do not count for the test.
        _link = new LinkHarness(fixture, Harness);
        Control.ClearRequests();
    }

    /// <summary>
    /// The link harness goes first because it is built on the Harness that the base class owns.
    /// </summary>
    public override void Dispose()
    {
        _link.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives the id in plain form. Tests that read LoginIdKey from PlayerPrefs instead compare the
    /// stored text as it stands, which also shows a rewrite of the same id.
    /// </summary>
    private string StoredLoginId => Utility.GetStoredLoginId();

    /// <summary>
    /// The cut applies before the domain is added: "link-" is 5 characters, so 21 leaves 16 hex
    /// digits of the GUID. The result is in lower case, which the test with upper-case typing
    /// relies on.
    /// </summary>
    private static string NewAddress() => $"link-{Guid.NewGuid():N}"[..21] + "@example.com";

    /// <summary>
    /// Looks for an exact path, without a leading slash, among the requests since the last
    /// ClearRequests. Clear the log just before the step under test, or an earlier request may
    /// answer for it.
    /// </summary>
    private bool Sent(string path) => Control.Requests().Any(r => r.Path == path);

    /// <summary>Mail: the address, then the password chosen for a new address; the flow waits on the code page.</summary>
    private string RegisterNewAddress(string address)
    {
        // Needs a started member and an address the server does not know; a known one leads to the
        // login window instead of the registration window.
        _link.Open(AccountLinkTypeEnum.Mail);
        Assert.Equal(ViewEnumType.AddressConfirm, _link.Manager.View);
        var confirm = _link.Manager.AddressConfirmWindow!;
        LinkHarness.Type(confirm.AddressInputField, address);
        _link.Press(confirm.NextButton);
        _link.WaitView(ViewEnumType.AddressRegist);

        var regist = _link.Manager.AddressRegistWindow!;
        // The address typed in the first window is carried over, so only the two password fields
        // are filled in here.
        Assert.Equal(address, regist.AddressInputField!.Text);
        LinkHarness.Type(regist.PasswordInputField, Password);
        LinkHarness.Type(regist.PasswordConfirmInputField, Password);
        _link.Press(regist.RegistButton);
        _link.WaitView(ViewEnumType.AddressTemporary);
        // Read once the code page is the current view; callers compare it with the page loaded and
        // submit the code to it.
        return _link.Manager.EmailTempRegistUrl;
    }

    /// <summary>
    /// The region decides one thing here: with "jp" the finished link also sends the global consent
    /// update, with "us" it must not.
    /// </summary>
    [Theory]
    [InlineData("jp")]
    [InlineData("us")]
    public async Task A_new_mail_address_is_linked_on_the_code_page_and_the_site_logs_in_again(string region)
    {
        var member = await _link.StartAsync();
        App.AccessRegionType = region;
        // Checked up front so that the empty value at the end proves a change. An emptied
        // PrevLoginId is what makes the site log in again.
        Assert.NotEqual("", _link.Ingame.PrevLoginId);
        var address = NewAddress();

        var codePage = RegisterNewAddress(address);

        Assert.StartsWith($"{_link.Api}/users/email/code?rid=", codePage);
        Assert.Equal([codePage], _link.View.Loads);
        Assert.True(_link.View.Visible);
        Assert.NotEmpty(Utility.GetStoredTempRegistMailResendKey());
        // The server reports 2 while the registration waits for its code and 1 once it is linked,
        // as checked again after the finish.
        Assert.Equal(2, Control.LinkStates(member.LoginId)["email"]);
        var mail = Control.LatestMailTo(address)!;

        // A wrong code leaves the page where it is and sends nothing.
        Assert.Null(await _link.SubmitCodeAsync(codePage, mail.Code == "000000" ? "111111" : "000000"));
        // Submitting the right code yields the page's message but does not deliver it; the flow
        // moves on when the test sends it below.
        var message = await _link.SubmitCodeAsync(codePage, mail.Code);
        Assert.NotNull(message);
        // Drops the requests of the code page itself, so that the consent check sees what the
        // message set off.
        Control.ClearRequests();
        _link.Send(message);
        _link.WaitView(ViewEnumType.LinkFinish);

        Assert.Equal(member.LoginId, StoredLoginId);
        Assert.Equal(1, Control.LinkStates(member.LoginId)["email"]);
        Assert.Equal("", _link.Ingame.PrevLoginId);
        // Comparing two booleans covers both cases: the request must be there for "jp" and must be
        // missing for "us".
        Assert.Equal(region == "jp", Sent("users/global_consent/update"));
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.False(_link.View.Visible);

        _link.Press(_link.Manager.AccountLinkFinishWindow!.OkButton);
        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        // The opener is told once the finish window is confirmed.
        Assert.Equal(1, _link.Closed);
    }

    [Fact]
    public async Task A_press_anywhere_on_the_address_field_puts_the_typing_there()
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Mail);
        var confirm = _link.Manager.AddressConfirmWindow!;
        var field = confirm.AddressInputField!;
        var bounds = field.Rect.WorldBounds;
        // The points lie at 20, 50 and 90 percent of the width: in a field 200 wide, 40, 100 and
        // 180 from its left edge.
        foreach (var x in new[] { 0.2f, 0.5f, 0.9f })
        {
            _link.Host.Click(new System.Numerics.Vector2(bounds.X + bounds.Width * x, bounds.Y + bounds.Height / 2));
            _link.Frames();
            Assert.True(field.IsFocused, $"a press at {x:P0} of the field's width focuses it");
            // Focus is taken away again, otherwise the first press would make the later ones pass.
            field.Blur();
            _link.Frames();
        }
    }

    [Fact]
    public async Task A_mail_address_of_another_member_asks_its_password_then_switches_to_that_member()
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        await Control.LinkMailAsync(other.LoginId, address, Password);
        var member = await _link.StartAsync();

        _link.Open(AccountLinkTypeEnum.Mail);
        var confirm = _link.Manager.AddressConfirmWindow!;
        // Typed in upper case so that the lower-case address expected below can only come from the
        // server's answer.
        LinkHarness.Type(confirm.AddressInputField, address.ToUpperInvariant());
        _link.Press(confirm.NextButton);
        _link.WaitView(ViewEnumType.AddressLogin);
        // The backend's form of the address is the one used from here on.
        Assert.Equal(address, _link.Manager.AddressString);

        var login = _link.Manager.AddressLoginWindow!;
        LinkHarness.Type(login.PasswordInputField, "wrong-password1");
        _link.Press(login.LoginButton);
        // A refused password leaves the same view in place, so there is no new view to wait for;
        // the test waits for the request to end instead.
        _link.WaitIdle();
        Assert.Equal(ViewEnumType.AddressLogin, _link.Manager.View);
        Assert.Equal(AppHarness.Text("ConfigAccountLinkAddressLoginErrorPassword"), login.ErrorText!.Content);

        // Clears the failed attempt, so that the exact list below holds the requests of the
        // successful one.
        Control.ClearRequests();
        LinkHarness.Type(login.PasswordInputField, Password);
        _link.Press(login.LoginButton);
        _link.WaitView(ViewEnumType.LinkConfirm);
        // Sorted by time because the order matters: the app login comes before the password
        // request.
        Assert.Equal(["users/login/app", "users/email/password"], Control.Requests().OrderBy(r => r.At).Select(r => r.Path).ToArray());

        _link.Press(_link.Manager.AccountLinkConfirmWindow!.LinkButton);
        _link.WaitView(ViewEnumType.LinkFinish);
        Assert.Equal(other.LoginId, StoredLoginId);
        // The member left behind is kept, encrypted, under the old login id key, while the login
        // id and display id now belong to the other member.
        Assert.Equal(member.LoginId, Utility.Decryption(PlayerPrefs.GetString(OldLoginIdKey)));
        Assert.Equal(other.DispId, PlayerPrefs.GetString(DisplayIdKey));
        Assert.Equal("", _link.Ingame.PrevLoginId);
    }

    [Fact]
    public async Task Twitter_goes_through_the_sns_link_page_which_links_a_free_account()
    {
        var member = await _link.StartAsync();
        // Plays the page's part: on loading it asks for its data. The wildcard is needed because
        // the address carries a lang parameter.
        _link.Site.SendsOnLoad($"{_link.Api}/users/sns/top*", "shellcall://getUsersSnsTopData");

        _link.Open(AccountLinkTypeEnum.Twitter);

        Assert.Equal(ViewEnumType.AccountLinkWebview, _link.Manager.View);
        Assert.Equal([$"{_link.Api}/users/sns/top?lang=en"], _link.View.Loads);
        // The app answers the page's question by running a script with the login id, the language
        // and the provider.
        Assert.Contains($"postSnsTop('{member.LoginId}','en','twitter')", _link.View.ScriptTexts);
        Assert.True(_link.View.Visible);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);

        // A fresh subject belongs to no member, so the page reports isExisted=0 and the link is
        // made without the confirm window.
        var message = await _link.SnsLinkPageMessageAsync("twitter", "free-" + Guid.NewGuid().ToString("N"));
        Assert.Contains("isExisted=0", message);
        _link.Send(message);
        _link.WaitView(ViewEnumType.LinkFinish);

        Assert.Equal(1, Control.LinkStates(member.LoginId)["twitter"]);
        Assert.Equal(member.LoginId, StoredLoginId);
        Assert.Equal("", _link.Ingame.PrevLoginId);
    }

    [Fact]
    public async Task An_sns_account_of_another_member_is_confirmed_first_and_then_switches_to_that_member()
    {
        // The Google account is linked to another member beforehand, which makes the page report
        // isExisted=1 and brings up the confirm window.
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "known-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(other.LoginId, "google", subject);
        await _link.StartAsync();

        _link.Open(AccountLinkTypeEnum.Google);
        Assert.Equal(ViewEnumType.AccountLinkWebview, _link.Manager.View);
        var message = await _link.SnsLinkPageMessageAsync("google", subject);
        Assert.Contains("isExisted=1", message);
        _link.Send(message);

        Assert.Equal(ViewEnumType.LinkConfirm, _link.Manager.View);
        // Nothing may be sent until the user agrees; the link request belongs to the button press
        // that follows.
        Assert.False(Sent("users/sns/link"));
        _link.Press(_link.Manager.AccountLinkConfirmWindow!.LinkButton);
        _link.WaitView(ViewEnumType.LinkFinish);
        Assert.Equal(other.LoginId, StoredLoginId);
    }

    [Theory]
    [InlineData(AccountLinkTypeEnum.Twitter, "ConfigAccountLinkErrorBanDescriptionSns")]
    [InlineData(AccountLinkTypeEnum.Mail, "ConfigAccountLinkErrorBanDescriptionMailAddress")]
    public async Task A_banned_account_is_refused_with_the_banned_window_and_nothing_changes(AccountLinkTypeEnum type, string text)
    {
        var banned = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        var subject = "banned-" + Guid.NewGuid().ToString("N");
        // The banned member gets both an SNS and a mail link, so the two cases share this set-up
        // and each uses its own way in.
        await Control.LinkSnsAsync(banned.LoginId, "twitter", subject);
        await Control.LinkMailAsync(banned.LoginId, address, Password);
        await Control.BanAsync(banned.LoginId);
        var member = await _link.StartAsync();
        // The raw stored text is kept, so that even writing the same id again in another form
        // would be noticed.
        var stored = PlayerPrefs.GetString(LoginIdKey);

        _link.Open(type);
        if (type == AccountLinkTypeEnum.Mail)
        {
            LinkHarness.Type(_link.Manager.AddressConfirmWindow!.AddressInputField, address);
            _link.Press(_link.Manager.AddressConfirmWindow.NextButton);
            _link.WaitView(ViewEnumType.AddressLogin);
            LinkHarness.Type(_link.Manager.AddressLoginWindow!.PasswordInputField, Password);
            _link.Press(_link.Manager.AddressLoginWindow.LoginButton);
        }
        else _link.Send(await _link.SnsLinkPageMessageAsync("twitter", subject));
        // Both ways in meet at the confirm window; the ban shows up after the link button is
        // pressed. Only the description text differs by type.
        _link.WaitView(ViewEnumType.LinkConfirm);
        _link.Press(_link.Manager.AccountLinkConfirmWindow!.LinkButton);
        _link.WaitView(ViewEnumType.LinkErrorBan);

        Assert.Equal(AppHarness.Text(text), _link.Manager.AccountLinkErrorBanWindow!.DescriptionText!.Content);
        Assert.Equal(stored, PlayerPrefs.GetString(LoginIdKey));
        Assert.NotEqual("", _link.Ingame.PrevLoginId);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.Null(_link.Dialog);
        // The back key on the banned window ends the whole flow, and the opener is told once.
        _link.Host.Back();
        _link.Frames();
        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.Equal(1, _link.Closed);
        Assert.Equal(member.LoginId, StoredLoginId);
    }

    [Fact]
    public async Task A_registration_that_did_not_finish_stores_nothing_and_closes_the_flow()
    {
        var member = await _link.StartAsync();
        // Set to "jp" because a finished registration sends the consent update there; in another
        // region its absence would prove nothing.
        App.AccessRegionType = "jp";
        var codePage = RegisterNewAddress(NewAddress());
        var stored = PlayerPrefs.GetString(LoginIdKey);
        Control.ClearRequests();

        // Status 0 means not finished here. The ids in the message are made up, so finding either
        // in storage would show that they were taken over.
        _link.Send($"shellcall://sendTempRegistCallback?status=0&loginId=intruder&dispId=X1");

        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.Equal(1, _link.Closed);
        Assert.Equal(stored, PlayerPrefs.GetString(LoginIdKey));
        Assert.NotEqual("X1", PlayerPrefs.GetString(DisplayIdKey));
        Assert.NotEqual("", _link.Ingame.PrevLoginId);
        // Waits for running requests to end before looking at the log, so that a late consent
        // update cannot be missed.
        _link.WaitIdle();
        Assert.False(Sent("users/global_consent/update"));
        Assert.Equal(member.LoginId, StoredLoginId);
        _ = codePage;
    }

    [Fact]
    public async Task A_finished_registration_naming_another_member_saves_its_member_id_and_display_id_together()
    {
        await _link.StartAsync();
        RegisterNewAddress(NewAddress());
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        // The recorder wraps the current store, so reads and writes behave as before while each
        // save is noted. The finally block puts the wrapped store back even when the message
        // throws.
        var saves = new SaveRecorder(PlayerPrefs.Store);
        PlayerPrefs.Store = saves;
        try
        {
            _link.Send($"shellcall://sendTempRegistCallback?status=1&loginId={other.LoginId}&dispId={other.DispId}");
        }
        finally
        {
            PlayerPrefs.Store = saves.Inner;
        }

        // A kill after any one save finds either both ids of the old member or both of the new one.
        Assert.NotEmpty(saves.Saved);
        // New id with new display id gives true and true, old with old gives false and false. A
        // mixed pair gives true and false and fails.
        Assert.All(saves.Saved, pair => Assert.Equal(pair.LoginId == other.LoginId, pair.DispId == other.DispId));
        // Consistent pairs alone could all be the old member's, so the last save must hold the new
        // one.
        Assert.Equal((other.LoginId, other.DispId), saves.Saved[^1]);
    }

    /// <summary>The member id and display id as each save wrote them.</summary>
    private sealed class SaveRecorder(IPlayerPrefs inner) : IPlayerPrefs
    {
        public IPlayerPrefs Inner => inner;
        public List<(string LoginId, string DispId)> Saved { get; } = [];
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();

        /// <summary>
        /// The setters have already written through to the inner store, so reading it here gives
        /// what this save is about to make lasting. The login id is stored encrypted and is
        /// decrypted for the comparison; the display id is plain.
        /// </summary>
        public void Save()
        {
            Saved.Add((UtilityFunction.Instance.Decryption(inner.GetString(LoginIdKey)), inner.GetString(DisplayIdKey)));
            inner.Save();
        }
    }

    [Fact]
    public async Task A_registration_message_from_a_site_host_is_dropped()
    {
        var member = await _link.StartAsync();
        RegisterNewAddress(NewAddress());
        // The same kind of message is accepted from the code page, so the origin is what makes the
        // difference here.
        var site = UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.other);

        _link.Send("shellcall://sendTempRegistCallback?status=1&loginId=intruder&dispId=X1", origin: site);

        // A dropped message leaves the flow waiting on the code page, without telling the opener.
        Assert.Equal(ViewEnumType.AddressTemporary, _link.Manager.View);
        Assert.Equal(member.LoginId, StoredLoginId);
        Assert.Equal(0, _link.Closed);
    }

    [Fact]
    public async Task A_failed_link_request_mid_chain_shows_the_server_error_and_restarts_without_closing_the_flow()
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "fault-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(other.LoginId, "facebook", subject);
        var member = await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Facebook);
        _link.Send(await _link.SnsLinkPageMessageAsync("facebook", subject));
        Assert.Equal(ViewEnumType.LinkConfirm, _link.Manager.View);
        // Set after the confirm window is up, so that the fault hits the link request sent by the
        // button: it gets status 500.
        Control.SetFault("users/sns/link", new FaultPlan(FaultKind.Status, 0, 500, "InternalError", 1));

        _link.Press(_link.Manager.AccountLinkConfirmWindow!.LinkButton);
        Harness.Pump(() => _link.Dialog != null, "the server error dialog");

        Assert.Equal(AppHarness.Text("CommonServerError"), _link.Dialog);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.Equal(member.LoginId, StoredLoginId);
        // Taken before the dialog is pressed, because the press starts the restart and WaitRestart
        // needs the count from before it.
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        Harness.WaitRestart(loads);
        // The restart takes the place of a normal end, so the opener is not told.
        Assert.Equal(0, _link.Closed);
    }

    [Fact]
    public async Task A_token_whose_registration_is_not_complete_opens_the_popup_over_the_confirm_window()
    {
        await _link.StartAsync();
        // A member whose mail registration waits for its code: its password gives a token that cannot link yet.
        var pendingOwner = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        await Control.LinkMailAsync(pendingOwner.LoginId, address, Password);
        _link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(_link.Manager.AddressConfirmWindow!.AddressInputField, address);
        _link.Press(_link.Manager.AddressConfirmWindow.NextButton);
        _link.WaitView(ViewEnumType.AddressLogin);
        LinkHarness.Type(_link.Manager.AddressLoginWindow!.PasswordInputField, Password);
        _link.Press(_link.Manager.AddressLoginWindow.LoginButton);
        _link.WaitView(ViewEnumType.LinkConfirm);
        // The fault supplies the refusal: the link request gets status 400 with the code
        // NotRegistComplete, which leads to the popup and not to the server error dialog.
        Control.SetFault("users/sns/link", new FaultPlan(FaultKind.Status, 0, 400, "NotRegistComplete", 1));

        _link.Press(_link.Manager.AccountLinkConfirmWindow!.LinkButton);
        Harness.Pump(() => NotRegistCompletePopup.Current != null, "the not-registered popup");

        Assert.Equal(ViewEnumType.LinkConfirm, _link.Manager.View);
        // The confirm window stays active underneath, since the flow has not ended.
        Assert.True(_link.Manager.AccountLinkConfirmWindow.Owner.ActiveSelf);
        Assert.Equal(0, _link.Closed);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        // The popup takes the back key; the confirm window stays.
        _link.Host.Back();
        // Gives the popup half a second of simulated time to go away before its absence is
        // checked.
        _link.Host.Advance(0.5f);
        Assert.Null(NotRegistCompletePopup.Current);
        Assert.Equal(ViewEnumType.LinkConfirm, _link.Manager.View);
    }

    /// <summary>
    /// Four ways to end without linking: an empty token, no token, an isExisted value other than 0
    /// or 1, and the page's own close message.
    /// </summary>
    [Theory]
    [InlineData("shellcall://getSnsTokenData?token=&isExisted=0")]
    [InlineData("shellcall://getSnsTokenData?isExisted=1")]
    [InlineData("shellcall://getSnsTokenData?token=abc&isExisted=2")]
    [InlineData("shellcall://closeProcess")]
    public async Task The_sns_link_page_closes_the_flow_without_a_request(string message)
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Twitter);
        // Cleared after opening, so that the empty log at the end speaks for the message alone.
        Control.ClearRequests();

        _link.Send(message);

        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.Equal(1, _link.Closed);
        Assert.False(_link.Web.Owner.ActiveSelf);
        // Some frames run first, so that a request started by the message has a chance to appear.
        _link.Frames();
        Assert.Empty(Control.Requests());
    }

    [Fact]
    public async Task A_token_without_isExisted_links_at_once()
    {
        var member = await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Apple);
        var message = await _link.SnsLinkPageMessageAsync("apple", "apple-" + Guid.NewGuid().ToString("N"));
        // With the parameter cut out, the token is handled as with isExisted=0: it links without
        // asking.
        _link.Send(Regex.Replace(message, "&isExisted=0", ""));
        _link.WaitView(ViewEnumType.LinkFinish);
        Assert.Equal(1, Control.LinkStates(member.LoginId)["apple"]);
    }

    [Fact]
    public async Task The_back_key_steps_back_through_the_link_page_then_closes_the_flow()
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Twitter);
        var first = _link.View.Url;
        // Moves the page on to a second address, which gives the view a history to step back
        // through.
        _link.Send($"{_link.Api}/idp/authorize?provider=twitter");
        Assert.True(_link.View.CanGoBack);

        _link.Host.Back();
        _link.Frames();
        Assert.Equal(first, _link.View.Url);
        Assert.Equal(ViewEnumType.AccountLinkWebview, _link.Manager.View);

        // Back on the first page there is no history left, so this second press closes the flow
        // and tells the opener.
        _link.Host.Back();
        _link.Frames();
        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.Equal(1, _link.Closed);
    }

    [Fact]
    public async Task A_footer_main_button_removes_any_view_without_calling_the_opener()
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Mail);
        Assert.True(_link.Manager.AddressConfirmWindow!.Owner.ActiveSelf);

        _link.Ingame.Footer!.OnHomeButton(true);
        _link.Frames();

        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.False(_link.Manager.AddressConfirmWindow.Owner.ActiveSelf);
        // Leaving by the footer differs from the flow's own endings, which raise this count to 1.
        Assert.Equal(0, _link.Closed);
    }

    [Fact]
    public async Task Each_view_is_a_new_web_view_so_no_history_survives()
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Twitter);
        // Held so that it can be compared with the second view and checked for disposal after the
        // flow was closed.
        var first = _link.View;
        _link.Send("shellcall://closeProcess");
        _link.Open(AccountLinkTypeEnum.Twitter);
        Assert.NotSame(first, _link.View);
        Assert.True(first.IsDisposed);
        // A single load means that the new view starts with the link page and nothing from the
        // first visit.
        Assert.Single(_link.View.Loads);
    }

    [Fact]
    public async Task A_load_error_shows_the_japanese_timeout_page_and_getError_answers_the_localised_text()
    {
        await _link.StartAsync();
        // The error has to be planned before the flow opens, because opening starts the load.
        _link.Site.Error($"{_link.Api}/users/sns/top*", -105, "net::ERR_NAME_NOT_RESOLVED");
        _link.Open(AccountLinkTypeEnum.Twitter);

        // The error page comes from the "ja" folder, although the link page is requested with
        // lang=en in the Twitter test.
        Assert.EndsWith("Error/ja/timeout.html", _link.View.Url);
        Assert.Equal("-105", _link.Web.ErrorCode);
        _link.Send("shellcall://getError");
        // The error page asks for its text by message and gets it through a script, in the app's
        // language and not the page's.
        Assert.Contains(PageBridgeReply.SetError("", AppHarness.Text("WebviewError")), _link.View.ScriptTexts);
    }
}
