using Vela.App;
using Vela.DevServer.Control;
using Vela.Desktop.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// The developer's switches for a dev server that runs as a child process: the dev console's address on stdout,
/// the console in a window of its own, a ready-made member for the launch (asked of the child on its command
/// line, stored here before the gate goes on).
/// </summary>
public sealed class ChildDevSwitches
{
    private readonly bool _openConsole;
    private DevConsoleOpener? _console;

    private ChildDevSwitches(bool openConsole) => _openConsole = openConsole;

    /// <summary>Why the options cannot be served by this build, or null when they can.</summary>
    public static string? Refusal(DesktopOptions options) => Refusal(options, ConfigurationAssets.BuildServerSet());

    internal static string? Refusal(DesktopOptions options, string serverSet) => DevSwitchRefusal.For(options, serverSet);

    /// <summary>The member preset to ask the child for (null: none).</summary>
    public static string? Member(DesktopOptions options) =>
        options.DevMember != null ? MemberPresets.Name(MemberPresets.Parse(options.DevMember)) : null;

    public static void Attach(DesktopOptions options, ChildDevServer server, EngineLoop loop, DesktopHost host)
    {
        var switches = new ChildDevSwitches(options.OpenDevConsole);
        _ = switches.OnListeningAsync(server);
        if (options.DevMember != null)
        {
            var preset = MemberPresets.Parse(options.DevMember);
            server.BeforeReady.Add(s => StoreMemberAsync(preset, s, loop.MainThread));
        }
        host.OnQuit.Add(switches.CloseAsync);
    }

    private static async Task StoreMemberAsync(MemberPreset preset, ChildDevServer server, MainThreadQueue mainThread)
    {
        try
        {
            var (loginId, dispId) = server.Member ?? throw new InvalidOperationException("the dev server made no member");
            await DevMemberSeed.StoreAsync(preset, loginId, dispId, mainThread).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"vela: --dev-member: no member was stored: {e.Message}");
            Log.Error($"dev member: {e}");
        }
    }

    private async Task OnListeningAsync(ChildDevServer server)
    {
        string console;
        try { console = await server.Listening.ConfigureAwait(false); }
        catch (Exception) { return; } // said in the log by the server's start
        Console.Out.WriteLine($"dev console: {console}");
        if (!_openConsole) return;
        try
        {
            _console = DevConsoleOpener.Open(console, await server.Pin.ConfigureAwait(false));
            Log.Info($"dev console: opened in Chromium (pid {_console.ProcessId}, profile {_console.ProfileDirectory})");
        }
        catch (ChromiumNotFoundException e)
        {
            Console.Error.WriteLine($"vela: --open-dev-console: {e.Message} Meanwhile open {console} in a browser that accepts the self-signed certificate.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            Console.Error.WriteLine($"vela: --open-dev-console: the browser did not start: {e.Message}");
        }
    }

    private async Task CloseAsync()
    {
        if (_console is { } console) await console.DisposeAsync().ConfigureAwait(false);
    }
}
