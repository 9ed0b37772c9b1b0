using Vela.App;
using Vela.DevServer;
using Vela.DevServer.Control;
using Vela.Desktop.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// What a developer asks of the Develop set on the command line: the dev console's address on stdout, the console
/// in a window of its own, a ready-made member for the launch. Other server sets have no dev server and refuse them.
/// </summary>
public sealed class DevSwitches
{
    private readonly DevMemberSeed? _seed;
    private readonly bool _openConsole;
    private DevConsoleOpener? _console;

    private DevSwitches(DevMemberSeed? seed, bool openConsole)
    {
        _seed = seed;
        _openConsole = openConsole;
    }

    /// <summary>Why the options cannot be served by this build, or null when they can.</summary>
    public static string? Refusal(DesktopOptions options) => Refusal(options, ConfigurationAssets.BuildServerSet());

    internal static string? Refusal(DesktopOptions options, string serverSet) => DevSwitchRefusal.For(options, serverSet);

    /// <summary>Hooks the switches on the Develop profile: they run once its server listens, before the gate goes on.</summary>
    public static void Attach(DesktopOptions options, DevelopProfile develop, EngineLoop loop, DesktopHost host)
    {
        var seed = options.DevMember != null ? new DevMemberSeed(MemberPresets.Parse(options.DevMember), loop.MainThread) : null;
        var switches = new DevSwitches(seed, options.OpenDevConsole);
        develop.BeforeReady.Add(switches.OnServerStartedAsync);
        host.OnQuit.Add(switches.CloseAsync);
    }

    private async Task OnServerStartedAsync(DevServerHost server)
    {
        Console.Out.WriteLine($"dev console: {server.ConsoleUrl}");
        if (_openConsole) OpenConsole(server);
        if (_seed == null) return;
        try { await _seed.SeedAsync(server).ConfigureAwait(false); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"vela: --dev-member: no member was stored: {e.Message}");
            Log.Error($"dev member: {e}");
        }
    }

    private void OpenConsole(DevServerHost server)
    {
        try
        {
            _console = DevConsoleOpener.Open(server.ConsoleUrl, server.SpkiPin);
            Log.Info($"dev console: opened in Chromium (pid {_console.ProcessId}, profile {_console.ProfileDirectory})");
        }
        catch (ChromiumNotFoundException e)
        {
            Console.Error.WriteLine($"vela: --open-dev-console: {e.Message} Meanwhile open {server.ConsoleUrl} in a browser that accepts the self-signed certificate.");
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
