/*
 * Tests of the windows and popups that lead a new player through registration or sign-in: the
 * choice of how to go on, the mail and SNS forms, the notices after a failed sign-in and the small
 * popups around them. Most tests build one window from its template, set its fields, click its
 * buttons or press the back key, and compare the calls recorded by the navigator, in order. The
 * windows report a choice and leave the next step to the controller. Reset stands for showing a
 * window again, so tests call it to check that old input and page positions are gone. The popup
 * for an incomplete registration creates itself in a loaded scene and is tested there.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Tutorial;

public class RegistSelectWindowTests : TutorialWindowTestBase
{
    /// <summary>
    /// The age class must be stored before Build, since the window reads it to choose its page.
    /// </summary>
    private RegistSelectWindow Open(AgeLimit age)
    {
        Prefs.SetInt(AgeLimitKey, (int)age);
        return Build<RegistSelectWindow>(AppTemplates.RegistSelectWindow);
    }

    /// <summary>
    /// The under 16 page is put in front of the over 16 pages and the active ones are kept.
    /// Comparing the result with a single name thus also proves that the other pages are hidden.
    /// </summary>
    private string[] ShownPages(RegistSelectWindow w) =>
        w.Over16ParentObjectList.Prepend(w.Under16ParentObject!).Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// Over18 and Over16 share the same first page; only Under16 has a page of its own.
    /// </summary>
    [Theory]
    [InlineData(AgeLimit.Over18, "Over16Page0")]
    [InlineData(AgeLimit.Over16, "Over16Page0")]
    [InlineData(AgeLimit.Under16, "Under16Page")]
    public void The_age_class_decides_the_page_shown(AgeLimit age, string page)
    {
        var window = Open(age);
        Assert.Equal([page], ShownPages(window));
        Assert.Equal(0, window.CurrentIndex);
    }

    [Fact]
    public void An_unknown_age_value_shows_no_page()
    {
        // The number is written directly because it stands for no known age class. The window must
        // then show nothing and not fall back to one of the pages.
        Prefs.SetInt(AgeLimitKey, 7);
        var window = Build<RegistSelectWindow>(AppTemplates.RegistSelectWindow);
        Assert.Empty(ShownPages(window));
    }

    [Fact]
    public void Next_leads_to_the_choices_and_stays_on_the_last_page_and_the_choices_call_the_controller()
    {
        var window = Open(AgeLimit.Over18);
        Click("NextButton");
        Assert.Equal(["Over16Page1"], ShownPages(window));
        // The handler is called directly to press on past the end: the index stays at 1 and the
        // last page stays visible.
        window.OnOver16NextButton();
        Assert.Equal(["Over16Page1"], ShownPages(window));
        Assert.Equal(1, window.CurrentIndex);

        Click("RegistStartButton");
        Click("NotRegistButton");
        Click("AlreadyMemberButton");
        Assert.Equal(["NextRegistSelectWindow(RegistStart)", "NextRegistSelectWindow(NotRegist)", "NextRegistSelectWindow(AlreadyMember)"],
            Navigator.Calls);

        // Shown again: back on the first page.
        window.Reset();
        Assert.Equal(["Over16Page0"], ShownPages(window));
    }

    [Fact]
    public void The_under_16_page_goes_on_without_registering()
    {
        Open(AgeLimit.Under16);
        // On this page the button with the same name does not turn a page. It reports NotRegist at
        // once, so a player under 16 is not offered the registration choices.
        Click("NextButton");
        Assert.Equal(["NextRegistSelectWindow(NotRegist)"], Navigator.Calls);
    }

    [Fact]
    public void The_member_description_picture_stays_hidden_and_the_description_texts_are_set()
    {
        var window = Open(AgeLimit.Over18);
        Assert.False(window.MemberDescriptionImage!.Owner.ActiveSelf);
        // The texts are compared through their localization keys, so the test does not depend on
        // the language in use.
        Assert.Equal(Utility.GetLocalizeText("TutorialRegistSelectWindowDescriptionText0"), window.DescriptionText0!.Content);
        Assert.Equal(Utility.GetLocalizeText("TutorialRegistSelectWindowDescriptionText1"), window.DescriptionText1!.Content);
    }

    /// <summary>
    /// The window takes the key only when neither the web view nor a popup lies over it. Otherwise
    /// one press would be handled twice, by the upper layer and by the window below.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_back_key_asks_about_quitting_unless_the_web_view_or_a_popup_is_over_the_view(bool webView, bool popup, bool taken)
    {
        Open(AgeLimit.Over18);
        Navigator.WebViewActive = webView;
        Navigator.PopupActive = popup;
        Back();
        Assert.Equal(taken ? ["BackRegistSelectWindow"] : [], Navigator.Calls);
    }

    [Fact]
    public void The_back_key_is_left_to_a_dialog_on_screen()
    {
        Open(AgeLimit.Over18);
        AlertManager.Instance!.OnceDialog("", "message", "OK", null);
        // The frame puts the dialog on screen before the key is pressed. The key then closes the
        // dialog and does not reach the window.
        Host.Frame();
        Back();
        Assert.Empty(Navigator.Calls);
        Assert.False(AlertManager.Instance.IsDialogShown);
    }
}

public class RegistMemberWindowTests : TutorialWindowTestBase
{
    private RegistMemberWindow Open() => Build<RegistMemberWindow>(AppTemplates.RegistMemberWindow);

    /// <summary>
    /// The frame after the three assignments lets the window react to the new text before a button
    /// is read or clicked.
    /// </summary>
    private void Fill(RegistMemberWindow w, string mail, string password, string confirm)
    {
        w.MailInputField!.Text = mail;
        w.PasswordInputField!.Text = password;
        w.PasswordConfirmInputField!.Text = confirm;
        Host.Frame();
    }

    /// <summary>
    /// The button needs an address and at least 8 characters in both password fields. It does not
    /// ask whether the two are equal: the last row fails because its confirmation has 7 characters,
    /// and unequal passwords of full length are caught on the click.
    /// </summary>
    [Theory]
    [InlineData("a@example.com", "1234567", "1234567", false)]
    [InlineData("a@example.com", "12345678", "12345678", true)]
    [InlineData("", "12345678", "12345678", false)]
    [InlineData("a@example.com", "12345678", "1234567", false)]
    public void The_mail_button_follows_the_fields_as_they_are_typed(string mail, string password, string confirm, bool enabled)
    {
        var window = Open();
        Assert.False(ButtonNamed("MailRegistButton").Interactable);
        Fill(window, mail, password, confirm);
        Assert.Equal(enabled, ButtonNamed("MailRegistButton").Interactable);
    }

    [Fact]
    public void Typing_into_a_field_hides_its_placeholder_picture()
    {
        var window = Open();
        Assert.True(window.MailPlaceholder!.PlaceholderImage!.Enabled);
        window.MailInputField!.Text = "a";
        Assert.False(window.MailPlaceholder.PlaceholderImage.Enabled);
        // Each field has its own placeholder, so typing an address leaves the password picture
        // visible.
        Assert.True(window.PasswordPlaceholder!.PlaceholderImage!.Enabled);
    }

    [Fact]
    public void Mismatched_passwords_show_the_dialog_send_nothing_and_keep_the_fields()
    {
        var window = Open();
        // Both passwords have 9 characters and differ only in the case of the first letter. The
        // button is therefore enabled, and the comparison on the click has to be case sensitive.
        Fill(window, "a@example.com", "Password1", "password1");
        Click("MailRegistButton");
        Assert.Equal(Utility.GetLocalizeText("TutorialRegistWindowPasswordMissMatch"), Dialog);
        Assert.Empty(Navigator.Calls);
        // The typed text stays so that the player can correct it after the dialog.
        Assert.Equal("Password1", window.PasswordInputField!.Text);
        Assert.Equal("password1", window.PasswordConfirmInputField!.Text);
    }

    [Fact]
    public void Matching_passwords_start_the_mail_registration_with_the_typed_address_and_password()
    {
        var window = Open();
        Fill(window, "new@example.com", "secret-pass", "secret-pass");
        Click("MailRegistButton");
        Assert.Null(Dialog);
        Assert.Equal(["ApiRequestMailRegist(new@example.com,secret-pass)"], Navigator.Calls);
    }

    /// <summary>
    /// Each SNS button has to set the sign-in method on the navigator as well as report it, and the
    /// value after the comma in the recorded call is empty.
    /// </summary>
    [Theory]
    [InlineData("TwitterButton", AccountLinkTypeEnum.Twitter)]
    [InlineData("FacebookButton", AccountLinkTypeEnum.Facebook)]
    [InlineData("GoogleButton", AccountLinkTypeEnum.Google)]
    [InlineData("AppleButton", AccountLinkTypeEnum.Apple)]
    public void An_SNS_button_sets_the_sign_in_method_and_starts_the_SNS_registration(string button, AccountLinkTypeEnum type)
    {
        Open();
        Click(button);
        Assert.Equal(type, Navigator.AccountLinkType);
        Assert.Equal([$"NextRegistMemberWindow({type},)"], Navigator.Calls);
    }

    [Fact]
    public void Back_and_the_back_key_return_to_the_choice_and_showing_again_empties_the_fields()
    {
        var window = Open();
        Fill(window, "a@example.com", "12345678", "12345678");
        Click("BackButton");
        Back();
        // Leaving by the button and leaving by the key are reported alike, and neither goes
        // through the mail registration although the form is complete.
        Assert.Equal(["BackRegistMemberWindow", "BackRegistMemberWindow"], Navigator.Calls);

        window.Reset();
        Assert.Equal(["", "", ""], new[] { window.MailInputField!.Text, window.PasswordInputField!.Text, window.PasswordConfirmInputField!.Text });
        // Emptying the fields must also bring the button and the placeholder pictures back to
        // their starting state, or an empty form could be sent.
        Assert.False(ButtonNamed("MailRegistButton").Interactable);
        Assert.True(window.PasswordConfirmPlaceholder!.PlaceholderImage!.Enabled);
    }
}

public class LoginMemberWindowTests : TutorialWindowTestBase
{
    private LoginMemberWindow Open() => Build<LoginMemberWindow>(AppTemplates.LoginMemberWindow);

    /// <summary>
    /// The rule is that of the registration form without a confirmation: 7 characters are too few
    /// and 8 are enough. The button is read without a frame in between, so it has to follow the
    /// text at once.
    /// </summary>
    [Theory]
    [InlineData("a@example.com", "1234567", false)]
    [InlineData("a@example.com", "12345678", true)]
    [InlineData("", "12345678", false)]
    public void The_login_button_needs_an_address_and_a_password_of_8(string mail, string password, bool enabled)
    {
        var window = Open();
        window.MailInputField!.Text = mail;
        window.PasswordInputField!.Text = password;
        Assert.Equal(enabled, ButtonNamed("MailLoginButton").Interactable);
    }

    [Fact]
    public void The_buttons_sign_in_by_mail_or_SNS_open_the_password_page_and_go_back()
    {
        var window = Open();
        window.MailInputField!.Text = "member@example.com";
        window.PasswordInputField!.Text = "password1";
        Click("MailLoginButton");
        Click("GoogleButton");
        Click("PasswordForgetButton");
        Click("BackButton");
        Back();
        Assert.Equal(AccountLinkTypeEnum.Google, Navigator.AccountLinkType);
        // One list checks all five actions and their order. The mail sign-in carries the typed
        // address and password, while the SNS sign-in carries only its method.
        Assert.Equal(
        [
            "ApiRequestMailLogin(member@example.com,password1)", "NextLoginMemberWindow(Google)", "OpenBrowserPasswordForget",
            "BackLoginMemberWindow", "BackLoginMemberWindow",
        ], Navigator.Calls);

        window.Reset();
        Assert.Equal("", window.MailInputField.Text);
        Assert.False(ButtonNamed("MailLoginButton").Interactable);
    }
}

public class TutorialNoticeWindowTests : TutorialWindowTestBase
{
    [Theory]
    [InlineData(nameof(AppTemplates.InductionLoginMemberWindow), "TutorialInductionLoginText", "InductionLoginMemberWindow")]
    [InlineData(nameof(AppTemplates.LoginErrorWindow), "TutorialLoginErrorText", "LoginErrorWindow")]
    [InlineData(nameof(AppTemplates.LoginErrorPasswordMissmatchWindow), "TutorialLoginPasswordErrorText", "LoginErrorPasswordMissmatchWindow")]
    public void OK_and_the_back_key_lead_back_to_the_sign_in_form(string template, string key, string name)
    {
        var window = Build<TutorialNoticeWindow>(template);
        // The localized text can hold a line break as the two characters backslash and n, which
        // the window has to turn into a real one. The next check makes sure that the shown text
        // does contain a break.
        Assert.Equal(Utility.GetLocalizeText(key).Replace("\\n", "\n"), window.ExplanationText!.Content);
        Assert.Contains('\n', window.ExplanationText.Content);
        Click("OkButton");
        Back();
        // The recorded calls are built from the window's name, for example NextLoginErrorWindow
        // for OK and BackLoginErrorWindow for the back key.
        Assert.Equal([$"Next{name}", $"Back{name}"], Navigator.Calls);
    }

    [Fact]
    public void The_password_notice_links_to_the_password_page()
    {
        var window = Build<LoginErrorPasswordMissmatchWindow>(AppTemplates.LoginErrorPasswordMissmatchWindow);
        // This notice alone is built as its own type here, because the link text and its underline
        // belong to that type.
        Assert.Equal(Utility.GetLocalizeText("TutorialLoginPasswordErrorButton"), window.PasswordForgetText!.Content);
        Click("PasswordForgetButton");
        Assert.Equal(["OpenBrowserPasswordForget"], Navigator.Calls);
    }

    [Theory]
    [InlineData(LanguageType.ja, 500f)]
    [InlineData(LanguageType.en, 340f)]
    [InlineData(LanguageType.fr, 570f)]
    [InlineData(LanguageType.de, 530f)]
    [InlineData(LanguageType.es, 490f)]
    [InlineData(LanguageType.other, 400f)]
    public void The_underline_of_the_password_link_has_its_language_size(LanguageType language, float width)
    {
        var window = Build<LoginErrorPasswordMissmatchWindow>(AppTemplates.LoginErrorPasswordMissmatchWindow);
        // The template's own size stays for a language outside the five.
        window.PasswordForgetUnderline!.Rect.SizeDelta = new System.Numerics.Vector2(400f, 12f);
        // The language is passed in, so each width can be checked without switching the app's
        // language. Only the width may change: the height of 12 is kept, and for other the width
        // stays at the 400 set above.
        window.SetUnderlineSize(language);
        Assert.Equal(new System.Numerics.Vector2(width, 12f), window.PasswordForgetUnderline.Rect.SizeDelta);
    }
}

public class TutorialSmallPopupTests : TutorialWindowTestBase
{
    [Theory]
    [InlineData(nameof(AppTemplates.GuestRegistCautionPopup))]
    [InlineData(nameof(AppTemplates.RegistNgPopup))]
    [InlineData(nameof(AppTemplates.BirthDayInputPopup))]
    [InlineData(nameof(AppTemplates.AddConsentPopup))]
    public void A_popups_pictures_keep_within_095_of_their_parts_width(string template)
    {
        // Japan is chosen so that the popups that depend on the region are measured with their
        // global consent picture.
        App.AccessRegionType = "jp";
        Build<TutorialPopupBase>(template);
        // Hidden pictures are measured too, since they can be shown later. Images without a
        // texture have no shape to check and are left out.
        var pictures = Root!.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.TexturePath != null).ToList();
        Assert.NotEmpty(pictures);
        // In a parent 1000 wide a picture may take 950, with half a unit allowed for rounding.
        Assert.All(pictures, p => Assert.True(p.Rect.Size.X <= p.Rect.Parent!.Size.X * 0.95f + 0.5f,
            $"{p.Owner.Path} is {p.Rect.Size.X:0} wide in {p.Rect.Parent!.Size.X:0}"));
        // The pictures keep their shape.
        Assert.All(pictures, p =>
        {
            // The ratio of width to height on screen must equal that of the image file to two
            // decimals, so a picture made to fit is scaled in both directions.
            var pixels = UtilityFunction.GetImagePixelSize(p)!.Value;
            Assert.Equal((float)pixels.Width / pixels.Height, p.Rect.Size.X / p.Rect.Size.Y, 2);
        });
    }

    /// <summary>
    /// The row without a button name stands for the back key, which must act like Cancel and Close.
    /// </summary>
    [Theory]
    [InlineData("NextButton", "NextGuestRegistCautionPopup")]
    [InlineData("CancelButton", "BackGuestRegistCautionPopup")]
    [InlineData("CloseButton", "BackGuestRegistCautionPopup")]
    [InlineData(null, "BackGuestRegistCautionPopup")]
    public void The_guest_caution_popup_reports_its_buttons_and_closes_itself_through_the_callback(string? button, string call)
    {
        var popup = Build<GuestRegistCautionPopup>(AppTemplates.GuestRegistCautionPopup);
        Assert.Equal(Utility.GetLocalizeText("TutorialGuestRegistCautionPopupExplanation0"), popup.ExplanationText0!.Content);
        if (button == null) Back(); else Click(button);
        Assert.Equal([call], Navigator.Calls);
        // The click alone leaves the popup open. It closes when the controller runs the callback,
        // and the half second gives the closing time to finish.
        Assert.True(popup.Owner.ActiveSelf);
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("OkButton", "NextRegistNgPopup")]
    [InlineData("CancelButton", "BackRegistNgPopup")]
    [InlineData("CloseButton", "BackRegistNgPopup")]
    [InlineData(null, "BackRegistNgPopup")]
    public void The_registration_refused_popup_reports_its_buttons_and_closes_itself_through_the_callback(string? button, string call)
    {
        var popup = Build<RegistNgPopup>(AppTemplates.RegistNgPopup);
        // As in the guest caution popup, null means the back key, and the refusal is left by the
        // same callback for every way out.
        if (button == null) Back(); else Click(button);
        Assert.Equal([call], Navigator.Calls);
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void The_not_complete_popup_is_one_instance_opens_the_login_page_and_is_gone_once_closed()
    {
        App.Url = "https://api.example.test";
        App.LanguageType = LanguageType.fr;
        // This popup is not built by the test's helper, so a scene has to be loaded for it first.
        // The scene registered here holds just the alert dialog.
        Host.Loop.Scenes.Register("Tutorial", s => AlertDialogTemplate.Create(s));
        Host.Loop.Scenes.Load("Tutorial");
        Host.Frame();

        var popup = NotRegistCompletePopup.Create();
        // While a popup exists, Create returns it again, so two requests cannot stack two popups.
        Assert.Same(popup, NotRegistCompletePopup.Create());
        var closed = 0;
        popup.Reset(() => closed++);
        popup.Open();
        Host.Advance(0.5f);
        Assert.Equal(Utility.GetLocalizeText("NotRegistCompletePopupExplanation"), popup.ExplanationText!.Content);

        var login = popup.LoginButton!.Owner;
        // The button is clicked by position: its centre is transformed from local to world space
        // for the pointer.
        Host.Click(System.Numerics.Vector2.Transform(login.Rect.LocalRect.Center, login.Rect.WorldMatrix));
        Host.Advance(0.5f);
        // The address is the App's base address with the login path and the current language as
        // its lang value.
        Assert.Equal(["https://api.example.test/login?lang=fr"], Browser.Opened);
        Assert.Equal(1, closed);
        Assert.True(popup.IsDestroyed);
        // Closing must clear Current as well. Otherwise Create would hand out the destroyed popup
        // instead of a new one.
        Assert.Null(NotRegistCompletePopup.Current);
        Assert.NotSame(popup, NotRegistCompletePopup.Create());
    }

    [Fact]
    public void The_not_complete_popup_closes_on_the_back_key_without_a_callback()
    {
        Host.Loop.Scenes.Register("Tutorial", s => AlertDialogTemplate.Create(s));
        Host.Loop.Scenes.Load("Tutorial");
        Host.Frame();
        var popup = NotRegistCompletePopup.Create();
        // The close callback is optional, so closing must work with null. The back key also leaves
        // without opening the login page.
        popup.Reset(null);
        popup.Open();
        Host.Advance(0.5f);
        Back();
        Host.Advance(0.5f);
        Assert.True(popup.IsDestroyed);
        Assert.Empty(Browser.Opened);
    }
}
