using System.Runtime.Versioning;
using Vela.App;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;
using Xunit.Abstractions;

namespace Vela.Desktop.Tests;

/// <summary>
/// A returning member's launch killed with SIGKILL while the start-up gate waits on each of its requests in
/// turn (the dev server holds that one), a moment after the app sent it: no browser of its profile is left, the
/// settings read whole and unchanged, and the next launch is not held up by anything the killed one left (it
/// gets as far as the request held next; after the last kill it reaches the main scene as the same member).
/// VELA_KILL_ROUNDS sets the rounds (CI: one per request; 50 by hand).
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(KillRoundsCollection.Name)]
public sealed class GateKillTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private static readonly string[] Requests =
        ["app/version", "users/login/app", "users/ban", "users/state/consent/module", "users/global_consent/need_viewing"];

    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-gate-kill");

    public GateKillTests(PrivateXDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [Fact]
    public async Task Kills_while_the_gate_waits_on_each_request_lose_nothing_and_leave_no_browser()
    {
        await using var rounds = await KillRounds.StartAsync(_dataDir);
        var member = await rounds.Server.Control.CreateMemberAsync(MemberPreset.Returning);
        rounds.StoreMember(member.LoginId, AgeLimit.Over18);
        var before = rounds.Settings("before the kills");

        var random = new Random(20270102);
        for (var round = 0; round < KillRounds.Count(Requests.Length); round++)
        {
            var path = Requests[round % Requests.Length];
            // Held well past the moment of the kill, short of the app's own request timeout.
            rounds.Server.Control.ClearFaults();
            rounds.Server.Control.SetFault(path, FaultPlan.Delay(25_000));
            var name = $"round {round} ({path})";
            using (var app = rounds.Launch(_display.Name))
            {
                Assert.True(app.WaitForLine($":{rounds.Server.Port}/{path} [", RunTimeout),
                    $"{name}: the app never asked\n{app.Diagnostics}");
                var extra = random.Next(0, 1500);
                Thread.Sleep(extra);
                Assert.False(app.HasExited, $"{name}: the app ended while the request was held\n{app.Diagnostics}");
                Assert.DoesNotContain(app.Lines, l => l.Contains($"{path} answered", StringComparison.Ordinal));
                rounds.Kill(app, name);
                rounds.Landed($"{path} held");
            }
            Assert.Equal(before, rounds.Settings(name));
        }
        _output.WriteLine(rounds.Tally);

        rounds.Server.Control.ClearFaults();
        using var last = rounds.Launch(_display.Name, "--screenshot", Path.Combine(_dataDir.FullName, "last.png"), "--wait-for", "IngameCanvas", "--timeout", "60");
        Assert.True(last.WaitForExit(RunTimeout) == 0, $"the launch after the kills did not reach the main scene\n{last.Diagnostics}");
        Assert.Contains(last.Lines, l => l.Contains("SceneNavigator: Spawn -> Ingame", StringComparison.Ordinal));
        Assert.Equal(before, rounds.Settings("after the last launch"));
        Assert.Equal(member.LoginId, rounds.MemberOf(before));
    }

    public void Dispose()
    {
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
