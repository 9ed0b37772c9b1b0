using System.Runtime.Versioning;
using Vela.DevServer.Data;
using Xunit.Abstractions;
using static Vela.App.DefineManager;
using static Vela.Desktop.Tests.FirstRunEndToEndTests;

namespace Vela.Desktop.Tests;

/// <summary>
/// A fresh install walked through the tutorial in the real window (as a guest, or registering by mail) and
/// killed with SIGKILL at a random step and moment, the registration's answer and the save after it included;
/// then started once more. After each kill no browser of the profile is left and the settings read whole;
/// whatever the kill left stored (member id, display id, age class, completion mark) the next start keeps as
/// it is; a stored member id names a member the backend knows; the next start lands where it should: Home as
/// that member once the tutorial was finished, else the tutorial again on a screen that can be used.
/// VELA_KILL_ROUNDS sets the rounds of each path, each at a random step (25 of each by hand); CI's one round
/// kills once the backend has carried out the request that makes the member (guest) or confirms the mail, its
/// answer held: the backend has done it, the app has not stored it.
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(KillRoundsCollection.Name)]
public sealed class TutorialKillTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-tutorial-kill");

    public TutorialKillTests(PrivateXDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [Theory]
    [InlineData("guest", 11)]
    [InlineData("mail", 12)]
    public async Task Kills_at_random_steps_of_a_first_run_lose_no_member_and_the_next_start_lands_where_it_should(string path, int seed)
    {
        await using var rounds = await KillRounds.StartAsync(_dataDir);
        var random = new Random(20270102 + seed);
        for (var round = 0; round < KillRounds.Count(1); round++)
        {
            FreshInstall(rounds);
            var membersBefore = rounds.Server.Control.Members().Select(m => m.LoginId).ToHashSet();
            var address = $"kill-{Guid.NewGuid().ToString("N")[..8]}@example.test";
            string where, step;
            using (var app = rounds.Launch(_display.Name, "--webview-devtools"))
            {
                var walk = new WindowWalk(app, _display.Name);
                var steps = path == "guest" ? GuestSteps(walk, rounds) : MailSteps(walk, rounds, address);
                (step, var moment) = await rounds.WalkAndKillAsync(app, steps, random, $"{path} round {round}", "TutorialManager: ");
                where = $"{step} {moment}";
            }
            var name = $"{path} round {round} ({where})";
            var killed = rounds.Settings(name);
            var member = rounds.MemberOf(killed);
            var finished = killed.ContainsKey(TutorialFinishUpdateAfterKey) && member.Length > 0;
            if (member.Length > 0) Assert.True(rounds.Server.Control.FindMember(member) != null, $"{name}: the stored member is unknown to the backend");

            // What the backend holds that the device does not: members made in the round but not stored, a mail
            // address confirmed for another member than the stored one.
            var orphans = rounds.Server.Control.Members().Count(m => !membersBefore.Contains(m.LoginId) && m.LoginId != member);
            var mailOwner = MailOwner(rounds, address);
            var note = (orphans > 0 ? $", {orphans} member(s) the device does not hold" : "")
                + (mailOwner == null ? "" : mailOwner == member ? ", mail confirmed for the stored member" : ", mail confirmed for another member");
            rounds.Landed(step + (finished ? ", tutorial finished" : "") + note);
            if (where.Contains("answer held", StringComparison.Ordinal))
            {
                // The backend did it and the app never heard: a guest has no member yet (the next start makes
                // one; the backend's stays a bare member), a mail address belongs to the member already stored.
                if (path == "guest") Assert.Equal("", member);
                else Assert.Equal(member, mailOwner);
            }

            // The next start: Home as the member once the tutorial was finished, else the tutorial on a usable screen.
            using (var next = rounds.Launch(_display.Name))
            {
                if (finished)
                {
                    Assert.True(next.WaitForLine("SceneNavigator: Spawn -> Ingame", RunTimeout), $"{name}: the next start did not reach the main scene\n{next.Diagnostics}");
                    Assert.True(next.WaitForLine("InGameWebviewWindow: page finished 200", RunTimeout), $"{name}: no Home page\n{next.Diagnostics}");
                }
                else
                {
                    Assert.True(next.WaitForLine("SceneNavigator: Spawn -> Tutorial", RunTimeout), $"{name}: the next start did not reach the tutorial\n{next.Diagnostics}");
                    Assert.True(WaitForAny(next, RunTimeout, "TutorialManager: popup BirthDayInputPopup", "TutorialWebviewWindow: page finished 200",
                        "TutorialManager: view AppDescriptionWindow"), $"{name}: the tutorial showed nothing to go on with\n{next.Diagnostics}");
                }
                Assert.DoesNotContain(next.Lines, l => l.Contains("AlertManager: dialog", StringComparison.Ordinal));
                // Each round as it ends, so a failed run still tells where the earlier kills landed.
                _output.WriteLine($"{name}: next start {(finished ? "Home" : KillRounds.LastLine(next, "TutorialManager: "))}");
                rounds.Kill(next, name + ", the next start");
            }
            var after = rounds.Settings(name + ", after the next start");
            foreach (var (key, value) in killed)
                Assert.True(after.GetValueOrDefault(key) == value, $"{name}: the next start changed {key}");
        }
        _output.WriteLine(rounds.Tally);
    }

    /// <summary>Everything of the install but the dev server's data and the shared secrets goes.</summary>
    private static void FreshInstall(KillRounds rounds)
    {
        foreach (var file in rounds.DataDir.GetFiles()) file.Delete();
        foreach (var dir in rounds.DataDir.GetDirectories().Where(d => d.Name is not ("devserver" or "config"))) dir.Delete(recursive: true);
    }

    private static string? MailOwner(KillRounds rounds, string address)
    {
        var account = rounds.Server.Control.MailAccounts().FirstOrDefault(a => a.Email == MailStore.Normalize(address));
        return account == null ? null : rounds.Server.Control.Members().FirstOrDefault(m => m.Id == account.MemberId)?.LoginId;
    }

    private static bool WaitForAny(SpawnEndToEndTests.AppRun app, TimeSpan timeout, params string[] texts)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !app.HasExited)
        {
            if (app.Lines.Any(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal)))) return true;
            Thread.Sleep(100);
        }
        return app.Lines.Any(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal)));
    }

    private List<KillStep> GuestSteps(WindowWalk walk, KillRounds rounds) =>
    [
        .. Opening(walk, rounds, mail: false),
        new("the guest choice", () =>
        {
            walk.Click(ContinueAsGuest);
            walk.Expect("TutorialManager: popup GuestRegistCautionPopup", "the guest caution");
            walk.GrabUntil(Shot("kill-guest-caution.png"), p => IsBlue(At(p, (100, CautionContinue.Y)))); // beside the caption: its middle is a glyph
            walk.Click(CautionContinue);
            return Task.CompletedTask;
        }),
        .. ConsentAndProfile(walk, rounds, "Rin"),
        .. Ending(walk, rounds),
    ];

    private List<KillStep> MailSteps(WindowWalk walk, KillRounds rounds, string address)
    {
        var api = $"https://localhost:{rounds.Server.Port}";
        return
        [
            .. Opening(walk, rounds, mail: true),
            new("the mail form sent", () =>
            {
                walk.Click(CreateAccount);
                walk.Expect("TutorialManager: view RegistMemberWindow", "the registration window");
                walk.Click(MailAddress);
                walk.Type(address);
                walk.Click(MailPassword);
                walk.Type("password123");
                walk.Click(MailConfirm);
                walk.Type("password123");
                walk.Click(MailSignUp);
                return Task.CompletedTask;
            }),
            new("the code page", () =>
            {
                walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/email/code", "the code page's load");
                return Task.CompletedTask;
            }),
            new("the code confirmed", async () =>
            {
                var code = rounds.Server.Control.LatestMailTo(address)?.Code ?? throw new InvalidOperationException("no code mail");
                await walk.ClickLinkAsync(rounds.Profile, $"{api}/users/email/code", "#code");
                walk.Type(code);
                await walk.ClickLinkAsync(rounds.Profile, $"{api}/users/email/code", "#confirm");
            }, 400, new HeldAnswer("users/email/code", () => MailOwner(rounds, address) != null)),
            new("the registered answer", () =>
            {
                walk.Expect("TutorialWebviewWindow: message emailRegistered", "the registered answer");
                return Task.CompletedTask;
            }),
            .. ConsentAndProfile(walk, rounds, "Mailer"),
            .. Ending(walk, rounds),
        ];
    }

    /// <summary>The birthday popup (whose Get started makes the anonymous member) and the choice's first step.</summary>
    private static IEnumerable<KillStep> Opening(WindowWalk walk, KillRounds rounds, bool mail)
    {
        var port = rounds.Server.Port;
        var members = rounds.Server.Control.Members().Count;
        yield return new("the birthday popup", () =>
        {
            walk.Expect("TutorialManager: popup BirthDayInputPopup", "the birthday popup");
            walk.GrabUntil(Shot("kill-birthday.png"), p => IsWhite(At(p, (60, 150))));
            walk.ClickUntil(AgreeBox, Shot("kill-birthday-agreed.png"), p => IsBlue(At(p, (100, GetStarted.Y))));
            return Task.CompletedTask;
        });
        yield return new("Get started", () =>
        {
            walk.Click(GetStarted);
            return Task.CompletedTask;
        }, Held: mail ? null : new HeldAnswer("users/regist", () => rounds.Server.Control.Members().Count > members));
        yield return new("the registration sent", () =>
        {
            walk.Expect($":{port}/users/regist [", "the registration");
            return Task.CompletedTask;
        }, 200);
        yield return new("the member id stored", () =>
        {
            walk.Expect("TutorialManager: an anonymous member id was made", "the registration's answer");
            return Task.CompletedTask;
        }, 100);
        yield return new("the registration choice", () =>
        {
            walk.Expect("TutorialManager: view RegistSelectWindow", "the registration choice");
            walk.ClickUntil(ChoiceNext, Shot("kill-choice.png"), p => !IsBlue(At(p, ContinueAsGuest)));
            return Task.CompletedTask;
        });
    }

    private static IEnumerable<KillStep> ConsentAndProfile(WindowWalk walk, KillRounds rounds, string nickname)
    {
        var api = $"https://localhost:{rounds.Server.Port}";
        yield return new("the consent agreed", async () =>
        {
            walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/consent/view", "the consent module");
            await walk.ClickLinkAsync(rounds.Profile, api + "/users/consent/view", "#agree");
        });
        yield return new("the profile saved", async () =>
        {
            walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/regist/data", "the profile page");
            await walk.ClickLinkAsync(rounds.Profile, api + "/users/regist/data", "input[name='nick_name']");
            walk.Type(nickname);
            await walk.ClickLinkAsync(rounds.Profile, api + "/users/regist/data", "#save");
        }, 1000);
    }

    private static IEnumerable<KillStep> Ending(WindowWalk walk, KillRounds rounds)
    {
        yield return new("the description skipped", () =>
        {
            walk.Expect("TutorialWebviewWindow: message addedProfile", "the saved profile");
            walk.Expect("TutorialManager: view AppDescriptionWindow", "the app description");
            walk.GrabUntil(Shot("kill-description.png"), p => IsBlue(At(p, (DotX[0], DotY))));
            walk.Click((DescriptionNext.X, DescriptionNext.Y + 68));
            return Task.CompletedTask;
        }, 800);
        yield return new("the tutorial's end", () =>
        {
            walk.Expect("TutorialManager: the tutorial is over; to the main scene", "the tutorial's end");
            return Task.CompletedTask;
        });
        yield return new("Home", () =>
        {
            walk.HomeShown($"https://dev-en.localhost:{rounds.Server.Port}");
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
