namespace Vela.WebView.Chromium;

/// <summary>How the app's one browser process is started.</summary>
public sealed class ChromiumOptions
{
    /// <summary>The browser to run; null: the VELA_CHROMIUM setting, then chromium on PATH.</summary>
    public string? ExecutablePath { get; set; }

    /// <summary>The persistent profile (cookies, cache); by default in the user's data folder.</summary>
    public string ProfileDirectory { get; set; } = DefaultProfileDirectory();

    /// <summary>The app's read-only data folder, where local pages live.</summary>
    public string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>Window pixels per CSS pixel; pages are laid out at the window's density and frames come at its resolution.</summary>
    public float DeviceScaleFactor { get; set; } = 1f;

    /// <summary>
    /// Base64 SHA-256 of one certificate's public key that the browser trusts although no authority signed it
    /// (the development server). Null in every other build: the system's trust alone.
    /// </summary>
    public string? TrustedSpkiPin { get; set; }

    /// <summary>
    /// The largest page message, in bytes of its URL: a bigger one is refused in the page and, should it get
    /// through, dropped unread.
    /// </summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Asked for on the command line: the browser's developer tools on a loopback port, beside the app's pipe.
    /// They open only where the build allows them (<c>RemoteDebuggingEnabled</c>, never in production).
    /// </summary>
    public bool DeveloperTools { get; set; }

    /// <summary>JPEG quality of the frames the browser sends.</summary>
    public int FrameQuality { get; set; } = 80;

    public TimeSpan LaunchTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a call that must answer at once (cookies, the default user agent) waits for the browser.</summary>
    public TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public static string DefaultProfileDirectory()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "vela", "webview");
    }
}
