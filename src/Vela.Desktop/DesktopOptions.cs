using System.Globalization;
using System.Text;

namespace Vela.Desktop;

/// <summary>What the desktop host was asked for on its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultScreenshotFrames = 120;

    /// <summary>The value of <c>--wait-for</c> that lists the names it accepts instead of running.</summary>
    public const string ListWaitTargets = "list";

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int SafeAreaTop { get; init; }
    public int SafeAreaBottom { get; init; }

    /// <summary>Write a PNG of the window here, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Host frames to run before the screenshot (or before quitting when no screenshot is asked for).</summary>
    public int? Frames { get; init; }

    /// <summary>Name of an object that must be active before the screenshot is taken.</summary>
    public string? WaitFor { get; init; }

    /// <summary>Seconds the screenshot may wait before the host gives up with an error.</summary>
    public double TimeoutSeconds { get; init; } = 60;

    /// <summary>With a wait condition: seconds the object must have been active before the screenshot.</summary>
    public double AfterSeconds { get; init; }

    /// <summary>A built-in scene to load instead of the app's start scene (developer checks).</summary>
    public string? Scene { get; init; }

    /// <summary>A registered window to show on its own ("NAME" or "NAME:STATE"), or "list"; null: the app.</summary>
    public string? Window { get; init; }

    /// <summary>Locale such as "ja_JP", handed to the app in place of the environment's.</summary>
    public string? Locale { get; init; }

    /// <summary>Folder of the app's settings store, handed to the app (tests keep their own).</summary>
    public string? DataDir { get; init; }

    /// <summary>Print "first-frame" on stdout once the first frame is on screen (start-up benchmark).</summary>
    public bool PrintFirstFrame { get; init; }

    /// <summary>Show the in-app two-button dialog once the scene chain reaches the spawn scene.</summary>
    public bool DemoDialog { get; init; }

    /// <summary>Open the web view's developer tools on a loopback port (refused in production builds).</summary>
    public bool WebViewDevTools { get; init; }

    /// <summary>Develop set only: a member in this state (one of <see cref="DevMembers"/>) is made and stored before the gate runs.</summary>
    public string? DevMember { get; init; }

    /// <summary>Develop set only: open the dev console in a Chromium window of its own that trusts the dev server's key.</summary>
    public bool OpenDevConsole { get; init; }

    /// <summary>Develop set only: SNS sign-ins go through the system browser to the dev server's identity provider.</summary>
    public bool DevDeviceSignIn { get; init; }

    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }

    /// <summary>The host frames after which the screenshot is taken, when no wait condition is given.</summary>
    public int ScreenshotFrames => Frames ?? DefaultScreenshotFrames;

    /// <summary>True when <c>--wait-for list</c> asked for the names instead of a run.</summary>
    public bool ListsWaitTargets => WaitFor == ListWaitTargets;

    public static readonly IReadOnlyList<string> DevMembers = ["returning", "banned", "under16"];

    /// <summary>Every option, once: its name, the value it takes (null for a flag), its help line and what it sets.</summary>
    public static readonly IReadOnlyList<CommandLineOption> Table =
    [
        Value("--width", "N", "window width in pixels (default 540; the window is resizable)",
            (o, v) => o with { Width = PositiveInt(v) }),
        Value("--height", "N", "window height in pixels (default 960)",
            (o, v) => o with { Height = PositiveInt(v) }),
        Value("--safe-area-top", "N", "simulated phone inset at the top (status bar), in pixels",
            (o, v) => o with { SafeAreaTop = Pixels(v) }),
        Value("--safe-area-bottom", "N", "simulated phone inset at the bottom (home indicator), in pixels",
            (o, v) => o with { SafeAreaBottom = Pixels(v) }),
        Value("--locale", "ll_CC", "locale in place of the environment's (e.g. ja_JP, fr_FR)",
            (o, v) => o with { Locale = NonEmpty(v) }),
        Value("--data-dir", "DIR", "keep settings, browser profile, secrets and dev server data in DIR",
            (o, v) => o with { DataDir = NonEmpty(v) }),
        Value("--screenshot", "FILE", "write a PNG of the window and exit",
            (o, v) => o with { ScreenshotPath = NonEmpty(v) }),
        Value("--frames", "N", "frames before the screenshot (default 120); without --screenshot: quit after N frames",
            (o, v) => o with { Frames = PositiveInt(v) }),
        Value("--wait-for", "NAME", "take the screenshot once the object NAME is active and nothing animates; 'list' lists the names",
            (o, v) => o with { WaitFor = NonEmpty(v) }),
        Value("--after", "S", "with --wait-for: take the screenshot once the object has been active S seconds (e.g. mid-clip)",
            (o, v) => o with { AfterSeconds = PositiveSeconds(v) }),
        Value("--timeout", "S", "seconds the screenshot may wait (default 60)",
            (o, v) => o with { TimeoutSeconds = PositiveSeconds(v) }),
        Value("--scene", "NAME", "load a built-in scene instead of the app (DesktopCheck)",
            (o, v) => o with { Scene = NonEmpty(v) }),
        Value("--window", "NAME[:STATE]", "show one registered window on its own, in a named state; 'list' lists them",
            (o, v) => o with { Window = NonEmpty(v) }),
        Flag("--demo-dialog", "show the in-app two-button dialog once the app reaches its spawn scene",
            o => o with { DemoDialog = true }),
        Flag("--webview-devtools", "open the browser's developer tools on the web views",
            o => o with { WebViewDevTools = true }),
        Value("--dev-member", string.Join('|', DevMembers), "Develop set: start as a member in this state, made on the dev server",
            (o, v) => o with { DevMember = OneOf(v, DevMembers) }),
        Flag("--open-dev-console", "Develop set: open the dev console in a Chromium window that trusts its key",
            o => o with { OpenDevConsole = true }),
        Flag("--dev-device-sign-in", "Develop set: Facebook, Google and Apple sign in through the system browser (DesktopDeviceSignIn on)",
            o => o with { DevDeviceSignIn = true }),
        Flag("--print-first-frame", "print 'first-frame' once the first frame is on screen (start-up benchmark)",
            o => o with { PrintFirstFrame = true }),
        Flag("--help", "this text (also -h)", o => o with { Help = true }),
    ];

    /// <summary>What the app reads from its environment, for the usage.</summary>
    public static readonly IReadOnlyList<(string Name, string Help)> EnvironmentVariables =
    [
        ("VELA_STARTUP_TRACE", "1 prints the time of each start-up step"),
        ("VELA_FONT", "path of a .ttf/.otf font to use instead of the system's"),
        ("VELA_CHROMIUM", "path of the browser the web views run in"),
        ("VELA_FFMPEG", "path of the ffmpeg that decodes splash clips (ffprobe beside it)"),
        ("VELA_CONFIG_DIR", "folder of the app's secrets (default $XDG_CONFIG_HOME/vela, else ~/.config/vela)"),
        ("XDG_CONFIG_HOME", "base of the default secrets folder"),
        ("XDG_DATA_HOME", "base of the default data folder (settings, browser profile): $XDG_DATA_HOME/vela, else ~/.local/share/vela"),
        ("VELA_DEV_SERVER_PORT, VELA_DEV_SERVER_PIN", "use a dev server that runs on its own (its port and the key pin it prints) instead of the embedded one"),
        ("VELA_DEV_DATA_DIR", "folder of the dev server's data (default under the data folder)"),
        ("VELA_API_AES_KEY", "the dev server's API key (32 letters or digits) instead of the stored one"),
        ("VELA_API_AES_IV", "the dev server's API IV (16 letters or digits) instead of the stored one"),
        ("VELA_API_SECRET_KEY", "the dev server's API secret (32 letters or digits) instead of the stored one"),
        ("LC_ALL, LC_MESSAGES, LANG", "the locale, first one set wins (unless --locale is given)"),
        ("DISPLAY", "the X display the window opens on"),
        ("PULSE_SERVER", "a sound server to play clip sound through"),
        ("XDG_RUNTIME_DIR", "where the sound server's socket is looked for (no socket and no sound card: clips play silent)"),
        ("HOME", "where the default folders live"),
    ];

    public static string Usage
    {
        get
        {
            var text = new StringBuilder("Usage: Vela [options]\n");
            var width = Table.Max(o => o.Synopsis.Length) + 2;
            foreach (var option in Table) text.Append("  ").Append(option.Synopsis.PadRight(width)).Append(option.Help).Append('\n');
            text.Append("A value may also follow '=' (--width=390).\n\nEnvironment:\n");
            width = EnvironmentVariables.Max(e => e.Name.Length) + 2;
            foreach (var (name, help) in EnvironmentVariables) text.Append("  ").Append(name.PadRight(width)).Append(help).Append('\n');
            return text.ToString().TrimEnd('\n');
        }
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "-h") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
                throw new FormatException($"unexpected argument '{arg}'; Vela takes only options");

            var eq = arg.IndexOf('=');
            var name = eq > 0 ? arg[..eq] : arg;
            var option = Find(name) ?? throw new FormatException(UnknownMessage(name));
            if (!option.TakesValue)
            {
                if (eq > 0) throw new FormatException($"{name} takes no value");
                options = option.Apply(options, "");
                continue;
            }

            string value;
            if (eq > 0) value = arg[(eq + 1)..];
            // An option in the value's place means the value was left out (--locale=--x still passes it).
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new FormatException($"{name} needs a value");

            try { options = option.Apply(options, value); }
            catch (FormatException e) { throw new FormatException($"{name} {e.Message}", e); }
        }

        if (options.SafeAreaTop + options.SafeAreaBottom >= options.Height)
            throw new FormatException("the safe-area insets leave no room in the window");
        if (options.AfterSeconds > 0 && options.WaitFor == null)
            throw new FormatException("--after needs --wait-for");
        if (options.WaitFor != null && options.ScreenshotPath == null && !options.ListsWaitTargets)
            throw new FormatException("--wait-for needs --screenshot");
        return options;
    }

    private static CommandLineOption? Find(string name)
    {
        foreach (var option in Table)
            if (option.Name == name) return option;
        return null;
    }

    private static string UnknownMessage(string name)
    {
        var closest = Table.MinBy(o => Distance(o.Name, name))!;
        return Distance(closest.Name, name) <= Math.Max(2, name.Length / 4)
            ? $"unknown option {name} (did you mean {closest.Name}?)"
            : $"unknown option {name}";
    }

    /// <summary>Edit distance, for the "did you mean" hint.</summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private static CommandLineOption Value(string name, string valueName, string help, Func<DesktopOptions, string, DesktopOptions> apply) =>
        new(name, valueName, help, apply);

    private static CommandLineOption Flag(string name, string help, Func<DesktopOptions, DesktopOptions> apply) =>
        new(name, null, help, (o, _) => apply(o));

    // Value readers throw without the option's name; the parser puts it in front.
    private static int PositiveInt(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new FormatException($"needs a positive whole number, not '{value}'");

    private static int Pixels(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"needs a whole number of pixels, not '{value}'");

    private static double PositiveSeconds(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s : throw new FormatException($"needs a positive number of seconds, not '{value}'");

    private static string NonEmpty(string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException("needs a value") : value;

    private static string OneOf(string value, IReadOnlyList<string> choices) =>
        choices.Contains(NonEmpty(value)) ? value : throw new FormatException($"needs one of {string.Join(", ", choices)}, not '{value}'");
}

/// <summary>One command-line option: a flag when <see cref="ValueName"/> is null.</summary>
public sealed record CommandLineOption(string Name, string? ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply)
{
    public bool TakesValue => ValueName != null;

    public string Synopsis => ValueName == null ? Name : $"{Name} {ValueName}";
}
