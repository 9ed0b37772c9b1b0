/*
 * Checks how DesktopOptions.Parse turns arguments into option values, or into a FormatException
 * that says what is wrong. Some tests fix single cases: defaults, the two spellings "--name value"
 * and "--name=value", ranges, and rules between options. Others walk through DesktopOptions.Table,
 * so an option added there is tested for its effect and its usage line. The usage text is also
 * held against the environment variables that the sources name. Parse is called directly, so no
 * app process is started.
 */
using Vela.Desktop;

namespace Vela.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_window_and_no_screenshot()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 960, 0, 0), (o.Width, o.Height, o.SafeAreaTop, o.SafeAreaBottom));
        Assert.Null(o.ScreenshotPath);
        // Frames stays null when the option is not given, while ScreenshotFrames falls back to the
        // default. This keeps "not asked for" apart from the number in effect.
        Assert.Null(o.Frames);
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o.ScreenshotFrames);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The list mixes both spellings and ends with a switch and one more option, so a value
        // read wrongly would shift what follows it.
        var o = DesktopOptions.Parse([
            "--width", "390", "--height=844", "--safe-area-top", "47", "--safe-area-bottom=34",
            "--screenshot", "out/x.png", "--wait-for", "OkButton", "--timeout", "2.5",
            "--locale", "ja_JP", "--data-dir=/tmp/d", "--demo-dialog", "--scene", "DesktopCheck",
        ]);
        Assert.Equal((390, 844, 47, 34), (o.Width, o.Height, o.SafeAreaTop, o.SafeAreaBottom));
        Assert.Equal(("out/x.png", "OkButton", 2.5), (o.ScreenshotPath, o.WaitFor, o.TimeoutSeconds));
        Assert.Equal(("ja_JP", "/tmp/d", "DesktopCheck"), (o.Locale, o.DataDir, o.Scene));
        Assert.True(o.DemoDialog);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--webview-devtools" }, true)]
    [InlineData(new[] { "--locale=--webview-devtools" }, false)] // a value, not the switch
    public void The_web_view_developer_tools_are_on_only_when_asked_for(string[] args, bool on)
    {
        Assert.Equal(on, DesktopOptions.Parse(args).WebViewDevTools);
        Assert.Contains("--webview-devtools", DesktopOptions.Usage);
    }

    [Fact]
    public void Frames_apply_to_the_screenshot()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--frames", "7"]);
        // The 7 replaces DefaultScreenshotFrames, which applies only without --frames.
        Assert.Equal(7, o.ScreenshotFrames);
    }

    /// <summary>
    /// The rows lie at or past the edges: sizes and the timeout must be above 0, insets may be 0
    /// but not negative, and a path may not be blank. NaN needs its own row because it parses as a
    /// number but compares false with everything, so a plain "not above zero" test would let it
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("--width", "0", "--width")]
    [InlineData("--width", "-5", "--width")]
    [InlineData("--height", "tall", "--height")]
    [InlineData("--frames", "1.5", "--frames")]
    [InlineData("--timeout", "0", "--timeout")]
    [InlineData("--timeout", "NaN", "--timeout")]
    [InlineData("--safe-area-top", "-1", "--safe-area-top")]
    [InlineData("--screenshot", " ", "--screenshot")]
    public void Bad_values_are_refused_with_the_option_named(string name, string value, string expected)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse([name, value]));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--screenshot")]
    [InlineData("--locale")]
    public void A_missing_value_is_refused(string name)
    {
        // The option under test comes last, so nothing is left to serve as its value. The pair
        // before it is valid and cannot be the cause of the refusal.
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--frames", "3", name]));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Insets_that_cover_the_window_and_a_wait_without_screenshot_are_refused()
    {
        // The insets add up to 60 + 40 = 100, exactly the height, so nothing of the window would
        // remain. Equality is already refused, not just a larger sum.
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--height", "100", "--safe-area-top", "60", "--safe-area-bottom", "40"]));
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--wait-for", "X"]));
        // A delay counts from the awaited object, so --after is refused without --wait-for. The
        // next line has both and fails only for its negative value.
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--screenshot", "a.png", "--after", "1"]));
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(["--screenshot", "a.png", "--wait-for", "X", "--after", "-1"]));
    }

    [Fact]
    public void A_delay_after_the_awaited_object_reaches_the_screenshot_request()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--wait-for", "RawImage", "--after=1.5"]);
        Assert.Equal(1.5, o.AfterSeconds);
        // From can return null; with a screenshot path given it yields a request, whose After is
        // the 1.5 seconds as a TimeSpan.
        Assert.Equal(TimeSpan.FromSeconds(1.5), Vela.Desktop.Hosting.ScreenshotRequest.From(o)!.After);
    }

    /// <summary>
    /// A near miss such as --localee gets a suggestion, while --fullscreen is close to no option
    /// and gets none. An option name where a value belongs counts as a missing value, so --locale
    /// followed by --data-dir is refused for --locale. Joined with "=", a value may begin with a
    /// dash: --timeout=-1 is read and then refused for its range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--localee", "ja_JP" }, "unknown option --localee (did you mean --locale?)")]
    [InlineData(new[] { "--screenshoot=a.png" }, "unknown option --screenshoot (did you mean --screenshot?)")]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "--locale", "--data-dir", "/tmp/d" }, "--locale needs a value")]
    [InlineData(new[] { "--screenshot", "--wait-for", "X" }, "--screenshot needs a value")]
    [InlineData(new[] { "--width", "wide" }, "--width needs a positive whole number, not 'wide'")]
    [InlineData(new[] { "--timeout=-1" }, "--timeout needs a positive number of seconds, not '-1'")]
    [InlineData(new[] { "--dev-member", "admin" }, "--dev-member needs one of returning, banned, under16, not 'admin'")]
    [InlineData(new[] { "--demo-dialog=yes" }, "--demo-dialog takes no value")]
    [InlineData(new[] { "ja_JP" }, "unexpected argument 'ja_JP'")]
    [InlineData(new[] { "--", "--width" }, "unexpected argument '--'")]
    public void Wrong_command_lines_are_refused_with_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.StartsWith(message, e.Message);
        // StartsWith alone would accept a suggestion added at the end, so rows without one are
        // checked for its absence.
        if (!message.Contains("did you mean")) Assert.DoesNotContain("did you mean", e.Message);
    }

    /// <summary>A value each kind of option accepts.</summary>
    private static string SampleValue(CommandLineOption option) => option.ValueName switch
    {
        "N" => "7",
        "S" => "2.5",
        "ll_CC" => "ja_JP",
        "DIR" => "/tmp/vela-d",
        "FILE" => "other.png",
        "NAME" => "Target",
        _ => DesktopOptions.DevMembers[1],
    };

    /// <summary>
    /// Gives one test case per table row. Only the name is passed on, and the test looks the option
    /// up again.
    /// </summary>
    public static TheoryData<string> OptionNames => new(DesktopOptions.Table.Select(o => o.Name));

    [Theory]
    [MemberData(nameof(OptionNames))]
    public void Every_option_of_the_table_is_known_and_changes_what_it_is_for(string name)
    {
        var option = DesktopOptions.Table.Single(o => o.Name == name);
        string[] baseline = ["--screenshot", "base.png", "--wait-for", "Base"]; // so --wait-for and --after are allowed
        // SampleValue picks by ValueName, and its value must be accepted and differ from the
        // default and the baseline, or the NotEqual check fails. For --screenshot the arguments
        // then hold base.png and later other.png, so the later one has to win. A new kind of value
        // that falls through to the member state needs its own case there.
        string[] args = option.TakesValue ? [.. baseline, name, SampleValue(option)] : [.. baseline, name];
        Assert.NotEqual(DesktopOptions.Parse(baseline), DesktopOptions.Parse(args));
        // Both spellings must give equal results, which relies on parsed options being compared by
        // their values.
        if (option.TakesValue)
            Assert.Equal(DesktopOptions.Parse(args), DesktopOptions.Parse([.. baseline, $"{name}={SampleValue(option)}"]));
    }

    [Fact]
    public void The_options_other_helpers_wire_are_read_into_their_properties()
    {
        var o = DesktopOptions.Parse(["--webview-devtools", "--dev-member", "under16", "--open-dev-console", "--demo-dialog"]);
        Assert.Equal((true, "under16", true, true), (o.WebViewDevTools, o.DevMember, o.OpenDevConsole, o.DemoDialog));
        // The short form -h must parse to the same options as --help.
        Assert.Equal(DesktopOptions.Parse(["--help"]), DesktopOptions.Parse(["-h"]));
    }

    [Fact]
    public void Wait_for_list_asks_for_the_names_without_a_screenshot()
    {
        // This one value is exempt from the rule that --wait-for needs a screenshot, since it only
        // asks for the names to be printed.
        Assert.True(DesktopOptions.Parse(["--wait-for", DesktopOptions.ListWaitTargets]).ListsWaitTargets);
        Assert.NotEmpty(Vela.Desktop.Hosting.WaitTargets.All);
    }

    [Fact]
    public void The_usage_has_a_line_for_every_option_of_the_table()
    {
        var lines = DesktopOptions.Usage.Split('\n');
        // The space after the synopsis keeps an option from matching the line of another whose
        // synopsis merely begins the same way. The help text must stand on that same line.
        foreach (var option in DesktopOptions.Table)
            Assert.Contains(lines, l => l.TrimStart().StartsWith(option.Synopsis + " ", StringComparison.Ordinal) && l.Contains(option.Help));
    }

    /// <summary>Every environment variable the code reads by a literal name must be in the usage.</summary>
    [Fact]
    public void The_usage_names_every_environment_variable_the_sources_read()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        // Matches a whole quoted literal: a name that starts with VELA_ or XDG_, or one of the
        // three locale variables. Group 1 is the name without its quotes. A name put together at
        // run time is not found.
        var named = new System.Text.RegularExpressions.Regex("\"((?:VELA|XDG)_[A-Z_]+|LC_ALL|LC_MESSAGES|LANG)\"");
        var found = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .SelectMany(f => named.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        Assert.Contains("VELA_FONT", found); // the search itself works
        var usage = DesktopOptions.Usage;
        // The check goes one way: a name found in the sources must be in the usage, but the usage
        // may list more.
        Assert.All(found, name => Assert.Contains(name, usage));
    }

    private static string RepositoryRoot()
    {
        // Goes up parent by parent from the test binaries until Vela.sln is found, so the tests
        // need the repository around them.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vela.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Vela.sln) is not above the test binaries");
    }
}
