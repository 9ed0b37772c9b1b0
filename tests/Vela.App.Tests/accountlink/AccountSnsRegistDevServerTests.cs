/*
 * Drives the SNS sign-in window through its whole backend path, with a scripted device answer in
 * place of a real provider. Register creates the member, SignIn opens the window and ends the
 * device sign-in, and WaitForOutcome pumps frames until a callback or a dialog appears. The
 * callbacks write into one list of outcomes, so comparing the full list also catches a second or
 * wrong callback. The tests cover a new account, each refusal, a failed login and a registration
 * that yields no usable token.
 */
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>
/// The sign-in window's registration against the dev server: a scripted device sign-in gives a token of the
/// server's identity provider, the window logs the member in and registers the SNS account, and each answer
/// ends in its outcome.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class AccountSnsRegistDevServerTests : DevServerTestBase
{
    private readonly List<string> _outcomes = [];
    /// <summary>
    /// Field initialisers run before the base constructor, so the script already exists when the
    /// constructor below resets the window.
    /// </summary>
    private readonly SnsSignInScript _script = new();

    public AccountSnsRegistDevServerTests(DevServerFixture fixture) : base(fixture)
    {
        // The window's instance and device are static, so a value left by another test has to be
        // cleared before this one picks its device. On iOS, Facebook, Google and Apple take the
        // device path rather than the web page.
        AccountSnsRegistWindow.ResetForTests();
        AccountSnsRegistWindow.Device = SnsSignInDevice.iOS;
    }

    public override void Dispose()
    {
        // Window and script keep static state that would reach the next test; it is cleared while
        // the harness of the base class still exists.
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The lower-case name serves as path segment, identity provider name and key of the link
    /// states: Google gives "google", hence users/sns/google/regist.
    /// </summary>
    private static string Provider(AccountLinkTypeEnum type) => type.ToString().ToLowerInvariant();

    /// <summary>A member registered through the app, as the tutorial leaves one; its plain id.</summary>
    private string Register()
    {
        // The registration sends the nonce and signature that this request leaves in the keeper,
        // so it has to be finished first.
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersRegist(Api.AppNonceKeeper.mNonce, Api.AppNonceKeeper.mSignature, null, null);
        Harness.WaitIdle();
        Assert.Null(Harness.Dialog);
        return Utility.GetStoredLoginId();
    }

    /// <summary>Opens the window for the provider and lets the device sign-in succeed with a token for the subject.</summary>
    private AccountSnsRegistWindow SignIn(AccountLinkTypeEnum type, string subject, string? token = null)
    {
        var window = AccountSnsRegistWindow.Create();
        window.SuccessCallback = t => _outcomes.Add("success:" + t);
        window.FailedCallback = () => _outcomes.Add("failed");
        window.BanCallback = () => _outcomes.Add("ban");
        window.ExistedCallback = t => _outcomes.Add("existed:" + t);
        window.SetActive(true);
        // Reset starts the sign-in, so the callbacks are set before it. The mail and web page
        // handlers record too, which makes a wrong route show up as an outcome.
        window.Reset(type, () => _outcomes.Add("mail"), () => _outcomes.Add("webview"));
        // Without a token of its own, a test gets one issued for the provider and subject. The
        // code is passed for each type, and the first test checks that just Apple's request
        // carries it.
        _script.End(type, "success", token ?? Control.IssueIdToken(Provider(type), subject), "apple-code-" + subject);
        return window;
    }

    /// <summary>
    /// A dialog ends the wait as well, so an unexpected error shows up in the asserts at once
    /// instead of as a timeout.
    /// </summary>
    private void WaitForOutcome() => Harness.Pump(() => _outcomes.Count > 0 || Harness.Dialog != null, "the window's outcome");

    [Theory]
    [InlineData(AccountLinkTypeEnum.Facebook)]
    [InlineData(AccountLinkTypeEnum.Google)]
    [InlineData(AccountLinkTypeEnum.Apple)]
    public void A_new_sns_account_is_registered_and_its_link_token_reaches_the_success_callback(AccountLinkTypeEnum type)
    {
        var loginId = Register();
        // Taken after Register, so that the nonce and registration requests stay out of the list
        // checked below.
        var since = DateTimeOffset.UtcNow;
        var window = SignIn(type, "new-" + Guid.NewGuid().ToString("N"));
        WaitForOutcome();

        // The member logged in first; only Apple's request carries the authorization code.
        var sent = Control.Requests().Where(r => r.At >= since).ToList();
        Assert.Equal(["users/login/app", $"users/sns/{Provider(type)}/regist"], sent.Select(r => r.Path.TrimStart('/')));
        string[] fields = type == AccountLinkTypeEnum.Apple
            ? ["access_token", "auth_type", "authorization_code", "view_type"]
            : ["access_token", "auth_type", "view_type"];
        // Ordinal order puts '_' (95) before 'o' (111), which is why auth_type stands before
        // authorization_code in the expected list.
        Assert.Equal(fields, sent[1].ParameterNames.Order(StringComparer.Ordinal));

        var token = Api.UsersSnsRegistKeeper.mToken;
        Assert.NotEmpty(token);
        Assert.Equal(["success:" + token], _outcomes);
        Assert.True(window.IsDestroyed);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        // Signed in with "login" for the settings view, and the token the server gave links the account.
        Assert.Equal((int)ApiUsersSnsRegistKeeper.AuthTypeEnum.login, Api.UsersSnsRegistKeeper.ResultData.result.auth_type);
        // Linking with the token shows that the server accepts it, beyond its merely being
        // non-empty.
        Api.ApiRequestUsersSnsLink(token, Calls.Of("link"), null, Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();
        Assert.Equal(["link"], Calls.Calls);
        Assert.Equal(1, Control.LinkStates(loginId)[Provider(type)]);
    }

    [Theory]
    [InlineData("existed")]
    [InlineData("ban")]
    [InlineData("withdrawn")]
    [InlineData("age out")]
    public async Task Each_refusal_of_the_server_ends_in_its_callback_without_a_message(string refusal)
    {
        var loginId = Register();
        var subject = "taken-" + Guid.NewGuid().ToString("N");
        // An age refusal comes from the member who signs in, so the subject stays unowned; in the
        // other cases a second member owns it and that owner's state decides.
        if (refusal == "age out") await Control.SetAgeClassAsync(loginId, 1);
        else
        {
            var owner = await Control.CreateMemberAsync();
            await Control.LinkSnsAsync(owner.LoginId, "google", subject);
            if (refusal == "ban") await Control.BanAsync(owner.LoginId);
            if (refusal == "withdrawn") await Control.WithdrawAsync(owner.LoginId);
        }

        var window = SignIn(AccountLinkTypeEnum.Google, subject);
        WaitForOutcome();

        // Built after the wait, because the keeper holds the token of this answer by then.
        // Withdrawn and age out share the plain failed callback.
        var expected = refusal switch
        {
            "existed" => "existed:" + Api.UsersSnsRegistKeeper.mToken,
            "ban" => "ban",
            _ => "failed",
        };
        Assert.Equal([expected], _outcomes);
        if (refusal == "existed") Assert.NotEmpty(Api.UsersSnsRegistKeeper.mToken);
        Assert.True(window.IsDestroyed);
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        // Leaves time for a restart to happen, so that the unchanged load count below means
        // something.
        Harness.Settle();
        Assert.Equal(1, Harness.SpawnLoads);
    }

    [Fact]
    public void A_failed_login_shows_the_server_error_whose_button_closes_the_window_instead_of_restarting()
    {
        Register();
        Control.SetFault("users/login/app", FaultPlan.Answer(400, "InvalidSession"));
        var since = DateTimeOffset.UtcNow;
        var window = SignIn(AccountLinkTypeEnum.Google, "s-" + Guid.NewGuid().ToString("N"));
        WaitForOutcome();

        Assert.Equal(AppHarness.Text("CommonServerError"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonRetry"), Harness.Alert.OnceText!.Content);
        // Nothing is reported while the dialog is open; the failed callback follows from pressing
        // its button.
        Assert.Empty(_outcomes);
        Harness.PressDialog();
        Harness.Settle();

        Assert.Equal(["failed"], _outcomes);
        Assert.True(window.IsDestroyed);
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Equal(1, Harness.SpawnLoads);
        // The registration depends on the login, so a refused login must leave no SNS request
        // behind.
        Assert.DoesNotContain(Control.Requests(), r => r.At >= since && r.Path.Contains("users/sns/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("empty token")]
    public void A_refused_registration_or_one_without_a_token_shows_the_server_error_and_restarts(string answer)
    {
        Register();
        string? token = null;
        // A token issued for another audience is refused with InvalidToken. The other case answers
        // Success but carries no link token, and both must end in the same dialog.
        if (answer == "refused") token = Control.IssueIdToken("google", "s-1", audience: "someone-else");
        else Control.SetFault("users/sns/google/regist", FaultPlan.EmptySuccess());
        // When a token is given, the subject passed here ends up in the authorization code alone.
        SignIn(AccountLinkTypeEnum.Google, "s-" + Guid.NewGuid().ToString("N"), token);
        WaitForOutcome();

        Assert.Equal(answer == "refused" ? "InvalidToken" : "Success", Api.UsersSnsRegistKeeper.ResponseData.title);
        Assert.Equal(AppHarness.Text("CommonServerError"), Harness.Dialog);
        // Read before the press, so that the restart it triggers is not yet counted.
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        Harness.WaitRestart(loads);
        Harness.Settle();

        // Unlike a failed login, this error reports to no callback: the restart takes the window
        // away.
        Assert.Empty(_outcomes);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
    }
}
