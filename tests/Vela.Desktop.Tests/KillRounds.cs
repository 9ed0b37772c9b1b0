using System.Globalization;
using Vela.App;
using Vela.DevServer;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Tests;

/// <summary>
/// What the kill tests share: the number of rounds (VELA_KILL_ROUNDS, else the CI count), a dev server of the
/// test's on the app's own dev data folder (it outlives each killed app, as a real backend does: a request the
/// app sent just before its end is still carried out), the settings as the next start reads them, and the
/// tally of where the kills landed.
/// </summary>
internal sealed class KillRounds : IAsyncDisposable
{
    /// <summary>What a kill must never lose or change once it is stored.</summary>
    public static readonly string[] Kept = [LoginIdKey, OldLoginIdKey, DisplayIdKey, AgeLimitKey, TutorialFinishUpdateAfterKey, WebLanguageKey];

    public static readonly TimeSpan GoneBound = TimeSpan.FromSeconds(5);

    private readonly SortedDictionary<string, int> _landed = new(StringComparer.Ordinal);

    // The member ids' secrets of this server, never the process-wide ones: tests beside these set those for theirs.
    private readonly ApiSecrets _secrets;

    private KillRounds(DirectoryInfo dataDir, DevServerHost server, ApiSecrets secrets)
    {
        DataDir = dataDir;
        Server = server;
        _secrets = secrets;
    }

    public DirectoryInfo DataDir { get; }

    public DevServerHost Server { get; }

    public string Profile => Path.Combine(DataDir.FullName, "webview");

    public static int Count(int ci) => ByHand ? int.Parse(System.Environment.GetEnvironmentVariable("VELA_KILL_ROUNDS")!, CultureInfo.InvariantCulture) : ci;

    /// <summary>Whether the rounds were asked for by hand (else CI's few).</summary>
    public static bool ByHand => int.TryParse(System.Environment.GetEnvironmentVariable("VELA_KILL_ROUNDS"), CultureInfo.InvariantCulture, out var n) && n > 0;

    /// <summary>
    /// Runs a walk's steps up to a chosen one, then kills the app: by hand after a random step and moment (short
    /// after a request went out, to land right around its answer and the save after it); in CI, and in half the
    /// rounds by hand that stop there, after the step whose request stores the member id, once the backend has
    /// carried it out while its answer is held, so the kill lands exactly between the backend's work and the
    /// app's save. VELA_KILL_STEP pins the step (a fault
    /// seen in one place, looked at again). Where the kill landed: the step and the moment.
    /// </summary>
    public async Task<(string Step, string Moment)> WalkAndKillAsync(SpawnEndToEndTests.AppRun app, IReadOnlyList<KillStep> steps, Random random,
        string round, string manager)
    {
        var held = steps.ToList().FindIndex(s => s.Held != null);
        var pinned = int.TryParse(System.Environment.GetEnvironmentVariable("VELA_KILL_STEP"), CultureInfo.InvariantCulture, out var p);
        var stop = pinned ? Math.Clamp(p, 0, steps.Count) : !ByHand && held >= 0 ? held + 1 : random.Next(steps.Count + 1);
        // By hand, half the rounds that stop at that step hold its answer too.
        var hold = !pinned && held >= 0 && stop == held + 1 && (!ByHand || random.Next(2) == 0);
        for (var i = 0; i < stop; i++)
        {
            if (hold && i == held) Server.Control.SetFault(steps[i].Held!.Path, FaultPlan.Late(60_000, times: 1));
            await steps[i].Act();
        }
        string moment;
        if (hold)
        {
            var deadline = DateTime.UtcNow + WindowWalk.Bound;
            while (!steps[held].Held!.Done() && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(steps[held].Held!.Done(), $"{round}: the backend never carried out {steps[held].Held!.Path}\n{app.Diagnostics}");
            moment = $"{steps[held].Held!.Path} done, its answer held";
        }
        else
        {
            var delay = random.Next(0, stop == 0 ? 6000 : steps[stop - 1].MaxDelayMs);
            Thread.Sleep(delay);
            moment = $"+{delay} ms";
        }
        var step = stop == 0 ? "launch" : "after " + steps[stop - 1].Name;
        Kill(app, $"{round} ({step} {moment}, {LastLine(app, manager)})");
        Server.Control.ClearFaults();
        return (step, $"{moment}, {LastLine(app, manager)}");
    }

    public static async Task<KillRounds> StartAsync(DirectoryInfo dataDir)
    {
        var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, DataDir = Path.Combine(dataDir.FullName, "devserver"), ConfigDir = Path.Combine(dataDir.FullName, "config"),
        });
        // The app's own encryption of member ids, with the secrets it shares with this server.
        var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, Path.Combine(dataDir.FullName, "config"), _ => null);
        return new KillRounds(dataDir, server, secrets.Secrets ?? throw new InvalidOperationException(secrets.Error));
    }

    public IReadOnlyDictionary<string, string> AppEnvironment => new Dictionary<string, string>
    {
        ["VELA_DEV_SERVER_PORT"] = Server.Port.ToString(CultureInfo.InvariantCulture),
        ["VELA_DEV_SERVER_PIN"] = Server.SpkiPin,
    };

    public SpawnEndToEndTests.AppRun Launch(string display, params string[] more) => SpawnEndToEndTests.AppRun.Start(
        [AppProcess.AppPath, "--data-dir", DataDir.FullName, "--locale", "en_US", .. more], display, AppEnvironment);

    /// <summary>The kept settings as a start after the kill reads them; the file must have been read whole.</summary>
    public Dictionary<string, string> Settings(string round)
    {
        var prefs = FilePlayerPrefs.Open(DataDir.FullName);
        // Each save replaces whole files by rename: a kill can never leave the newest one damaged.
        Assert.True(prefs.Origin is SettingsOrigin.CurrentFile or SettingsOrigin.Fresh, $"{round}: settings read as {prefs.Origin}");
        return Kept.Where(prefs.HasKey).ToDictionary(k => k, k => k == AgeLimitKey ? prefs.GetInt(k).ToString(CultureInfo.InvariantCulture) : prefs.GetString(k));
    }

    /// <summary>The member id stored in the settings, decrypted; empty when none.</summary>
    public string MemberOf(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(LoginIdKey, out var stored) ? UtilityFunction.Decryption(stored, _secrets) : "";

    /// <summary>Stores a member on the device as the tutorial leaves it.</summary>
    public void StoreMember(string loginId, AgeLimit age)
    {
        var settings = FilePlayerPrefs.Open(DataDir.FullName);
        settings.SetString(LoginIdKey, UtilityFunction.Encryption(loginId, _secrets));
        settings.SetString(OldLoginIdKey, UtilityFunction.Encryption(loginId, _secrets));
        settings.SetString(TutorialFinishUpdateAfterKey, "");
        settings.SetInt(AgeLimitKey, (int)age);
        settings.SetString(WebLanguageKey, "en");
        settings.Save();
    }

    /// <summary>Kills the app with SIGKILL, then asserts that no browser of its profile outlives it.</summary>
    public void Kill(SpawnEndToEndTests.AppRun app, string round)
    {
        app.KillNow();
        Assert.True(app.HasExited, $"{round}: the app outlived SIGKILL");
        var left = Vela.Tests.Shared.BrowserProcesses.LeftAfter(Profile, GoneBound);
        Assert.True(left.Count == 0, $"{round}: {left.Count} browser processes outlived the app");
    }

    /// <summary>Counts one round under where its kill landed.</summary>
    public void Landed(string where) => _landed[where] = _landed.GetValueOrDefault(where) + 1;

    public string Tally => string.Join('\n', _landed.Select(p => $"{p.Value,4}  {p.Key}"));

    /// <summary>The last line of the app's that contains the text, from the text on (or a stand-in).</summary>
    public static string LastLine(SpawnEndToEndTests.AppRun app, string text)
    {
        var line = app.Lines.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));
        return line == null ? $"(no {text.Trim()} line yet)" : line[line.IndexOf(text, StringComparison.Ordinal)..];
    }

    public async ValueTask DisposeAsync()
    {
        Vela.Tests.Shared.BrowserProcesses.KillAll(Profile);
        await Server.DisposeAsync();
    }
}

/// <summary>A step of a walk toward a kill: what it does, how long after it a kill may come.</summary>
/// <param name="Held">The request of the step that stores the member id, and when the backend has carried it out.</param>
internal sealed record KillStep(string Name, Func<Task> Act, int MaxDelayMs = 2500, HeldAnswer? Held = null);

internal sealed record HeldAnswer(string Path, Func<bool> Done);

/// <summary>
/// The kill tests, one at a time: each has its own display and its own dev server (the app embeds none), so
/// they run beside the other app tests rather than after them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class KillRoundsCollection
{
    public const string Name = "Kill rounds";
}
