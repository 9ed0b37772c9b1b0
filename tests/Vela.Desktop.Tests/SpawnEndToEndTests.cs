using Raylib_cs;
using Vela.App;
using Vela.DevServer;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Tests;

/// <summary>
/// The real app in its window against its embedded dev server: a fresh launch reaches the tutorial after one
/// request, and a stored banned member sees the server's ban page inside the window. The member is made and
/// banned through a dev server on the app's own dev data folder, stopped before the app starts, so the app's
/// embedded server finds it in the same database (and uses the same certificate and secrets).
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed class SpawnEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    /// <summary>
    /// Longer than the --timeout of 60 passed to the app, so the app gives up first and leaves its
    /// own log and exit code instead of being killed.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own empty data
    /// folder, while the display is shared through the fixture.
    /// </summary>
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-spawn-e2e");

    public SpawnEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    /// <summary>
    /// The app is told only the root folder, so this name has to match the one its embedded server
    /// uses; otherwise it would not find the member.
    /// </summary>
    private string DevDataDir => Path.Combine(_dataDir.FullName, "devserver");

    /// <summary>
    /// The dev server and StoreMember both use this folder, so the login id is encrypted with the
    /// secrets the server works with.
    /// </summary>
    private string ConfigDir => Path.Combine(_dataDir.FullName, "config");

    /// <summary>Where a test keeps its screenshot: VELA_TEST_ARTIFACTS when set (so it can be looked at), else the data folder.</summary>
    private string Screenshot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS");
        // Dispose deletes this folder, so the picture is lost after the test.
        if (string.IsNullOrEmpty(dir)) return Path.Combine(_dataDir.FullName, name);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// The app ends by itself once the object named by waitFor is up and the picture is taken; the
    /// tests treat exit code 0 as success. The fixed locale is what the language and country checks
    /// rely on.
    /// </summary>
    private AppRun Run(string screenshot, string waitFor) => AppRun.Start([
        AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US",
        "--screenshot", screenshot, "--wait-for", waitFor, "--timeout", "60",
    ], _display.Name);

    /// <summary>
    /// Picks requests out by their log prefix, in the order they were logged; the counts and
    /// indexes in the tests depend on that text.
    /// </summary>
    private static List<string> ApiRequests(AppRun app) =>
        app.Lines.Where(l => l.Contains("Info: api: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_fresh_launch_goes_from_the_splash_to_the_tutorial_after_one_request()
    {
        var png = Screenshot("spawn-fresh.png");
        using var app = Run(png, "BirthDayInputPopup");
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not reach the tutorial\n{app.Diagnostics}");

        var requests = ApiRequests(app);
        Assert.Single(requests);
        Assert.Contains("GET https://localhost:", requests[0]);
        Assert.Contains("/app/version", requests[0]);
        Assert.Contains(app.Lines, l => l.Contains("SceneNavigator: Spawn -> Tutorial", StringComparison.Ordinal));

        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        Assert.Equal("en", settings.GetString(WebLanguageKey));
        Assert.False(settings.HasKey(LoginIdKey));

        // The birthday popup's white panel over the tutorial's backdrop, dimmed behind it.
        var (width, height, pixels) = PngFile.Read(png);
        Assert.Equal((540, 960), (width, height));
        Assert.True(pixels.Count(p => p.R < 150 && p.G < 150 && p.B < 170) > pixels.Length / 5, "the dimmed backdrop is not on screen");
        Assert.True(pixels.Count(p => p.R > 240 && p.G > 240 && p.B > 240) > pixels.Length / 5, "the birthday popup is not on screen");
    }

    [Fact]
    public async Task A_stored_banned_member_sees_the_ban_page_in_the_window_and_push_reaches_the_push_service()
    {
        // Declared outside the block because the member is looked up again on a second server at
        // the end.
        string dispId;
        // Leaving the block stops the server before the app opens the same database. Port 0 lets
        // the system choose a free port.
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = DevDataDir, ConfigDir = ConfigDir }))
        {
            var member = await server.Control.CreateMemberAsync(ageClass: 0);
            await server.Control.BanAsync(member.LoginId);
            dispId = member.DispId;
            StoreMember(member.LoginId, AgeLimit.Over18);
        }

        var png = Screenshot("spawn-ban-page.png");
        // The block ends the app before another server is started on its data folder below.
        using (var app = Run(png, SpawnWebviewWindowTemplate.PageShownMarkerName))
        {
            Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not show the ban page\n{app.Diagnostics}");
            var requests = ApiRequests(app);
            // Version check, login and ban check, in that order; a fourth request would mean the
            // app carried on past the ban.
            Assert.Equal(3, requests.Count);
            Assert.Contains("/users/ban", requests[2]);
            Assert.Contains(app.Lines, l => l.Contains("SpawnManager: ban page", StringComparison.Ordinal));
            Assert.DoesNotContain(app.Lines, l => l.Contains("SceneNavigator: Spawn -> ", StringComparison.Ordinal));
        }

        // The ban page is a light page with the display id in dark text, filling the window between white bars.
        var (width, height, pixels) = PngFile.Read(png);
        Assert.Equal((540, 960), (width, height));
        Assert.True(pixels.Count(p => p.R > 200 && p.G > 200 && p.B > 200) > pixels.Length / 3, "no light page on screen");
        Assert.True(pixels.Count(p => p.R < 90 && p.G < 90 && p.B < 90) > 500, "no text on the page");
        // Smoothed text edges produce many shades, whereas a blank page with plain bars has only a
        // few colours.
        Assert.True(pixels.Distinct().Count() > 30, "the page has too few colours to contain text");

        // The push layer registered the device with the dev server's push service and tagged it.
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = DevDataDir, ConfigDir = ConfigDir }))
        {
            // The app's embedded server left the registration in the shared data folder, so a new
            // server started on it can list the device.
            var device = Assert.Single(server.Control.PushDevices());
            Assert.Equal(("vela-dev-push-app", "vela-dev-push-credential", 1), (device.ApplicationId, device.CredentialId, device.Environment));
            Assert.Equal("true", device.Tags["develop"]);
            Assert.Equal(("en", "en", "US", "US"), (device.Tags["language"], device.Tags["support_language"], device.Tags["country"], device.Tags["support_country"]));
            // The offset depends on the machine, so only its form is checked: an integer with an
            // optional minus sign.
            Assert.Matches("^-?[0-9]+$", device.Tags["timezone"]);
            Assert.NotNull(server.Control.FindMember(dispId));
        }
    }

    [Fact]
    public async Task A_completed_member_with_no_consent_due_reaches_the_main_scene()
    {
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = DevDataDir, ConfigDir = ConfigDir }))
        {
            var member = await server.Control.CreateMemberAsync(ageClass: 2);
            await server.Control.SetConsentModuleAsync(member.LoginId, consented: 1, need: 1);
            await server.Control.SetGlobalConsentAsync(member.LoginId, given: true);
            StoreMember(member.LoginId, AgeLimit.Over16);
        }

        using var app = Run(Screenshot("spawn-main.png"), "IngameCanvas");
        Assert.True(app.WaitForExit(RunTimeout) == 0, $"the app did not reach the main scene\n{app.Diagnostics}");
        var requests = ApiRequests(app);
        Assert.Equal(["/app/version", "/users/login/app", "/users/ban", "/users/state/consent/module", "/users/global_consent/need_viewing"],
            requests.Select(r => new Uri(r.Split(' ').First(w => w.StartsWith("https://", StringComparison.Ordinal))).AbsolutePath));
        Assert.Contains(app.Lines, l => l.Contains("SceneNavigator: Spawn -> Ingame", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_back_key_on_the_ban_page_without_history_closes_it_and_asks_whether_to_quit()
    {
        await using (var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = DevDataDir, ConfigDir = ConfigDir }))
        {
            var member = await server.Control.CreateMemberAsync(ageClass: 0);
            await server.Control.BanAsync(member.LoginId);
            StoreMember(member.LoginId, AgeLimit.Over18);
        }

        var png = Screenshot("spawn-ban-quit-question.png");
        using var app = Run(png, "Dialog");
        Assert.True(app.WaitForLine("SpawnWebviewWindow: page finished 200", RunTimeout), $"the ban page did not load\n{app.Diagnostics}");
        Thread.Sleep(1000);
        // A press on the empty lower part of the page gives the window the keyboard; then the back key.
        var window = ChildProcess.Run("xdotool", ["search", "--sync", "--name", "^Vela$"], _display.Name, RunTimeout)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        ChildProcess.Run("xdotool", ["mousemove", "--window", window, "270", "930", "sleep", "0.1", "click", "1", "sleep", "0.3",
            "key", "Escape"], _display.Name, RunTimeout);

        Assert.True(app.WaitForExit(RunTimeout) == 0, $"the quit question did not appear\n{app.Diagnostics}");
        Assert.Contains(app.Lines, l => l.Contains("AlertManager: dialog with two buttons", StringComparison.Ordinal));
        // The app quit with a page open in its browser: none of the browser's processes stays.
        Assert.Empty(Vela.Tests.Shared.BrowserProcesses.LeftAfter(Path.Combine(_dataDir.FullName, "webview"), TimeSpan.FromSeconds(5)));
        var (_, _, pixels) = PngFile.Read(png);
        Assert.True(pixels.Distinct().Count() > 30, "no dialog text on screen");
    }

    /// <summary>Stores a member on the device as the tutorial leaves it (encrypted with the shared secrets).</summary>
    private void StoreMember(string loginId, AgeLimit age)
    {
        var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, ConfigDir, _ => null);
        // Encryption uses the current secrets, so they must be set before the login id is
        // encrypted below. Missing secrets stop the test here with the loader's own error.
        ApiSecrets.Current = secrets.Secrets ?? throw new InvalidOperationException(secrets.Error);
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        settings.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(loginId));
        settings.SetString(TutorialFinishUpdateAfterKey, "");
        settings.SetInt(AgeLimitKey, (int)age);
        // The app is another process and reads the settings from disk, so they must be saved
        // before it starts.
        settings.Save();
    }

    public void Dispose()
    {
        // A file still in use can block the deletion; the folder is then left behind and the test
        // result stands.
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The app run to its end, with every line it wrote (the log goes to the error stream).</summary>
    internal sealed class AppRun : IDisposable
    {
        private readonly System.Diagnostics.Process _process;
        /// <summary>
        /// Output handlers add lines on other threads while the test reads them, so the queue has
        /// to be thread-safe.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        private AppRun(System.Diagnostics.Process process) => _process = process;

        public IReadOnlyCollection<string> Lines => _lines;

        public string Diagnostics => string.Join('\n', _lines.TakeLast(80));

        /// <param name="environment">More variables for the app (a dev server of the test's, for one).</param>
        public static AppRun Start(IEnumerable<string> args, string display, IReadOnlyDictionary<string, string>? environment = null)
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
            var run = new AppRun(new System.Diagnostics.Process { StartInfo = info });
            run._process.OutputDataReceived += (_, e) => { if (e.Data != null) run._lines.Enqueue(e.Data); };
            run._process.ErrorDataReceived += (_, e) => { if (e.Data != null) run._lines.Enqueue(e.Data); };
            run._process.Start();
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Whether a line containing <paramref name="text"/> came before the time ran out.</summary>
        public bool WaitForLine(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                // Looks once more after the exit, since the line may have arrived between the
                // check above and this one.
                if (_process.HasExited) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The exit code, or null when it had to be killed after the timeout.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (_process.WaitForExit(timeout))
            {
                // The last lines, but bounded: a browser the app left behind would hold its output open for ever.
                using var drained = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try { _process.WaitForExitAsync(drained.Token).GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { _lines.Enqueue("(output still open 10 s after the app ended)"); }
                return _process.ExitCode;
            }
            _process.Kill(entireProcessTree: true);
            return null;
        }

        /// <summary>SIGKILL to the app alone (its browser is left to notice on its own), then its end awaited.</summary>
        public void KillNow()
        {
            try { _process.Kill(entireProcessTree: false); }
            catch (InvalidOperationException) { }
            _process.WaitForExit(TimeSpan.FromSeconds(15));
        }

        public bool HasExited => _process.HasExited;

        public void Dispose()
        {
            // Reached with the app still running when a check fails early, as after WaitForLine.
            // HasExited throws InvalidOperationException if the process was not started.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}

/// <summary>
/// Test classes that run the whole app with its embedded dev server: one at a time, since instances started in the
/// same moment contend for the dev server's preferred port.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DevServerAppCollection
{
    public const string Name = "Apps with a dev server";
}
