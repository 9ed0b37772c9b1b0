using System.Runtime.Versioning;
using Vela.Engine;
using Vela.Tests.Shared;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

/// <summary>
/// The browser is the app's alone: driven over a pipe, no port unless the developer tools are asked for and allowed
/// (then on loopback, its address never logged), a profile only its owner can enter, and nothing started after the end.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class BrowserLifeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vela-browser-life-").FullName;
    private readonly List<string> _log = [];
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;

    public BrowserLifeTests()
    {
        var previous = _previousSink;
        Log.Sink = (level, message) =>
        {
            lock (_log) _log.Add(message);
            previous(level, message);
        };
    }

    private string Profile => Path.Combine(_root, "webview");

    private List<string> LogLines()
    {
        lock (_log) return _log.ToList();
    }

    private ChromiumWebViewFactory NewFactory(HeadlessHost host, bool askedFor, bool allowed) =>
        new(new ChromiumOptions { ProfileDirectory = Profile, DeveloperTools = askedFor }, host.Loop) { RemoteDebuggingEnabled = allowed };

    [Theory(Timeout = 120_000)]
    [InlineData(false, true)] // every ordinary run outside production
    [InlineData(true, false)] // asked for where the build refuses them (production)
    public async Task Without_developer_tools_the_browser_listens_on_no_port_and_writes_no_port_file(bool askedFor, bool allowed)
    {
        // Left by an earlier run with the tools on (open to all, as an older build wrote it): it names a dead port.
        Directory.CreateDirectory(Profile);
        await File.WriteAllTextAsync(Path.Combine(Profile, "DevToolsActivePort"), "40001\n/devtools/browser/0\n");
        File.SetUnixFileMode(Path.Combine(Profile, "DevToolsActivePort"), (UnixFileMode)0b110_100_100);
        var host = new HeadlessHost(540, 960);
        await using (var factory = NewFactory(host, askedFor, allowed))
        {
            Assert.Contains("Chrome/", await factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            var browsers = BrowserProcesses.Of(Profile);
            Assert.NotEmpty(browsers);
            Assert.Empty(BrowserProcesses.ListeningPorts(browsers));
            Assert.False(File.Exists(Path.Combine(Profile, "DevToolsActivePort")));
        }
        host.Frames(2);
        var log = LogLines();
        Assert.DoesNotContain(log, l => l.Contains("ws://", StringComparison.Ordinal) || l.Contains("devtools/browser", StringComparison.Ordinal));
        Assert.Equal(askedFor && !allowed, log.Any(l => l.Contains("developer tools were asked for", StringComparison.Ordinal)));
    }

    [Fact(Timeout = 120_000)]
    public async Task Developer_tools_asked_for_and_allowed_listen_on_loopback_only_and_their_address_is_never_logged()
    {
        var host = new HeadlessHost(540, 960);
        await using (var factory = NewFactory(host, askedFor: true, allowed: true))
        {
            // The app itself still works over its pipe.
            Assert.Contains("Chrome/", await factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            var ports = BrowserProcesses.ListeningPorts(BrowserProcesses.Of(Profile));
            Assert.NotEmpty(ports);
            Assert.All(ports, p => Assert.StartsWith("127.0.0.1:", p));
            var portFile = Path.Combine(Profile, "DevToolsActivePort");
            Assert.True(File.Exists(portFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(portFile));
        }
        host.Frames(2);
        var log = LogLines();
        Assert.Contains(log, l => l.Contains("developer tools are on", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("ws://", StringComparison.Ordinal) || l.Contains("devtools/browser", StringComparison.Ordinal));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_profile_folder_left_open_by_an_older_build_is_narrowed_to_its_owner()
    {
        Directory.CreateDirectory(Profile);
        File.SetUnixFileMode(Profile, (UnixFileMode)0b111_101_101); // 0755
        var host = new HeadlessHost(540, 960);
        await using (var factory = NewFactory(host, askedFor: false, allowed: true))
            await factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
        host.Frames(2);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Profile));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_launch_under_way_as_the_app_quits_is_ended_and_nothing_starts_a_browser_afterwards()
    {
        var host = new HeadlessHost(540, 960);
        var factory = NewFactory(host, askedFor: false, allowed: true);
        var launch = factory.WarmUpAsync();
        Assert.True(BrowserProcesses.WaitFor(Profile, 1, TimeSpan.FromSeconds(30)), "the browser never started");
        await factory.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        try { await launch.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (Exception e) when (e is not TimeoutException) { } // ended under way: its caller hears so

        Assert.Empty(BrowserProcesses.LeftAfter(Profile, TimeSpan.FromSeconds(5)));
        // A page or the splash asking for the browser after the quit must not start one that outlives the app.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        Thread.Sleep(500);
        Assert.Empty(BrowserProcesses.Of(Profile));
        host.Frames(2);
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        BrowserProcesses.KillAll(Profile);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
