/*
 * Checks the browser window opened for the dev console, and which developer switches each server
 * set allows. DevConsoleOpener.Open starts a browser with a temporary profile, and its
 * DisposeAsync ends the process and removes the profile. One test gives it a script that records
 * its arguments; another starts a dev server and real Chromium and looks for the window by its
 * title. DevSwitches.Refusal is called directly and returns null or the reason.
 */
using Vela.Desktop.Platform;
using Vela.DevServer;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Tests;

/// <summary>
/// The dev console's own browser window and the refusals of the developer switches: a stand-in browser records
/// what it was started with; the real Chromium must load the console over the self-signed certificate.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DevConsoleOpenerTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private const string Pin = "q6yWq0Jf1HzYNfNBjtnTLhbwjeJAHLMx4DPK9RYzeG4=";
    private const string Url = "https://localhost:47443/dev/";
    /// <summary>
    /// xUnit creates this display once for the class and disposes of it after the last test, so
    /// Dispose below leaves it alone. The directory belongs to a single test.
    /// </summary>
    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vela-dev-console-test");

    public DevConsoleOpenerTests(PrivateXDisplay display) => _display = display;

    [Fact]
    public async Task The_browser_gets_its_own_profile_trust_in_the_pin_only_and_is_closed_with_its_profile()
    {
        // The script writes to a .tmp file and renames it when done, so once this path exists the
        // list of arguments is complete.
        var argsFile = Path.Combine(_dir.FullName, "args");
        var browser = Path.Combine(_dir.FullName, "fake-chromium");
        // Each argument on its own line as received: a shell in between would have split or expanded them.
        File.WriteAllText(browser, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{argsFile}.tmp'\nmv '{argsFile}.tmp' '{argsFile}'\nexec sleep 60\n");
        // The new file has no execute permission, and without it the script could not be started
        // as a program.
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The address holds & and $( ), which a shell would act on. It must arrive unchanged as
        // the last argument.
        var opener = DevConsoleOpener.Open(Url + "?a=1&b=$(touch x)", Pin, browser, _display.Name);
        // The profile path, like the process id further down, is read before the disposal because
        // the checks after it need both.
        var profile = opener.ProfileDirectory;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(argsFile) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var args = File.ReadAllLines(argsFile);

        Assert.Contains($"--ignore-certificate-errors-spki-list={Pin}", args);
        Assert.Contains($"--user-data-dir={profile}", args);
        Assert.True(Directory.Exists(profile));
        Assert.StartsWith(Path.GetTempPath(), profile);
        // The && binds tighter than ||, so this refuses an argument that mentions headless, and
        // one that ignores certificate errors without naming the pin.
        Assert.DoesNotContain(args, a => a.Contains("headless", StringComparison.Ordinal) || a.Contains("ignore-certificate-errors", StringComparison.Ordinal) && !a.Contains(Pin, StringComparison.Ordinal));
        Assert.Equal(Url + "?a=1&b=$(touch x)", args[^1]);

        var pid = opener.ProcessId;
        await opener.DisposeAsync();
        Assert.False(Directory.Exists(profile), "the temporary profile was left behind");
        // GetProcessById throws ArgumentException when no such process runs. The script ends with
        // exec, so sleep keeps the same id and would still be running if it had not been stopped.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid));
    }

    [Fact]
    public void A_missing_browser_says_how_to_get_one()
    {
        var missing = Path.Combine(_dir.FullName, "no-such-chromium");
        var e = Assert.Throws<ChromiumNotFoundException>(() => DevConsoleOpener.Open(Url, Pin, missing));
        // The message must name the path that was tried as well as the command that installs a
        // browser.
        Assert.Contains(missing, e.Message);
        Assert.Contains("apt-get install chromium", e.Message);
    }

    [Fact]
    public async Task Real_chromium_shows_the_console_over_the_self_signed_certificate()
    {
        // Port 0 lets the system choose, so the address and the pin are read from the running
        // server. It is disposed of only after the finally block has closed the browser.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, DataDir = Path.Combine(_dir.FullName, "data"), ConfigDir = Path.Combine(_dir.FullName, "config"),
        });
        var opener = DevConsoleOpener.Open(server.ConsoleUrl, server.SpkiPin, display: _display.Name);
        try
        {
            // The page's title is the window's: a refused certificate would show Chromium's privacy error instead.
            var windows = ChildProcess.Run("xdotool", ["search", "--sync", "--name", "^Vela dev console"], _display.Name, TimeSpan.FromSeconds(45));
            // With --sync, xdotool waits until a window matches and then prints its id. If none
            // appears within 45 seconds, Run throws and the test fails there.
            Assert.NotEmpty(windows.Trim());
        }
        finally
        {
            await opener.DisposeAsync();
        }
    }

    /// <summary>
    /// A null refusal means the switches are allowed. "Returning" passes with its capital letter,
    /// so case does not matter, while "guest" is refused even for Develop. Without a switch,
    /// Staging is fine.
    /// </summary>
    [Theory]
    [InlineData("banned", false, "Develop", null)]
    [InlineData(null, true, "Develop", null)]
    [InlineData(null, false, "Staging", null)]
    [InlineData("banned", false, "Staging", "--dev-member needs the Develop server set, whose dev server it uses; this build uses Staging")]
    [InlineData(null, true, "Production", "--open-dev-console needs the Develop server set")]
    [InlineData("Returning", false, "Develop", null)]
    [InlineData("guest", false, "Develop", "--dev-member: 'guest' is not a member state")]
    public void Developer_switches_are_refused_outside_the_develop_set(string? member, bool open, string serverSet, string? refusal)
    {
        var options = new DesktopOptions { DevMember = member, OpenDevConsole = open };
        var said = DevSwitches.Refusal(options, serverSet);
        if (refusal == null) Assert.Null(said);
        else Assert.StartsWith(refusal, said);
    }

    [Theory]
    [InlineData("Develop", null)]
    [InlineData("Staging", "--dev-device-sign-in needs the Develop server set")]
    [InlineData("Production", "--dev-device-sign-in needs the Develop server set")]
    public void The_system_browser_sign_in_switch_is_refused_outside_the_develop_set(string serverSet, string? refusal)
    {
        var said = DevSwitches.Refusal(new DesktopOptions { DevDeviceSignIn = true }, serverSet);
        // Only the start of the reason is compared, so the message may go on with more detail.
        if (refusal == null) Assert.Null(said);
        else Assert.StartsWith(refusal, said);
    }

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind, so that cleaning up does not turn a
        // passed test into a failed one.
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
