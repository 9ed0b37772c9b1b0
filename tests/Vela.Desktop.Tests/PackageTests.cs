/*
 * Builds the packages with the repository's script and checks the results from outside, as files
 * and as running processes. The fixture's constructor runs the script and unpacks the .deb; the
 * tests then only read that tree, query the archives with dpkg-deb and tar, or start the unpacked
 * program. A failed build doesn't throw in the fixture: it leaves empty paths and a log, which the
 * test class's constructor turns into a failure carrying that log. Working folders for launched
 * apps sit under the fixture's temporary root, so one cleanup covers them.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Xml.Linq;

namespace Vela.Desktop.Tests;

/// <summary>
/// scripts/package.sh run once for the class: its .deb and tarball in a temporary folder, and the .deb unpacked with
/// dpkg-deb -x into another (as the package manager lays it out, without installing anything on the machine).
/// </summary>
public sealed class BuiltPackages : IDisposable
{
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(4);
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("vela-package-test");

    /// <summary>
    /// Leaves Deb, Tarball and Installed at "" when the script fails, so a non-empty Installed
    /// means the script exited 0 and a .deb was found. Log is set before the first early return, so
    /// the reason is there to report.
    /// </summary>
    public BuiltPackages()
    {
        var output = Path.Combine(_root.FullName, "out");
        Log = Run(Path.Combine(RepositoryRoot(), "scripts", "package.sh"), ["--out", output], BuildLimit, out var code);
        if (code != 0) return;
        // The version in the name is matched by the wildcard. No match gives ""; two matches make
        // SingleOrDefault throw, so the output folder must hold just one package of each kind.
        Deb = Directory.GetFiles(output, "vela_*_amd64.deb").SingleOrDefault() ?? "";
        Tarball = Directory.GetFiles(output, "vela-*-linux-x64.tar.gz").SingleOrDefault() ?? "";
        if (Deb.Length == 0) return;
        Installed = Path.Combine(_root.FullName, "root");
        Directory.CreateDirectory(Installed);
        Log += Run("dpkg-deb", ["-x", Deb, Installed], TimeSpan.FromMinutes(1), out _);
    }

    /// <summary>What the script and dpkg-deb said (for a failing test's message).</summary>
    public string Log { get; }
    public string Deb { get; } = "";
    public string Tarball { get; } = "";

    /// <summary>The root the .deb was unpacked into ("" when there is no package).</summary>
    public string Installed { get; } = "";

    /// <summary>
    /// An existing folder is returned as it is, so tests that need a fresh state must pass
    /// different names.
    /// </summary>
    public string DataFolder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, "data", name)).FullName;

    /// <summary>
    /// Returns the exit code and both output streams as one text, headed by a line such as "tar
    /// exit 0"; callers search within it rather than compare the whole. Past the limit, code is -1
    /// and the text holds only the timeout message.
    /// </summary>
    public static string Run(string file, IEnumerable<string> args, TimeSpan limit, out int code)
    {
        // Redirecting the streams and editing the environment both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test host's own build variables would steer the script's publish.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(name);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and run into the limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The script starts programs of its own, which would go on running if only the script
            // were killed.
            process.Kill(entireProcessTree: true);
            code = -1;
            return $"{file} still ran after {limit}";
        }
        process.WaitForExit();
        code = process.ExitCode;
        return $"{file} exit {code}\n{stdout.Result}\n{stderr.Result}";
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds scripts/package.sh, so it doesn't
    /// depend on the current directory. Parent is null at the file system's root, which ends the
    /// loop.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "package.sh"))) return dir.FullName;
        throw new InvalidOperationException("the repository's scripts/ folder was not found");
    }

    public void Dispose()
    {
        // Comes before the delete, since a process still writing under the root could make the
        // delete fail. Delete errors are swallowed so that cleanup doesn't fail the run.
        AppProcess.EndLeftoversUnder(_root.FullName);
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The packages as a user gets them: what the .deb lays out, what it depends on, and the unpacked app running.</summary>
[SupportedOSPlatform("linux")]
public sealed class PackageTests : IClassFixture<BuiltPackages>, IClassFixture<PrivateXDisplay>
{
    private const string AppId = "jp.vela.vela";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly BuiltPackages _packages;
    private readonly PrivateXDisplay _display;

    /// <summary>
    /// xUnit creates the class anew for each test, so this check guards them all, while the
    /// fixtures are built once and shared.
    /// </summary>
    public PackageTests(BuiltPackages packages, PrivateXDisplay display)
    {
        _packages = packages;
        _display = display;
        Assert.True(packages.Installed.Length > 0 && packages.Tarball.Length > 0, $"the packages were not built\n{packages.Log}");
    }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops its first part when the second is rooted, so
    /// "/opt/vela/Vela" would point at the machine's own /opt instead of the unpacked tree.
    /// </summary>
    private string InstalledPath(string path) => Path.Combine(_packages.Installed, path.TrimStart('/'));

    [Fact]
    public void The_deb_lays_out_the_app_in_opt_vela_with_its_command_desktop_entry_icon_and_AppStream_metadata()
    {
        var program = InstalledPath("/opt/vela/Vela");
        Assert.True(File.Exists(program), "no /opt/vela/Vela");
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.OtherExecute), "the program is not executable");
        foreach (var lang in new[] { "ja", "en", "fr", "de", "es" })
            Assert.True(File.Exists(InstalledPath($"/opt/vela/resources/Localize/{lang}/LocalizeText.xml")), $"no {lang} text table");
        Assert.True(File.Exists(InstalledPath("/opt/vela/resources/Splash/Opening.mp4")), "no splash clip");
        // Compiled ahead of time: the program is native code with its runtime inside, no assemblies beside it.
        Assert.Equal("\u007fELF"u8.ToArray(), File.ReadAllBytes(program)[..4]);
        // GetFiles looks only at the top folder here, so assemblies under devserver/ don't count.
        Assert.Empty(Directory.GetFiles(InstalledPath("/opt/vela"), "*.dll"));
        // The Develop set's dev server, which the app runs as its child, brings its own runtime: no .NET has to be on the machine.
        Assert.True(File.Exists(InstalledPath("/opt/vela/devserver/Vela.DevServer")), "no dev server in the package");
        Assert.True(File.Exists(InstalledPath("/opt/vela/devserver/libcoreclr.so")), "the dev server's runtime is not in the package");
        Assert.Empty(Directory.GetFiles(InstalledPath("/opt/vela"), "*.pdb"));

        var launcher = File.ReadAllText(InstalledPath("/usr/bin/vela"));
        Assert.Contains("exec /opt/vela/Vela \"$@\"", launcher);

        var entry = File.ReadAllLines(InstalledPath($"/usr/share/applications/{AppId}.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Exec=vela", entry);
        Assert.Contains($"Icon={AppId}", entry);

        var (width, height, pixels) = PngFile.Read(InstalledPath($"/usr/share/icons/hicolor/256x256/apps/{AppId}.png"));
        Assert.Equal((256, 256), (width, height));
        Assert.Contains(pixels, p => p.B > 200 && p.R < 120); // the logo's blue star

        var metainfo = XDocument.Load(InstalledPath($"/usr/share/metainfo/{AppId}.metainfo.xml")).Root!;
        Assert.Equal("desktop-application", metainfo.Attribute("type")?.Value);
        Assert.Equal(AppId, metainfo.Element("id")?.Value);
        Assert.Equal($"{AppId}.desktop", metainfo.Element("launchable")?.Value);
        Assert.Equal("vela", metainfo.Element("provides")?.Element("binary")?.Value);
        Assert.NotNull(metainfo.Element("releases")?.Element("release")?.Attribute("version"));
    }

    [Fact]
    public void The_deb_depends_on_the_browser_fonts_video_decoder_and_window_libraries()
    {
        var depends = BuiltPackages.Run("dpkg-deb", ["-f", _packages.Deb, "Depends"], TimeSpan.FromSeconds(30), out var code);
        Assert.Equal(0, code);
        // The name must stand alone between commas, white space or the ends: "chromium" matches in
        // "chromium, ffmpeg" but not in "chromium-browser". The line break after the heading Run
        // adds serves as the space before the first dependency.
        foreach (var package in new[] { "chromium", "fonts-noto-cjk", "fonts-droid-fallback", "ffmpeg", "libturbojpeg0", "libgl1", "libx11-6" })
            Assert.Matches($@"(^|[\s,]){package}(,|\s|$)", depends);
        // Asked for more than one field, dpkg-deb prints each with its name, hence the "Package: "
        // prefix below.
        var fields = BuiltPackages.Run("dpkg-deb", ["-f", _packages.Deb, "Package", "Architecture"], TimeSpan.FromSeconds(30), out _);
        Assert.Contains("Package: vela", fields);
        Assert.Contains("Architecture: amd64", fields);
    }

    [Fact]
    public void The_tarball_holds_the_same_tree_under_one_folder()
    {
        var list = BuiltPackages.Run("tar", ["-tzf", _packages.Tarball], TimeSpan.FromMinutes(1), out var code);
        Assert.Equal(0, code);
        // Cuts the whole double extension: "vela-1.0-linux-x64.tar.gz" gives "vela-1.0-linux-x64",
        // where GetFileNameWithoutExtension would leave ".tar" on.
        var top = Path.GetFileName(_packages.Tarball)[..^".tar.gz".Length];
        Assert.Contains($"{top}/opt/vela/Vela", list);
        Assert.Contains($"{top}/opt/vela/resources/Localize/ja/LocalizeText.xml", list);
        Assert.Contains($"{top}/usr/share/applications/{AppId}.desktop", list);
        // The control file belongs to the .deb format and isn't part of the installed tree.
        Assert.DoesNotContain("DEBIAN/control", list);
    }

    /// <summary>No dotnet on the path and no DOTNET_ROOT: what a machine without the SDK has.</summary>
    private Dictionary<string, string?> MachineWithoutDotnet() => new()
    {
        ["DISPLAY"] = _display.Name, ["PATH"] = "/usr/local/bin:/usr/bin:/bin", ["DOTNET_ROOT"] = null,
    };

    [Fact]
    public void The_unpacked_app_reaches_the_tutorial_through_its_child_dev_server_which_ends_when_the_app_is_killed()
    {
        var data = _packages.DataFolder("tutorial");
        using var app = AppProcess.Start([InstalledPath("/opt/vela/Vela"), "--data-dir", data, "--locale", "en_US"], MachineWithoutDotnet());
        try
        {
            Assert.True(app.WaitForLine("TutorialManager: popup BirthDayInputPopup", RunTimeout), $"no birthday popup\n{app.Diagnostics}");
            var started = app.Lines.First(l => l.Contains("dev server: started as process ", StringComparison.Ordinal));
            // The id is what follows the last space: "started as process 4321" gives 4321.
            var pid = int.Parse(started[(started.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            // Taken while the server still runs, because GetProcessById throws for a process that
            // has ended. The path check then shows that it is the package's own server.
            using var server = Process.GetProcessById(pid);
            Assert.StartsWith(InstalledPath("/opt/vela/devserver/"), server.MainModule?.FileName ?? "");

            // SIGKILL can't be caught, so the app gets no chance to stop its child: the server has
            // to end by itself.
            app.Signal("KILL");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(15), kill: false) != null, "the app outlived SIGKILL");
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(20)), "the dev server outlived the killed app");
        }
        finally { AppProcess.EndLeftoversUnder(data); }
    }

    [Fact]
    public void The_unpacked_app_runs_without_a_dotnet_install_to_its_first_screen()
    {
        var data = _packages.DataFolder("first-screen");
        var png = Path.Combine(data, "splash.png");
        using var app = AppProcess.Start([InstalledPath("/opt/vela/Vela"), "--data-dir", data, "--locale", "en_US",
            "--screenshot", png, "--wait-for", "SplashCanvas", "--timeout", "60"], MachineWithoutDotnet());
        // The app's own 60-second timeout falls before this 90-second limit, so a missing screen
        // normally shows as the app's exit code.
        var exit = app.WaitForExit(RunTimeout);
        // Done before the asserts, so a failing one leaves no child running.
        AppProcess.EndLeftoversUnder(data);

        Assert.True(exit == 0, $"exit {exit}\n{app.Diagnostics}");
        Assert.True(app.HasLine("SceneNavigator: Start -> Splash"), app.Diagnostics);
        var (width, height, pixels) = PngFile.Read(png);
        Assert.Equal((540, 960), (width, height));
        // Counts strong blue only: (30, 110, 230) passes, while white fails on red and a light
        // cyan such as (100, 220, 255) on green.
        var star = pixels.Count(p => p.B > 200 && p.R < 120 && p.G < 180);
        Assert.True(star > 500, $"the splash logo is not on screen ({star} blue pixels)");
    }
}
