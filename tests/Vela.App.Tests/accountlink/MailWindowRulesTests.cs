/*
 * Checks the address and password rules of the mail link windows by writing to their fields and
 * pressing their buttons on the headless host. Setting a field's Text alone is not a finished
 * edit; LinkHarness.Type also raises OnEndEdit, and several cases depend on that difference. Where
 * a rule should stop the input locally, the dev server's request log is cleared first and must
 * still be empty at the end. The last case passes the local rules and lets the backend refuse the
 * password.
 */
using Vela.App.Tests.Api;
using static Vela.App.AccountLinkManager;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>The mail windows' own input rules: nothing is sent until they hold.</summary>
[Collection(DevServerCollection.Name)]
public sealed class MailWindowRulesTests : DevServerTestBase
{
    private readonly LinkHarness _link;

    public MailWindowRulesTests(DevServerFixture fixture) : base(fixture) => _link = new LinkHarness(fixture, Harness);

    public override void Dispose()
    {
        _link.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Goes straight to the registration view with an address already set on the manager, skipping
    /// the address confirm step. The member must have been started before this is called.
    /// </summary>
    private AddressRegistWindow OpenRegist()
    {
        _link.Open(AccountLinkTypeEnum.Mail);
        _link.Manager.AddressString = "new@example.com";
        _link.Manager.SetView(ViewEnumType.AddressRegist);
        _link.Frames();
        return _link.Manager.AddressRegistWindow!;
    }

    [Fact]
    public async Task Next_before_the_field_committed_its_text_shows_the_error_and_sends_nothing()
    {
        await _link.StartAsync();
        _link.Open(AccountLinkTypeEnum.Mail);
        var w = _link.Manager.AddressConfirmWindow!;
        // Drops the requests made by the start and by opening the flow, so that the empty log
        // below speaks only for the button press.
        Control.ClearRequests();
        // Sets the text without raising OnEndEdit, so the window has not yet taken the address
        // over when Next is pressed.
        w.AddressInputField!.Text = "typed@example.com";

        _link.Press(w.NextButton);

        Assert.True(w.ErrorText!.Owner.ActiveSelf);
        Assert.Equal(AppHarness.Text("ConfigAccountLinkAddressConfirmError"), w.ErrorText.Content);
        Assert.Equal(ViewEnumType.AddressConfirm, _link.Manager.View);
        Assert.Empty(Control.Requests());
        // Characters an address cannot hold never reach the field.
        w.AddressInputField.Text = "a b<c>@例.com";
        // The two spaces, the angle brackets and the non-ASCII character are dropped, and the rest
        // keeps its order.
        Assert.Equal("abc@.com", w.AddressInputField.Text);
        Assert.Equal(MailAddressInput.AddressLimit, w.AddressInputField.CharacterLimit);
    }

    /// <summary>
    /// The first case has 15 characters and keeps 8 once its spaces are gone, so the button is
    /// usable. The second has 9 and keeps 7 without the line break, so the length is judged after
    /// the cleaning.
    /// </summary>
    [Theory]
    [InlineData("a b c d e f g h", "abcdefgh", true)]
    [InlineData("abc\r\ndefg", "abcdefg", false)]
    [InlineData("1234567", "1234567", false)]
    public async Task Spaces_and_line_breaks_leave_a_password_and_eight_characters_make_the_button_usable(string typed, string kept, bool usable)
    {
        await _link.StartAsync();
        var w = OpenRegist();
        Assert.False(w.RegistButton!.Interactable);

        LinkHarness.Type(w.PasswordInputField, typed);
        // Differs from every password used here, which shows that the button's state depends on
        // the length and not on the two fields matching.
        LinkHarness.Type(w.PasswordConfirmInputField, "zzzzzzzz");

        Assert.Equal(kept, w.PasswordInputField!.Text);
        Assert.Equal(kept, w.InputString);
        Assert.Equal(usable, w.RegistButton.Interactable);
        Assert.Equal(MailAddressInput.PasswordLimit, w.PasswordInputField.CharacterLimit);
    }

    [Fact]
    public async Task Different_passwords_empty_both_fields_and_the_next_press_asks_for_a_password()
    {
        await _link.StartAsync();
        var w = OpenRegist();
        Control.ClearRequests();
        LinkHarness.Type(w.PasswordInputField, "password1");
        // Differs from the first field only in the case of one letter, so the comparison has to be
        // case-sensitive.
        LinkHarness.Type(w.PasswordConfirmInputField, "Password1");

        _link.Press(w.RegistButton);

        Assert.Equal(AppHarness.Text("ConfigAccountLinkAddressRegistErrorPasswordMatch"), w.ErrorText!.Content);
        Assert.Equal("", w.PasswordInputField!.Text);
        Assert.Equal("", w.PasswordConfirmInputField!.Text);
        Assert.Equal("new@example.com", w.AddressInputField!.Text);
        // The button stays usable although the fields are now empty; that is how the second press
        // gets as far as the missing password message.
        Assert.True(w.RegistButton!.Interactable);
        _link.Press(w.RegistButton);
        Assert.Equal(AppHarness.Text("ConfigAccountLinkAddressLoginPasswordError"), w.ErrorText.Content);
        Assert.Empty(Control.Requests());
    }

    [Fact]
    public async Task Leaving_the_flow_and_coming_back_shows_empty_passwords_and_no_message()
    {
        await _link.StartAsync();
        var w = OpenRegist();
        LinkHarness.Type(w.PasswordInputField, "password1");
        LinkHarness.Type(w.PasswordConfirmInputField, "password2");
        _link.Press(w.RegistButton);
        // The back key leaves the flow while the mismatch message is still showing, so there is
        // something for the next opening to clear.
        _link.Host.Back();
        _link.Frames();
        Assert.Equal(ViewEnumType.None, _link.Manager.View);

        // The returned window is ignored: the checks below read the reference from the first
        // opening, so they rely on the flow showing the same window object again.
        OpenRegist();

        Assert.Equal("", w.PasswordInputField!.Text);
        Assert.Equal("", w.ErrorText!.Content);
        Assert.Equal("", w.InputString);
        Assert.False(w.RegistButton!.Interactable);
    }

    [Fact]
    public async Task An_illegal_password_answer_shows_its_dialog_and_the_window_stays()
    {
        await _link.StartAsync();
        var w = OpenRegist();
        // The slice applies to the interpolated string alone: "ok-" and nine hex digits make 12
        // characters, then the domain is added. The random part gives each run a new address.
        w.Manager().AddressString = $"ok-{Guid.NewGuid():N}"[..12] + "@example.com";
        // Eight characters the backend refuses: no digit.
        LinkHarness.Type(w.PasswordInputField, "password");
        LinkHarness.Type(w.PasswordConfirmInputField, "password");

        _link.Press(w.RegistButton);
        // The refusal comes from the server, so the dialog appears only after the request has
        // ended and frames have been stepped.
        Harness.Pump(() => _link.Dialog != null, "the dialog");

        Assert.Equal(AppHarness.Text("IllegalPasswordError"), _link.Dialog);
        Assert.Equal(ViewEnumType.AddressRegist, _link.Manager.View);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
    }
}

internal static class RegistWindowExtensions
{
    /// <summary>
    /// Lets a test reach the flow's manager from the window; the window must already be attached to
    /// one.
    /// </summary>
    public static AccountLinkManager Manager(this AddressRegistWindow window) => window.AccountLinkManager!;
}
