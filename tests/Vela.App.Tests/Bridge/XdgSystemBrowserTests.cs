using Vela.App.Platform;
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Bridge;

/// <summary>Whether xdg-open opened the page: a missing or failing opener is told apart from one that worked.</summary>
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
        using var dir = new TempFolder();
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
}
