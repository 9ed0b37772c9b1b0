using System.Globalization;

namespace Vela.Desktop;

/// <summary>What the desktop host was asked for on its command line.</summary>
public sealed class DesktopOptions
{
    public const int DefaultScreenshotFrames = 120;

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

    /// <summary>Seconds the screenshot waits further once the <see cref="WaitFor"/> object is active (a clip well under way).</summary>
    public double AfterSeconds { get; init; }

    /// <summary>Seconds the screenshot may wait before the host gives up with an error.</summary>
    public double TimeoutSeconds { get; init; } = 60;

    /// <summary>A built-in scene to load instead of the app's start scene (developer checks).</summary>
    public string? Scene { get; init; }

    /// <summary>Locale such as "ja_JP", handed to the app in place of the environment's.</summary>
    public string? Locale { get; init; }

    /// <summary>Folder of the app's settings store, handed to the app (tests keep their own).</summary>
    public string? DataDir { get; init; }

    /// <summary>Print "first-frame" on stdout once the first frame is on screen (start-up benchmark).</summary>
    public bool PrintFirstFrame { get; init; }

    /// <summary>Arguments the host did not recognise; they are passed on to the app untouched.</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    /// <summary>The host frames after which the screenshot is taken, when no wait condition is given.</summary>
    public int ScreenshotFrames => Frames ?? DefaultScreenshotFrames;

    public static string Usage => """
        Usage: Vela [options]
          --width N, --height N              window size in pixels (default 540x960)
          --safe-area-top N                  simulated phone inset at the top, in pixels
          --safe-area-bottom N               simulated phone inset at the bottom, in pixels
          --locale ll_CC                     locale in place of the environment's (e.g. ja_JP)
          --data-dir DIR                     folder of the settings store
          --screenshot FILE                  write a PNG of the window and exit
          --frames N                         frames before the screenshot (default 120); alone: quit after N frames
          --wait-for NAME                    take the screenshot once the object NAME is active
          --after S                          with --wait-for: take it once the object has been active S seconds
          --timeout S                        seconds to wait for the screenshot (default 60)
          --scene NAME                       load a built-in scene instead of the app (e.g. DesktopCheck)
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        int width = 540, height = 960, top = 0, bottom = 0;
        int? frames = null;
        double timeout = 60, after = 0;
        string? screenshot = null, waitFor = null, scene = null, locale = null, dataDir = null;
        var printFirstFrame = false;
        var rest = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq > 0 ? arg[..eq] : arg;
            string Value()
            {
                if (eq > 0) return arg[(eq + 1)..];
                if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--width": width = PositiveInt(name, Value()); break;
                case "--height": height = PositiveInt(name, Value()); break;
                case "--safe-area-top": top = NonNegativeInt(name, Value()); break;
                case "--safe-area-bottom": bottom = NonNegativeInt(name, Value()); break;
                case "--screenshot": screenshot = NonEmpty(name, Value()); break;
                case "--frames": frames = PositiveInt(name, Value()); break;
                case "--wait-for": waitFor = NonEmpty(name, Value()); break;
                case "--timeout": timeout = PositiveSeconds(name, Value()); break;
                case "--after": after = PositiveSeconds(name, Value()); break;
                case "--scene": scene = NonEmpty(name, Value()); break;
                case "--locale": locale = NonEmpty(name, Value()); break;
                case "--data-dir": dataDir = NonEmpty(name, Value()); break;
                case "--print-first-frame": printFirstFrame = true; break;
                default: rest.Add(arg); break;
            }
        }

        if (top + bottom >= height) throw new FormatException("the safe-area insets leave no room in the window");
        if (waitFor != null && screenshot == null) throw new FormatException("--wait-for needs --screenshot");
        if (after > 0 && waitFor == null) throw new FormatException("--after needs --wait-for");

        return new DesktopOptions
        {
            Width = width, Height = height, SafeAreaTop = top, SafeAreaBottom = bottom,
            ScreenshotPath = screenshot, Frames = frames, WaitFor = waitFor, AfterSeconds = after, TimeoutSeconds = timeout,
            Scene = scene, Locale = locale, DataDir = dataDir, PrintFirstFrame = printFirstFrame, Rest = rest,
        };
    }

    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new FormatException($"{name} needs a positive whole number, not '{value}'");

    private static int NonNegativeInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"{name} needs a whole number of pixels, not '{value}'");

    private static double PositiveSeconds(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s : throw new FormatException($"{name} needs a positive number of seconds, not '{value}'");

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{name} needs a value") : value;
}
