/*
 * Starts the built app through dotnet with an empty display and checks the exit code and text of
 * command lines that are answered without a window. The second class holds the WaitTargets list
 * against the code: two names by loading their scenes in a headless host, the others by looking
 * for them as string literals in the sources. WaitForExit has to come before Output or Errors is
 * read, because it also drains the readers.
 */
using Vela.Desktop.Hosting;

namespace Vela.Desktop.Tests;

/// <summary>The app's answers that need no window: refusals, the usage and the wait-for names, from the real process.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// After this time ChildProcess.WaitForExit kills the app and returns null, so a hanging app
    /// fails the exit code check.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    [Theory]
    [InlineData(new[] { "--localee", "ja_JP" }, "vela: unknown option --localee (did you mean --locale?)")]
    [InlineData(new[] { "--locale", "--data-dir", "/tmp/x" }, "vela: --locale needs a value")]
    [InlineData(new[] { "--frames", "many" }, "vela: --frames needs a positive whole number, not 'many'")]
    public void A_wrong_command_line_exits_64_with_the_reason_and_the_usage_on_stderr(string[] args, string message)
    {
        using var app = new ChildProcess("dotnet", [AppPath, .. args], display: "");
        Assert.Equal(64, app.WaitForExit(Timeout));
        Assert.Equal(message, app.Errors.First());
        Assert.Contains(app.Errors, l => l.StartsWith("Usage:", StringComparison.Ordinal));
        Assert.Empty(app.Output);
    }

    [Fact]
    public void Help_prints_every_option_and_environment_variable_and_exits_0()
    {
        // The width is invalid and comes first, yet the exit code must be 0 and not 64: a request
        // for help wins over a refused value.
        using var app = new ChildProcess("dotnet", [AppPath, "--width", "bad", "--help"], display: "");
        Assert.Equal(0, app.WaitForExit(Timeout));
        var text = string.Join('\n', app.Output);
        Assert.All(DesktopOptions.Table, o => Assert.Contains(o.Synopsis, text));
        Assert.All(DesktopOptions.EnvironmentVariables, e => Assert.Contains(e.Name, text));
    }

    [Fact]
    public void Wait_for_list_prints_the_names_and_exits_0_without_a_display()
    {
        using var app = new ChildProcess("dotnet", [AppPath, "--wait-for", "list"], display: "");
        Assert.Equal(0, app.WaitForExit(Timeout));
        // Only the text before the first space of each line is the name. The comparison that
        // follows also fixes the order.
        var names = app.Output.Select(l => l.Split(' ', 2)[0]).ToList();
        Assert.Equal(WaitTargets.All.Select(t => t.Name), names);
        Assert.Contains(DesktopCheckScene.ResultName, names);
    }
}

/// <summary>The listed wait-for names are names the code really gives objects, so the list cannot drift silently.</summary>
public sealed class WaitTargetsTests
{
    [Fact]
    public void The_tutorial_and_ingame_names_are_the_roots_their_scenes_build()
    {
        var host = new Vela.Engine.HeadlessHost();
        Vela.App.AppScenes.Register(host.Loop.Scenes);
        foreach (var (scene, name) in new[] { ("Tutorial", "TutorialCanvas"), ("Ingame", "IngameCanvas") })
        {
            host.Loop.Scenes.Load(scene);
            host.Frame();
            // The name must be both in the list and on an object of the loaded scene, so a rename
            // on either side fails.
            Assert.Contains(WaitTargets.All, t => t.Name == name);
            Assert.NotNull(host.Loop.Scenes.FindByName(name));
        }
    }

    [Fact]
    public void Every_other_name_is_spelled_in_the_sources_as_an_object_name()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        // WaitTargets.cs is left out because it spells the names itself and the search would then
        // find them there. Build output under obj and bin does not count as source.
        var text = string.Join('\n', Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/") && !f.EndsWith("WaitTargets.cs", StringComparison.Ordinal))
            .Select(File.ReadAllText));
        // The quotes are part of the search, so a name inside a longer literal or used as an
        // identifier is no match.
        foreach (var (name, _) in WaitTargets.All.Where(t => !t.Name.EndsWith("Placeholder", StringComparison.Ordinal)))
            Assert.True(text.Contains($"\"{name}\"", StringComparison.Ordinal), $"no object is named '{name}' in the sources");
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries to the first directory that holds Vela.sln, and throws
        // once there is no parent left.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vela.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Vela.sln) is not above the test binaries");
    }
}
