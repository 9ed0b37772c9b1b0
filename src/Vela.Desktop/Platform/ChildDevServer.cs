using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vela.App;
using Vela.App.Platform;
using Vela.DevServer.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// The Develop set's backend as a child process: the published dev server next to the app (<c>devserver/</c>), for
/// the build that cannot carry ASP.NET inside it (the ahead-of-time one). As with the embedded server, the port is
/// held at once (the assets' 47443 when free) and its listening sockets are passed on to the child, so it is never
/// free in between; the certificate's pin is read here, on a worker, from the same data folder. The child starts
/// once the first frame is on screen, reads our end of a pipe as its standard input and stops when it closes: it
/// never outlives the app, even one killed outright.
/// </summary>
public sealed partial class ChildDevServer : IBackendReadiness, IAsyncDisposable
{
    /// <summary>The dev server's program beside the app, or its assembly (run with dotnet).</summary>
    public const string FolderName = "devserver";
    public const string ProgramName = "Vela.DevServer";

    private static readonly TimeSpan PinTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    // Only one spawn at a time sees the held sockets without close-on-exec.
    private static readonly Lock SpawnLock = new();

    private readonly PortReservation _port;
    private readonly string _dataDir;
    private readonly string? _configDir;
    private readonly Task<string> _pin;
    private readonly string? _member;
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _errors = [];
    private Process? _process;
    private int _started;

    private ChildDevServer(PortReservation port, string dataDir, string? configDir, string? member)
    {
        _port = port;
        _dataDir = dataDir;
        _configDir = configDir;
        _member = member;
        _pin = Task.Run(() =>
        {
            DevPaths.EnsurePrivateDir(dataDir);
            return DevCertificate.SpkiPin(DevCertificate.LoadOrCreate(dataDir));
        });
    }

    public int Port => _port.Port;

    /// <summary>Completes with the dev console's address once the child listens; faults when it cannot start.</summary>
    public Task<string> Listening => _listening.Task;

    /// <summary>Completes once the child listens and <see cref="BeforeReady"/> is done.</summary>
    public Task Ready => _ready.Task;

    /// <summary>Work on the listening server that the gate must see done: it runs before <see cref="Ready"/> completes.</summary>
    public List<Func<ChildDevServer, Task>> BeforeReady { get; } = [];

    /// <summary>The ready-made member the child made (asked for with the member preset), once it listens.</summary>
    public (string LoginId, string DispId)? Member { get; private set; }

    /// <summary>The pin of the server's certificate (read from its data folder).</summary>
    public Task<string> Pin => _pin;

    /// <summary>The child's process id once started (tests), else null.</summary>
    public int? ProcessId => _process?.Id;

    /// <param name="dataDir">The app's data folder (the server keeps its own under it); null: the user's dev data folder.</param>
    /// <param name="configDir">The shared secrets' folder; null: the user's configuration folder.</param>
    /// <param name="browser">The browser options that get the pin before the browser starts.</param>
    /// <param name="preferredPort">The port to hold when it is free.</param>
    /// <param name="member">A member preset's name the child makes a member of before it says it listens; null: none.</param>
    public static ChildDevServer Create(string? dataDir, string? configDir, ChromiumOptions browser, int preferredPort = DevelopPort,
        string? member = null)
    {
        var server = new ChildDevServer(PortReservation.Take(preferredPort),
            DevPaths.DataDir(dataDir != null ? Path.Combine(dataDir, "devserver") : null), configDir, member);
        ConfigurationAssets.AfterLoad = assets => ExternalDevServer.PointAt(assets, browser, server.Port, () =>
        {
            if (!server._pin.Wait(PinTimeout)) throw new TimeoutException("its certificate was not ready in time");
            return server._pin.Result;
        });
        return server;
    }

    /// <summary>The port the Develop assets name (localhost:47443).</summary>
    public const int DevelopPort = 47443;

    /// <summary>How the dev server is started from <paramref name="appDir"/>: its own program, else its assembly through dotnet.</summary>
    public static (string File, string[] Args)? Command(string appDir)
    {
        var program = Path.Combine(appDir, FolderName, ProgramName);
        if (File.Exists(program)) return (program, []);
        foreach (var dll in new[] { Path.Combine(appDir, FolderName, ProgramName + ".dll"), Path.Combine(appDir, ProgramName + ".dll") })
            if (File.Exists(dll)) return ("dotnet", [dll]);
        return null;
    }

    /// <summary>Starts the child on a worker (once); <see cref="Ready"/> completes when it listens.</summary>
    public void StartServer(string? appDir = null)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try { await StartAsync(appDir ?? AppContext.BaseDirectory).ConfigureAwait(false); }
            catch (Exception e)
            {
                Log.Error($"dev server did not start on port {Port}: {e.Message}");
                _listening.TrySetException(e);
                _ready.TrySetException(e);
            }
            finally { _port.Dispose(); }
        });
    }

    private async Task StartAsync(string appDir)
    {
        var pin = await _pin.ConfigureAwait(false);
        var command = Command(appDir) ?? throw new FileNotFoundException(
            $"no dev server beside the app ({Path.Combine(appDir, FolderName, ProgramName)})");
        var info = new ProcessStartInfo(command.File)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in command.Args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add(Port.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(_dataDir);
        if (_configDir != null)
        {
            info.ArgumentList.Add("--config-dir");
            info.ArgumentList.Add(_configDir);
        }
        info.ArgumentList.Add("--exit-with-stdin");
        if (_member != null)
        {
            info.ArgumentList.Add("--member");
            info.ArgumentList.Add(_member);
        }

        var held = _port.Descriptors();
        foreach (var fd in held)
        {
            info.ArgumentList.Add("--listen-fd");
            info.ArgumentList.Add(fd.ToString(CultureInfo.InvariantCulture));
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        lock (SpawnLock)
        {
            foreach (var fd in held) SetInherited(fd, true);
            try { process.Start(); }
            finally { foreach (var fd in held) SetInherited(fd, false); }
        }
        _process = process;
        // The child has its own copies: ours go, so the port is free again as soon as the child ends.
        _port.Dispose();
        Log.Info($"dev server: started as process {process.Id}");

        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors) { if (_errors.Count < 20) _errors.Add(e.Data); }
        };
        process.BeginErrorReadLine();
        process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException(
            $"it ended with exit code {ExitCode(process)} before it listened{Errors()}"));
        _ = Task.Run(() => ReadOutput(process, pin));

        using var timeout = new CancellationTokenSource(StartTimeout);
        await using var limit = timeout.Token.Register(() => _listening.TrySetException(new TimeoutException($"it did not listen within {StartTimeout.TotalSeconds:0} s")));
        var console = await _listening.Task.ConfigureAwait(false);
        Log.Info($"dev server: listening on port {Port}, console {console}");
        foreach (var step in BeforeReady) await step(this).ConfigureAwait(false);
        _ready.TrySetResult();
    }

    private void ReadOutput(Process process, string pin)
    {
        string? listening = null, console = null;
        for (var line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        {
            if (line.StartsWith("listening: ", StringComparison.Ordinal)) listening = line;
            else if (line.StartsWith("pin: ", StringComparison.Ordinal) && line[5..].Trim() != pin)
            {
                // Trusting its key would mean trusting a certificate the app never read.
                _listening.TrySetException(new InvalidOperationException("its certificate is not the one in its data folder"));
                Kill(process);
            }
            else if (line.StartsWith("console: ", StringComparison.Ordinal)) console = line[9..].Trim();
            else if (line.StartsWith("member: ", StringComparison.Ordinal) && line[8..].Split(' ') is [var loginId, var dispId])
                Member = (loginId, dispId);
            if (listening != null && console != null && !_listening.Task.IsCompleted) _listening.TrySetResult(console);
        }
    }

    private string Errors()
    {
        lock (_errors) return _errors.Count == 0 ? "" : ": " + string.Join(" / ", _errors.TakeLast(3));
    }

    private static string ExitCode(Process process)
    {
        try { return process.ExitCode.ToString(CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { return "?"; }
    }

    public async ValueTask DisposeAsync()
    {
        _port.Dispose();
        if (_process is not { } process) return;
        try
        {
            // End of its input is its signal to stop; a child that does not is ended.
            if (!process.HasExited) process.StandardInput.Close();
            using var wait = new CancellationTokenSource(StopTimeout);
            try { await process.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { Kill(process); }
        }
        catch (InvalidOperationException) { }
        finally { process.Dispose(); }
    }

    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private const int GetDescriptorFlags = 1; // F_GETFD
    private const int SetDescriptorFlags = 2; // F_SETFD
    private const int CloseOnExec = 1; // FD_CLOEXEC

    private static void SetInherited(int fd, bool inherited)
    {
        var flags = Fcntl(fd, GetDescriptorFlags, 0);
        if (flags < 0) throw new IOException($"descriptor {fd}: fcntl failed ({Marshal.GetLastPInvokeError()})");
        var wanted = inherited ? flags & ~CloseOnExec : flags | CloseOnExec;
        if (Fcntl(fd, SetDescriptorFlags, wanted) < 0) throw new IOException($"descriptor {fd}: fcntl failed ({Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
