/*
 * Tests that saving survives a sudden end of the process, by running a helper that saves in a loop
 * and killing it after a short random time. RunAndKill reports the last save the helper announced,
 * and the test then parses the file left behind and compares it with that number. All rounds share
 * one folder, so the counter in the file has to grow or stay equal from round to round.
 * ToolProgram supplies the path of a helper program, building it if needed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Vela.App.Tests.Core;

/// <summary>
/// Kills a real child process while it saves the settings store, many times over, and checks
/// after every kill that the file on disk is whole and holds at least every save that had finished.
/// </summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : CoreTestBase
{
    private const int Rounds = 40;

    [Fact]
    public void A_process_killed_while_saving_never_leaves_a_corrupt_or_half_written_file()
    {
        var helper = ToolProgram.Locate("Vela.SettingsSaveLoop");
        using var folder = new TempFolder();
        // The fixed seed repeats the same series of delays in each run, though the exact moment of
        // a kill still depends on the machine.
        var random = new Random(20261223);
        // Despite its name this holds the counter found in the file after the previous round,
        // which can be higher than the last save the helper announced.
        var lastConfirmed = 0;
        var killedWhileSaving = 0;
        var corrupt = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // The upper bound of Next is exclusive, so the helper runs for 5 to 59 ms after it
            // reports ready.
            var (confirmed, ready) = RunAndKill(helper, folder.Path, TimeSpan.FromMilliseconds(random.Next(5, 60)));
            Assert.True(ready, $"round {round}: the helper did not start");

            var file = Path.Combine(folder.Path, FilePlayerPrefs.FileName);
            // A temp file left beside the settings shows that the kill landed inside a save. It is
            // counted before the next round, because opening the store removes such files.
            if (Directory.EnumerateFiles(folder.Path, FilePlayerPrefs.FileName + ".tmp-*").Any()) killedWhileSaving++;

            if (!File.Exists(file))
            {
                // Killed before its first save finished: nothing was saved, so nothing may be missing.
                Assert.Equal(0, confirmed + lastConfirmed);
                continue;
            }

            var values = new Dictionary<string, object>();
            // The bytes are parsed directly instead of through Open, which would set a corrupt
            // file aside and start empty, hiding the damage this test looks for.
            if (!FilePlayerPrefs.TryParse(File.ReadAllBytes(file), values, out var problem))
            {
                corrupt++;
                Assert.Fail($"round {round}: the settings file is corrupt ({problem})");
            }

            // These values are all derived from one counter, so a file mixing two saves would
            // disagree with itself. The bulk text carries the counter at both ends, which exposes
            // a cut or a splice in the middle.
            var counter = (int)values["Counter"];
            Assert.Equal(counter.ToString(), values["Check"]);
            Assert.Equal($"会員-{counter}", values["LoginId"]);
            var bulk = (string)values["Bulk"];
            Assert.StartsWith($"{counter}:", bulk);
            Assert.EndsWith($":{counter}", bulk);
            // The file may be ahead of the announcement: if the kill falls between save 13 and its
            // message, confirmed is 12 and the file holds 13. The reverse would be a lost save.
            Assert.True(counter >= confirmed, $"round {round}: save {confirmed} had finished but the file holds {counter}");
            Assert.True(counter >= lastConfirmed, $"round {round}: the file went back from {lastConfirmed} to {counter}");
            lastConfirmed = counter;
        }

        // A helper that met a damaged file on opening would have set it aside under such a name,
        // so this covers damage between rounds too.
        Assert.Empty(Directory.EnumerateFiles(folder.Path, "*.corrupt-*"));
        output.WriteLine($"{Rounds} kills, {lastConfirmed} saves in all, {killedWhileSaving} kills left a temp file behind (killed inside a save), {corrupt} corrupt files");
    }

    private static (int Confirmed, bool Ready) RunAndKill(string helper, string dataDir, TimeSpan runFor)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dataDir);
        using var process = Process.Start(start)!;
        var confirmed = 0;
        var ready = new ManualResetEventSlim();
        // Output lines arrive on another thread than the one that reads the number, so both sides
        // take this lock.
        var gate = new object();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and carries no line.
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready")) ready.Set();
            // The pattern is anchored at both ends, so a line that was cut off or has other text
            // around it is not counted as a finished save.
            var match = Regex.Match(e.Data, @"^saved (\d+)$");
            if (match.Success) lock (gate) confirmed = int.Parse(match.Groups[1].Value);
        };
        // The error stream is redirected, so it has to be drained even though its text is not
        // used; a full pipe would block the helper.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var started = ready.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(runFor);
        // The number is taken before the kill. Messages that arrive later are left out, which
        // makes it a lower bound for what the file must hold.
        int confirmedBeforeKill;
        lock (gate) confirmedBeforeKill = confirmed;
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        // The caller reads the file next, so the helper has to be gone first.
        process.WaitForExit(10_000);
        return (confirmedBeforeKill, started);
    }
}

/// <summary>Finds (and if needed builds) a program of tools/ built in the tests' configuration.</summary>
internal static class ToolProgram
{
    /// <summary>
    /// Shared by all callers in this process, so two tests asking for the same tool do not build it
    /// into one folder at the same time.
    /// </summary>
    private static readonly object Gate = new();

    public static string Locate(string name)
    {
        lock (Gate)
        {
            var root = CoreTestBase.RepositoryRoot;
            // The configuration is read from the path the tests run from. The separators on both
            // sides keep a folder such as "ReleaseNotes" from being taken for "Release".
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}")
                ? "Release" : "Debug";
            var project = Path.Combine(root, "tools", name);
            // The framework folder is part of this path, so it has to change together with the
            // target framework of the tools.
            var dll = Path.Combine(project, "bin", configuration, "net10.0", name + ".dll");
            // A dll that is already there is used as it is; the build below runs when it is
            // absent.
            if (File.Exists(dll)) return dll;

            var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "build", project, "-c", configuration, "-v", "quiet", "-nologo" }) build.ArgumentList.Add(arg);
            using var process = Process.Start(build)!;
            // Reading starts before the wait so that a long build log cannot fill a pipe and stall
            // the build.
            var text = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"building {name} took too long");
            }
            // The file is checked as well as the exit code, because a successful build may still
            // have put its output in another folder.
            if (process.ExitCode != 0 || !File.Exists(dll))
                throw new InvalidOperationException($"building {name} failed:\n{text.Result}\n{errors.Result}");
            return dll;
        }
    }
}
