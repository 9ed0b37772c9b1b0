using Vela.Desktop.Platform;

namespace Vela.Desktop.Tests;

/// <summary>
/// The desktop's browser through xdg-open: the page's address is one argument with no shell between, and a
/// missing or failing opener is told apart from one that worked.
/// </summary>
public sealed class XdgSystemBrowserTests
{
    [Theory]
    [InlineData("exit 0", true)]
    [InlineData("echo 'xdg-open: no method available for opening' >&2; exit 3", false)]
    [InlineData("exit 4", false)]
    [InlineData("sleep 5", true)] // still running after the wait: it has handed the page to a browser
    public async Task The_opener_exit_decides(string body, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDirectory();
        var script = Path.Combine(dir.Path, "opener.sh");
        File.WriteAllText(script, $"#!/bin/sh\n{body}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var browser = new XdgSystemBrowser(script, TimeSpan.FromMilliseconds(500));
        Assert.Equal(opened, await browser.TryOpenAsync("https://download.example/vela"));
    }

    [Fact]
    public async Task A_missing_opener_is_a_failure()
    {
        var browser = new XdgSystemBrowser("/nonexistent/xdg-open");
        Assert.False(await browser.TryOpenAsync("https://download.example/vela"));
        browser.Open("https://download.example/vela"); // and the plain call still only logs
    }

    [Fact]
    public void The_system_browser_gets_the_url_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDirectory();
        var script = Path.Combine(dir.Path, "opener.sh");
        var output = Path.Combine(dir.Path, "args.txt");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string url = "https://example.com/?q=$(touch x)&a=1;b `id`";

        new XdgSystemBrowser(script).Open(url);

        for (var i = 0; i < 100 && !File.Exists(output); i++) Thread.Sleep(20);
        Thread.Sleep(50);
        Assert.Equal(["1", url], File.ReadAllLines(output));
    }
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vela-xdg-test");

    public string Path => _dir.FullName;

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }
}
