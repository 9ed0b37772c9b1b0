/*
 * Pins down the requests that follow a successful device sign-in, using a server with prepared
 * answers. The test stores a member id, prepares the login and registration answers, runs the
 * window with a scripted token and code, and compares the recorded forms and paths.
 */
using Vela.App.Tests.Api;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>What the sign-in window sends, on the wire: the member's plain id to log in, then the SNS registration for the settings view.</summary>
public sealed class AccountSnsRegistWireTests : CannedServerTestBase, IClassFixture<CannedServerFixture>
{
    private readonly SnsSignInScript _script = new();

    public AccountSnsRegistWireTests(CannedServerFixture fixture) : base(fixture)
    {
        AccountSnsRegistWindow.ResetForTests();
        AccountSnsRegistWindow.Device = SnsSignInDevice.iOS;
    }

    public override void Dispose()
    {
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(AccountLinkTypeEnum.Facebook, "users/sns/facebook/regist")]
    [InlineData(AccountLinkTypeEnum.Google, "users/sns/google/regist")]
    [InlineData(AccountLinkTypeEnum.Apple, "users/sns/apple/regist")]
    public void The_login_carries_the_plain_member_id_and_the_registration_asks_login_for_config(AccountLinkTypeEnum type, string path)
    {
        // Stored encrypted, while the login form below must carry the plain "member-42"; this
        // proves the decryption on the way.
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("member-42"));
        Server.Envelope("users/login/app", 200, "Success");
        // The token in this answer is what the success callback must pass on, not the provider's
        // "sns-token".
        Server.Envelope(path, 200, "Success", """{"result_status":0,"is_exested":0,"auth_type":1,"is_ban":0,"token":"link-token"}""");
        var outcomes = new List<string>();
        var window = AccountSnsRegistWindow.Create();
        window.SuccessCallback = t => outcomes.Add("success:" + t);
        window.Reset(type, null, null);
        _script.End(type, "success", "sns-token", "sns-code");
        Harness.Pump(() => outcomes.Count > 0 || Harness.Dialog != null, "the outcome");

        Assert.Equal(["success:link-token"], outcomes);
        Assert.Equal([new("login_id", "member-42")], Server.Last("users/login/app").Form);
        List<KeyValuePair<string, string>> expected = [new("access_token", "sns-token")];
        if (type == AccountLinkTypeEnum.Apple) expected.Add(new("authorization_code", "sns-code"));
        expected.AddRange([new("auth_type", "login"), new("view_type", "config")]);
        // Access token and code rank first and second wherever they were sent. The rest share rank
        // 2, and OrderBy is stable, so auth_type must really come before view_type.
        Assert.Equal(expected, Server.Last(path).Form.OrderBy(f => f.Key == "access_token" ? 0 : f.Key == "authorization_code" ? 1 : 2).ToList());
        // Comparing the whole sequence fails on an extra request as well as on a registration sent
        // before the login.
        Assert.Equal(["/users/login/app", "/" + path], Server.Seen.Select(r => r.Path));
    }
}
