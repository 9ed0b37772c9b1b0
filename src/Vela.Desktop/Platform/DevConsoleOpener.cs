using System.Diagnostics;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// The dev console in a Chromium window of its own: a throw-away profile that trusts exactly the dev server's key
/// (the certificate is self-signed), so neither the user's browser profile nor the app's headless browser is
/// touched. The browser is started directly, with no shell between, and closed with the app.
/// </summary>
public sealed class DevConsoleOpener : IAsyncDisposable
{
    private readonly Process _process;
    private readonly DirectoryInfo _profile;

    private DevConsoleOpener(Process process, DirectoryInfo profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>The temporary profile folder, removed when the window is closed by <see cref="DisposeAsync"/>.</summary>
    public string ProfileDirectory => _profile.FullName;

    public int ProcessId => _process.Id;

    /// <summary>The browser's arguments: its own profile, trust in one key pin, the console as its one window.</summary>
    public static IReadOnlyList<string> Arguments(string consoleUrl, string spkiPin, string profileDirectory, bool privileged)
    {
        var args = new List<string>
        {
            $"--user-data-dir={profileDirectory}", $"--ignore-certificate-errors-spki-list={spkiPin}",
            "--no-first-run", "--no-default-browser-check", "--disable-sync", "--password-store=basic", "--new-window",
        };
        // Chromium refuses to run as root with its sandbox.
        if (privileged) args.Add("--no-sandbox");
        args.Add(consoleUrl);
        return args;
    }

    /// <summary>Starts the window; <see cref="ChromiumNotFoundException"/> (with how to install it) when there is no browser.</summary>
    /// <param name="browserPath">The browser; null: VELA_CHROMIUM, then chromium on PATH.</param>
    /// <param name="display">The X display for the window; null: the app's.</param>
    public static DevConsoleOpener Open(string consoleUrl, string spkiPin, string? browserPath = null, string? display = null)
    {
        var executable = ChromiumLocator.Find(browserPath);
        var profile = Directory.CreateTempSubdirectory("vela-dev-console-");
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var arg in Arguments(consoleUrl, spkiPin, profile.FullName, Environment.IsPrivilegedProcess)) info.ArgumentList.Add(arg);
        var process = new Process { StartInfo = info };
        try
        {
            process.Start();
        }
        catch (Exception)
        {
            process.Dispose();
            profile.Delete(recursive: true);
            throw;
        }
        // The browser's own chatter is not the app's log.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new DevConsoleOpener(process, profile);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or System.ComponentModel.Win32Exception) { }
        _process.Dispose();
        try { _profile.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
