using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Vela.App.Tests.Core;

/// <summary>
/// Kills a real child process while it saves the settings store, many times over, and checks after every kill
/// that both generations on disk are whole, that the current one holds at least every save that had finished,
/// and that a member id survives. Now and then the test damages the current file itself between runs: the next
/// run must then start from the previous generation.
/// </summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : CoreTestBase
{
    private const int Rounds = 40;
    private const int DamageEvery = 7;

    [Fact]
    public void A_process_killed_while_saving_never_leaves_a_corrupt_file_nor_loses_the_member()
    {
        var helper = ToolProgram.Locate("Vela.SettingsSaveLoop");
        using var folder = new TempFolder();
        var current = Path.Combine(folder.Path, FilePlayerPrefs.FileName);
        var previous = Path.Combine(folder.Path, FilePlayerPrefs.PreviousFileName);
        var random = new Random(20261223);
        var lastConfirmed = 0;
        var killedWhileSaving = 0;
        var damaged = 0;
        var lost = 0;
        var corrupt = 0;
        int? expectedStart = null;

        for (var round = 0; round < Rounds; round++)
        {
            var run = RunAndKill(helper, folder.Path, TimeSpan.FromMilliseconds(random.Next(5, 60)));
            Assert.True(run.Ready, $"round {round}: the helper did not start ({run.Lost ?? "no word"})");
            if (expectedStart is { } start)
            {
                Assert.Equal(($"{start}", nameof(SettingsOrigin.PreviousGeneration)), (run.StartCounter, run.StartOrigin));
                expectedStart = null;
            }
            if (Directory.EnumerateFiles(folder.Path, FilePlayerPrefs.FileName + ".tmp-*").Any()) killedWhileSaving++;

            if (!File.Exists(current) && !File.Exists(previous))
            {
                // Killed before its first save finished: nothing was saved, so nothing may be missing.
                Assert.Equal(0, run.Confirmed + lastConfirmed);
                continue;
            }

            // Either generation must give the member back, and neither may ever be half written.
            var counter = ReadWhole(current, ref corrupt);
            int? previousCounter = ReadWhole(previous, ref corrupt);
            if (counter is null && previousCounter is null) lost++;
            Assert.True(counter != null, $"round {round}: no whole current file");
            var now = counter.Value;
            Assert.True(now >= run.Confirmed, $"round {round}: save {run.Confirmed} had finished but the file holds {now}");
            Assert.True(now >= lastConfirmed, $"round {round}: the file went back from {lastConfirmed} to {now}");
            if (previousCounter is { } older) Assert.True(older <= now, $"round {round}: the previous generation {older} is newer than {now}");
            lastConfirmed = now;

            // A damaged current file (as a failing disk leaves one): the next run must come back from the generation before.
            if (round % DamageEvery == DamageEvery - 1 && previousCounter is { } kept)
            {
                File.WriteAllBytes(current, new byte[File.ReadAllBytes(current).Length]);
                damaged++;
                expectedStart = kept;
                lastConfirmed = kept;
            }
        }

        Assert.Null(expectedStart);
        Assert.True(damaged >= 3, $"only {damaged} rounds damaged the file");
        Assert.Equal(damaged, Directory.EnumerateFiles(folder.Path, "*.corrupt-*").Count());
        output.WriteLine($"{Rounds} kills, {lastConfirmed} saves in all, {killedWhileSaving} kills inside a save (temp file left), " +
            $"{damaged} current files damaged and restored from the previous generation, {corrupt} corrupt files, {lost} members lost");
        Assert.Equal(0, corrupt);
        Assert.Equal(0, lost);
    }

    // The counter of a whole, self-consistent file that holds a member id; null when absent; counted when corrupt.
    private static int? ReadWhole(string path, ref int corrupt)
    {
        if (!File.Exists(path)) return null;
        var values = new Dictionary<string, object>();
        if (!FilePlayerPrefs.TryParse(File.ReadAllBytes(path), values, out _)
            || values.GetValueOrDefault("Counter") is not int counter
            || !Equals(values.GetValueOrDefault("Check"), counter.ToString())
            || !Equals(values.GetValueOrDefault("LoginId"), $"会員-{counter}")
            || values.GetValueOrDefault("Bulk") is not string bulk
            || !bulk.StartsWith($"{counter}:") || !bulk.EndsWith($":{counter}"))
        {
            corrupt++;
            return null;
        }
        return counter;
    }

    private sealed record Run(int Confirmed, bool Ready, string? StartCounter, string? StartOrigin, string? Lost);

    private static Run RunAndKill(string helper, string dataDir, TimeSpan runFor)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dataDir);
        using var process = Process.Start(start)!;
        var confirmed = 0;
        string? startCounter = null, startOrigin = null, lostLine = null;
        var ready = new ManualResetEventSlim();
        var gate = new object();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var opened = Regex.Match(e.Data, @"^ready (\d+) (\w+)$");
            if (opened.Success)
            {
                lock (gate) (startCounter, startOrigin) = (opened.Groups[1].Value, opened.Groups[2].Value);
                ready.Set();
            }
            if (e.Data.StartsWith("lost")) lock (gate) lostLine = e.Data;
            var match = Regex.Match(e.Data, @"^saved (\d+)$");
            if (match.Success) lock (gate) confirmed = int.Parse(match.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var started = ready.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(runFor);
        int confirmedBeforeKill;
        lock (gate) confirmedBeforeKill = confirmed;
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        lock (gate) return new Run(confirmedBeforeKill, started, startCounter, startOrigin, lostLine);
    }
}

/// <summary>Finds (and if needed builds) a program of tools/ built in the tests' configuration.</summary>
internal static class ToolProgram
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Built = [];

    public static string Locate(string name)
    {
        lock (Gate)
        {
            var root = CoreTestBase.RepositoryRoot;
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}")
                ? "Release" : "Debug";
            var project = Path.Combine(root, "tools", name);
            var dll = Path.Combine(project, "bin", configuration, "net10.0", name + ".dll");
            // Built once per run, always: a binary left by an older checkout would test old code.
            if (Built.TryGetValue(name, out var known)) return known;

            var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "build", project, "-c", configuration, "-v", "quiet", "-nologo" }) build.ArgumentList.Add(arg);
            using var process = Process.Start(build)!;
            var text = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"building {name} took too long");
            }
            if (process.ExitCode != 0 || !File.Exists(dll))
                throw new InvalidOperationException($"building {name} failed:\n{text.Result}\n{errors.Result}");
            Built[name] = dll;
            return dll;
        }
    }
}
