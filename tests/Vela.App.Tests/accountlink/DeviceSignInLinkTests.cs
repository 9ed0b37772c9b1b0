/*
 * Drives the account link flow as if the app ran on an iOS device, with scripted sign-in SDKs in
 * place of the real ones and the dev server answering the requests. Each case starts a member
 * through the link harness, opens the flow for a provider, ends the provider's sign-in by script
 * and then steps frames until the expected view or close. The SDK managers and the sign-in window
 * keep static state, so it is set up for each case and reset in Dispose.
 */
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using static Vela.App.AccountLinkManager;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>
/// The flow's transitions out of the device's own SNS sign-in (a phone, with scripted SDKs) against the dev server:
/// a new account links at once, a known one asks first, a banned one is refused, a failed sign-in closes.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class DeviceSignInLinkTests : DevServerTestBase
{
    private readonly LinkHarness _link;
    /// <summary>
    /// A field initialiser runs before the base constructor, so the scripted SDKs are installed
    /// before the base class does its own set-up.
    /// </summary>
    private readonly SnsSignInScript _script = new();

    public DeviceSignInLinkTests(DevServerFixture fixture) : base(fixture)
    {
        // Needs Harness from the base class, so it can't be a field initialiser.
        _link = new LinkHarness(fixture, Harness);
        AccountSnsRegistWindow.ResetForTests();
        // Set after the reset, so that the reset cannot undo it.
        AccountSnsRegistWindow.Device = SnsSignInDevice.iOS;
    }

    public override void Dispose()
    {
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        _link.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Opens the flow and ends the provider's sign-in, but does not wait for what follows; the
    /// caller pumps for the view or close it expects. A token is issued by the dev server only for
    /// "success", under the lower-case provider name, such as "google" for Google.
    /// </summary>
    private void SignIn(AccountLinkTypeEnum type, string subject, string end = "success")
    {
        _link.Open(type);
        Assert.Equal(ViewEnumType.AccountSnsRegist, _link.Manager.View);
        Assert.NotNull(AccountSnsRegistWindow.InstanceObject);
        var provider = type.ToString().ToLowerInvariant();
        _script.End(type, end, end == "success" ? Control.IssueIdToken(provider, subject) : "", "code-" + subject);
    }

    [Theory]
    [InlineData(AccountLinkTypeEnum.Google)]
    [InlineData(AccountLinkTypeEnum.Facebook)]
    [InlineData(AccountLinkTypeEnum.Apple)]
    public async Task A_new_account_signed_in_on_the_device_links_at_once(AccountLinkTypeEnum type)
    {
        var member = await _link.StartAsync();
        SignIn(type, "dev-" + Guid.NewGuid().ToString("N"));
        _link.WaitView(ViewEnumType.LinkFinish);

        Assert.Equal(1, Control.LinkStates(member.LoginId)[type.ToString().ToLowerInvariant()]);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        Assert.Equal("", _link.Ingame.PrevLoginId);
    }

    [Fact]
    public async Task An_account_of_another_member_asks_first_and_a_banned_one_is_refused()
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "known-" + Guid.NewGuid().ToString("N");
        // Ties the subject to another member first, so the device's member later signs in with an
        // account the server already knows.
        await Control.LinkSnsAsync(other.LoginId, "google", subject);
        await _link.StartAsync();

        SignIn(AccountLinkTypeEnum.Google, subject);
        _link.WaitView(ViewEnumType.LinkConfirm);
        Assert.NotEmpty(_link.Manager.TokenString);
        _link.Press(_link.Manager.AccountLinkConfirmWindow!.CancelButton);
        // Cancelling hands control back to the opener, which lets the second sign-in below open a
        // fresh flow.
        Assert.Equal(1, _link.Closed);

        // The subject stays the same, so the ban alone turns the confirm view into the refusal.
        await Control.BanAsync(other.LoginId);
        SignIn(AccountLinkTypeEnum.Google, subject);
        _link.WaitView(ViewEnumType.LinkErrorBan);
        Assert.Equal(AppHarness.Text("ConfigAccountLinkErrorBanDescriptionSns"), _link.Manager.AccountLinkErrorBanWindow!.DescriptionText!.Content);
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("cancel")]
    public async Task A_failed_or_cancelled_sign_in_closes_the_flow(string end)
    {
        await _link.StartAsync();
        SignIn(AccountLinkTypeEnum.Facebook, "x", end);
        Harness.Pump(() => _link.Closed == 1, "the flow to close");
        Assert.Equal(ViewEnumType.None, _link.Manager.View);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
    }

    [Fact]
    public async Task Twitter_and_the_mail_hand_over_at_once_even_on_a_phone()
    {
        await _link.StartAsync();
        _link.Manager.Reset(AccountLinkTypeEnum.Twitter, null);
        // Asks for the sign-in view directly instead of through Open, because the point is that
        // the manager moves on to another view within the same call, with no frame stepped and no
        // sign-in window created.
        _link.Manager.SetView(ViewEnumType.AccountSnsRegist);
        Assert.Equal(ViewEnumType.AccountLinkWebview, _link.Manager.View);
        _link.Manager.Reset(AccountLinkTypeEnum.Mail, null);
        _link.Manager.SetView(ViewEnumType.AccountSnsRegist);
        Assert.Equal(ViewEnumType.AddressConfirm, _link.Manager.View);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
    }
}
