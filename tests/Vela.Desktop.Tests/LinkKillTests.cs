using System.Runtime.Versioning;
using Vela.App;
using Vela.DevServer.Control;
using Vela.DevServer.Data;
using Xunit.Abstractions;
using static Vela.App.DefineManager;
using static Vela.Desktop.Tests.FirstRunEndToEndTests;

namespace Vela.Desktop.Tests;

/// <summary>
/// A returning member linking an account from the settings in the real window (a mail address with the code
/// from the outbox, or an SNS through the site's page and the test identity provider) killed with SIGKILL at a
/// random step and moment, the link's answer and the save after it included; then started once more. After each
/// kill no browser of the profile is left and the settings read whole; the stored member is the one the
/// backend linked the account to (or the one before, when nothing was linked); the next start reaches Home as
/// that member, leaves its settings as they were, and its settings window shows the link state the backend
/// holds for it. VELA_KILL_ROUNDS sets the rounds of each kind, each at a random step (25 of each by hand); CI's
/// one round kills once the backend has made the link, its answer held.
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(KillRoundsCollection.Name)]
public sealed class LinkKillTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private static readonly (int X, int Y) SettingsTab = (378, 915), LinkMail = (270, 611), LinkGoogle = (270, 511), AddressField = (270, 351),
        AddressNext = (270, 441), Password = (270, 379), PasswordAgain = (270, 460), Register = (270, 589), FinishOk = (270, 452),
        HomeTab = (54, 915);

    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-link-kill");

    public LinkKillTests(PrivateXDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [Theory]
    [InlineData("mail", 21)]
    [InlineData("sns", 22)]
    public async Task Kills_at_random_steps_of_a_link_keep_the_device_and_the_backend_in_step(string kind, int seed)
    {
        await using var rounds = await KillRounds.StartAsync(_dataDir);
        var random = new Random(20270102 + seed);
        for (var round = 0; round < KillRounds.Count(1); round++)
        {
            // A member of its own each round: a member whose mail is linked has no mail link to offer.
            var member = await rounds.Server.Control.CreateMemberAsync(MemberPreset.Returning);
            rounds.StoreMember(member.LoginId, AgeLimit.Over18);
            var identitiesBefore = rounds.Server.Control.SnsIdentities().Select(i => i.Subject).ToHashSet();
            var address = $"link-{Guid.NewGuid().ToString("N")[..8]}@example.test";
            string where, step;
            using (var app = rounds.Launch(_display.Name, "--webview-devtools"))
            {
                var walk = new WindowWalk(app, _display.Name);
                var steps = kind == "mail" ? MailSteps(walk, rounds, address) : SnsSteps(walk, rounds, identitiesBefore);
                (step, var moment) = await rounds.WalkAndKillAsync(app, steps, random, $"{kind} round {round}", "AccountLinkManager: ");
                where = $"{step} {moment}";
            }
            var name = $"{kind} round {round} ({where})";
            var killed = rounds.Settings(name);
            var stored = rounds.MemberOf(killed);
            var storedMember = rounds.Server.Control.FindMember(stored);
            Assert.True(storedMember != null, $"{name}: the stored member is unknown to the backend");

            // Whatever the backend linked in this round, it linked to the member the device holds.
            var linkedTo = new List<long>();
            if (rounds.Server.Control.MailAccounts().FirstOrDefault(a => a.Email == MailStore.Normalize(address)) is { } account) linkedTo.Add(account.MemberId);
            linkedTo.AddRange(rounds.Server.Control.SnsIdentities().Where(i => !identitiesBefore.Contains(i.Subject) && i.MemberId != null).Select(i => i.MemberId!.Value));
            Assert.All(linkedTo, id => Assert.True(id == storedMember.Id, $"{name}: the backend linked the account to another member than the stored one"));
            var changed = stored != member.LoginId;
            if (where.Contains("answer held", StringComparison.Ordinal)) Assert.NotEmpty(linkedTo);
            rounds.Landed(step + (linkedTo.Count > 0 ? ", linked at the backend" : "")
                + (changed ? ", member id changed" : ""));

            // The next start: Home as the stored member, then its settings show what the backend holds.
            var states = rounds.Server.Control.LinkStates(stored);
            var expected = InGameConfigWindow.ReduceLinkStates(
            [
                ((LinkedStateTypeEnum)states["email"], AccountLinkTypeEnum.Mail), ((LinkedStateTypeEnum)states["twitter"], AccountLinkTypeEnum.Twitter),
                ((LinkedStateTypeEnum)states["facebook"], AccountLinkTypeEnum.Facebook), ((LinkedStateTypeEnum)states["google"], AccountLinkTypeEnum.Google),
                ((LinkedStateTypeEnum)states["apple"], AccountLinkTypeEnum.Apple),
            ]);
            using (var next = rounds.Launch(_display.Name))
            {
                var walk = new WindowWalk(next, _display.Name);
                Assert.True(next.WaitForLine("SceneNavigator: Spawn -> Ingame", RunTimeout), $"{name}: the next start did not reach the main scene\n{next.Diagnostics}");
                walk.HomeShown($"https://dev-en.localhost:{rounds.Server.Port}");
                walk.Click(SettingsTab);
                walk.Expect("settings: account ", "the settings' account state");
                var shown = KillRounds.LastLine(next, "settings: account ");
                Assert.Equal($"settings: account {expected.State} {expected.Type}", shown);
                // Each round as it ends, so a failed run still tells where the earlier kills landed.
                _output.WriteLine($"{name}: next start shows {shown["settings: account ".Length..]}");
                rounds.Kill(next, name + ", the next start");
            }
            var after = rounds.Settings(name + ", after the next start");
            Assert.Equal(killed, after);
        }
        _output.WriteLine(rounds.Tally);
    }

    /// <summary>Home, then the settings scrolled to the account rows.</summary>
    private static KillStep Settings(WindowWalk walk, KillRounds rounds) => new("the settings", () =>
    {
        walk.HomeShown($"https://dev-en.localhost:{rounds.Server.Port}");
        walk.Click(SettingsTab);
        walk.Expect("InGameFooter: Config, None", "the settings");
        walk.Expect("settings: account ", "the settings' account state");
        Thread.Sleep(1000);
        walk.Drag((270, 750), (270, 250));
        // The mail button (the one filled blue) marks the account rows in place.
        Assert.True(IsBlue(At(walk.GrabUntil(Shot("kill-link-settings-scrolled.png"), p => IsBlue(At(p, LinkMail))), LinkMail)), "no link buttons after the scroll");
        return Task.CompletedTask;
    });

    private static List<KillStep> MailSteps(WindowWalk walk, KillRounds rounds, string address)
    {
        var codePage = $"https://localhost:{rounds.Server.Port}/users/email/code";
        return
        [
            Settings(walk, rounds),
            new("the address sent", () =>
            {
                walk.Click(LinkMail);
                walk.Expect("AccountLinkManager: view AddressConfirm", "the address window");
                walk.Click(AddressField);
                walk.Type(address);
                walk.Click(AddressNext);
                return Task.CompletedTask;
            }),
            new("the password sent", () =>
            {
                walk.Expect("AccountLinkManager: view AddressRegist", "the password window");
                walk.Click(Password);
                walk.Type("password123");
                walk.Click(PasswordAgain);
                walk.Type("password123");
                walk.Click(Register);
                return Task.CompletedTask;
            }),
            new("the code page", async () =>
            {
                walk.Expect("AccountLinkWebviewWindow: page started " + codePage, "the code page");
                using var page = await DevToolsPage.OpenAsync(rounds.Profile, codePage);
                Assert.True(await ReadyAsync(page, "#code"), "the code page did not load");
            }),
            new("the code confirmed", async () =>
            {
                var code = rounds.Server.Control.LatestMailTo(address)?.Code ?? throw new InvalidOperationException("no code mail");
                await walk.ClickLinkAsync(rounds.Profile, codePage, "#code");
                walk.Type(code);
                await walk.ClickLinkAsync(rounds.Profile, codePage, "#confirm");
            }, 400, new HeldAnswer("users/email/code", () => rounds.Server.Control.MailAccounts().Any(a => a.Email == MailStore.Normalize(address)))),
            .. Ending(walk, rounds),
        ];
    }

    private static List<KillStep> SnsSteps(WindowWalk walk, KillRounds rounds, HashSet<string> identitiesBefore)
    {
        var api = $"https://localhost:{rounds.Server.Port}";
        return
        [
            Settings(walk, rounds),
            new("the site's SNS page", async () =>
            {
                walk.Click(LinkGoogle);
                walk.Expect("AccountLinkWebviewWindow: page started " + api + "/users/sns/top", "the SNS page");
                using var page = await DevToolsPage.OpenAsync(rounds.Profile, api + "/users/sns/top");
                Assert.True(await ReadyAsync(page, "#sns-start:not([hidden])"), "the SNS page did not load");
            }),
            new("the provider's page", async () =>
            {
                await walk.ClickLinkAsync(rounds.Profile, api + "/users/sns/top", "#sns-start");
                using var page = await DevToolsPage.OpenAsync(rounds.Profile, api + "/idp/authorize");
                Assert.True(await ReadyAsync(page, "#idp-signin"), "the provider's page did not load");
            }),
            new("the sign-in pressed", async () =>
            {
                await walk.ClickLinkAsync(rounds.Profile, api + "/idp/authorize", "#idp-signin");
            }, 600, new HeldAnswer("users/sns/link",
                () => rounds.Server.Control.SnsIdentities().Any(i => !identitiesBefore.Contains(i.Subject) && i.MemberId != null))),
            .. Ending(walk, rounds),
        ];
    }

    private static IEnumerable<KillStep> Ending(WindowWalk walk, KillRounds rounds)
    {
        yield return new("the finish window", () =>
        {
            walk.Expect("AccountLinkManager: view LinkFinish", "the finish window");
            walk.GrabUntil(Shot("kill-link-finish.png"), p => IsBlue(At(p, FinishOk)));
            walk.Click(FinishOk);
            return Task.CompletedTask;
        });
        yield return new("Home logged in again", () =>
        {
            walk.Click(HomeTab);
            walk.Expect("InGameWebviewWindow: Relogin page handlers", "the site's login again");
            walk.Finished($"https://dev-en.localhost:{rounds.Server.Port}/");
            return Task.CompletedTask;
        });
    }

    private static async Task<bool> ReadyAsync(DevToolsPage page, string selector)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (DateTime.UtcNow < deadline)
        {
            if ((await page.EvaluateAsync($"document.readyState === 'complete' && !!document.querySelector(\"{selector}\")")).GetBoolean()) return true;
            await Task.Delay(200);
        }
        return false;
    }

    public void Dispose()
    {
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
