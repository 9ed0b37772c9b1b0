/*
 * Starts the app on a settings folder whose files were broken by hand and checks what the player
 * is told and which scene the launch reaches. The constructor cans server answers for a member who
 * is not banned and owes no consent, so the outcome depends on the settings alone. MemberFile
 * produces the bytes of a valid file, and the tests put whole or broken bytes under the current
 * and previous names before Launch opens the folder.
 */
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using static Vela.App.DefineManager;
using static Vela.App.SceneNavigator;

namespace Vela.App.Tests.Startup;

/// <summary>
/// The whole app on the headless host over a settings folder whose files were damaged: a member whose settings
/// are gone hears why before the tutorial, once; a member the previous generation still holds is simply let in.
/// </summary>
public sealed class SettingsLossNoticeTests : CoreTestBase, IClassFixture<CannedServerFixture>
{
    private readonly CannedApiServer _server;
    private readonly TempFolder _folder = new();

    public SettingsLossNoticeTests(CannedServerFixture fixture)
    {
        _server = fixture.Server;
        // The server is shared by the tests of the class; a login seen in an earlier test would
        // otherwise satisfy the check on Seen.
        _server.ClearSeen();
        _server.Envelope("app/version", 200, "Success", """{"viewer_country":"us"}""");
        _server.Envelope("users/login/app", 200, "Success");
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":0,"banned_disp_id":""}""");
        _server.Envelope("users/state/consent/module", 200, "Success", """{"is_consented":1,"need_consent_flg":1}""");
    }

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    private string Current => Path.Combine(_folder.Path, FilePlayerPrefs.FileName);
    private string Previous => Path.Combine(_folder.Path, FilePlayerPrefs.PreviousFileName);

    /// <summary>
    /// Opens the folder anew on each call, so a second launch reads what the first one left on
    /// disk.
    /// </summary>
    private AppHarness Launch() => new(FilePlayerPrefs.Open(_folder.Path), assets => assets.ApiEndpoint.Url = _server.BaseUrl);

    private static string Notice => UtilityFunction.Instance.GetLocalizeText(SettingsLossNotice.TextKey);

    /// <summary>A whole settings file of a member who finished the tutorial.</summary>
    private byte[] MemberFile()
    {
        // Built away from _folder, so that Save puts no file of its own into the folder under
        // test.
        using var scratch = new TempFolder();
        var prefs = FilePlayerPrefs.Open(scratch.Path);
        prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        prefs.SetString(TutorialFinishUpdateAfterKey, "");
        prefs.SetInt(AgeLimitKey, 0);
        prefs.Save();
        return File.ReadAllBytes(Path.Combine(scratch.Path, FilePlayerPrefs.FileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lost_settings_are_told_once_before_the_tutorial_and_not_on_the_next_launch(bool previousDamagedToo)
    {
        var member = MemberFile();
        // Keeps only the first half of a valid file, as if the write had been cut short.
        File.WriteAllBytes(Current, member[..(member.Length / 2)]);
        // Without this there is no previous file at all; with it there is one of full length
        // holding only zeros. Neither can bring the member back.
        if (previousDamagedToo) File.WriteAllBytes(Previous, new byte[member.Length]);

        using (var first = Launch().RunGate())
        {
            Assert.Equal(Notice, first.Dialog);
            Assert.Equal("Spawn", first.Scene);
            Assert.False(first.Alert.NegativeButton!.Owner.ActiveSelf);
            Assert.Equal(UtilityFunction.Instance.GetLocalizeText("ButtonOK"), first.Alert.OnceText!.Content);

            first.PressDialog();
            first.Pump(() => first.Scene == "Tutorial", "the tutorial after the notice");
            Assert.Null(first.Dialog);
        }

        // The first app is already disposed here, and no dialog is pressed, so reaching the
        // tutorial shows that the notice did not come back.
        using var second = Launch().RunGate();
        Assert.Equal(SceneType.Tutorial, second.WentTo());
    }

    [Fact]
    public void A_member_kept_by_the_previous_generation_is_logged_in_without_a_word()
    {
        File.WriteAllBytes(Current, new byte[64]);
        File.WriteAllBytes(Previous, MemberFile());

        using var app = Launch().RunGate();

        Assert.Equal(SceneType.Ingame, app.WentTo());
        // The login request proves that the member id was read from the previous file.
        Assert.Contains("/users/login/app", _server.Seen.Select(r => r.Path));
    }
}
