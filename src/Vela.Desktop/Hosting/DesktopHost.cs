using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vela.Desktop.Input;
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Desktop.Hosting;

/// <summary>
/// The Raylib window and its loop: polls input often, steps the engine every poll with the real frame time,
/// draws only when the engine says something changed, and sleeps otherwise (a still window costs a few
/// percent of a core under software GL instead of half a core at 60 fps).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Vela";

    private const string NoDisplayMessage =
        "vela: the window could not be opened: no X display (DISPLAY is not set); scripts/with-display.sh runs it under a private Xvfb";

    /// <summary>Frames stepped (without drawing) after a quit request, so components can react to it.</summary>
    private const int QuitFrames = 3;

    private readonly DesktopOptions _options;
    private readonly Action<EngineLoop, IRenderer> _draw;
    private readonly InputSampler _sampler = new();
    private readonly RaylibInputSource _input = new();
    private readonly WakeSignal _wake = new();
    private readonly ScreenshotRequest? _screenshot;
    private readonly RaylibFont? _font;
    private readonly Task<RaylibFont>? _fontTask;
    private readonly PictureDecoder _pictures;
    private readonly SettledCollection _settled;
    private RaylibRenderer? _renderer;
    private volatile bool _closeRequested;
    private bool _quitting;
    private bool _pictureShown;
    private int _quitFramesLeft;
    private int _exitCode;

    /// <param name="font">The UI font, ideally already preparing its atlases; by default the system's CJK font.</param>
    public DesktopHost(EngineLoop loop, DesktopOptions options, Action<EngineLoop, IRenderer> draw, RaylibFont? font = null)
    {
        Loop = loop;
        _font = font;
        _options = options;
        _draw = draw;
        _screenshot = ScreenshotRequest.From(options);
        _pictures = new PictureDecoder(options.Width, options.Height);
        _settled = new SettledCollection(loop.Scenes);
        loop.MainThread.Posted += _wake.Set;
        loop.Input.Enqueued += _wake.Set;
        // The first scene may name its pictures while the window opens: they are decoded meanwhile.
        loop.SetService<IPicturePreloader>(_pictures);
    }

    /// <param name="font">The UI font being found and prepared on a worker; the window opens meanwhile.</param>
    public DesktopHost(EngineLoop loop, DesktopOptions options, Action<EngineLoop, IRenderer> draw, Task<RaylibFont> font)
        : this(loop, options, draw) => _fontTask = font;

    public EngineLoop Loop { get; }

    /// <summary>The renderer, once the window is open.</summary>
    public RaylibRenderer? Renderer => _renderer;

    /// <summary>How often input is polled and the engine stepped while nothing is drawn.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The shortest time between two drawn frames (animations draw at most this often).</summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// The exit code of a run that shows why the app cannot run (its window quits normally, yet the process
    /// failed); a run that fails on its own (a screenshot that timed out) keeps its own code.
    /// </summary>
    public int? FailureExitCode { get; set; }

    /// <summary>How long the quit hooks may take together before the window closes anyway.</summary>
    public TimeSpan QuitHookTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Set-up that can run off the main thread before the first engine frame (building the platform, installing
    /// the app): it runs on the worker that steps that frame while the window opens. It must not touch raylib.
    /// </summary>
    public Action? BeforeFirstFrame { get; set; }

    /// <summary>Work to finish before the process ends (e.g. closing the browser gracefully so cookies are saved).</summary>
    public List<Func<Task>> OnQuit { get; } = [];

    /// <summary>Raised on the main thread once the window and renderer exist, before the first frame.</summary>
    public event Action<RaylibRenderer>? WindowOpened;

    /// <summary>Raised on the main thread once the first frame is on screen (work that can wait starts here).</summary>
    public event Action? FirstFrameShown;

    public long FramesRun { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>Wakes the loop from another thread (a surface that got a new frame may call it).</summary>
    public void Wake() => _wake.Set();

    /// <summary>Brings the window up (restored when minimised, then focused); on the main thread, once the window is open.</summary>
    public void BringToFront()
    {
        if (_renderer == null || !Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Opens the window and runs until the app quits or the window is closed; returns the exit code.</summary>
    public int Run()
    {
        // Ctrl+C and SIGTERM quit like closing the window: the quit hooks still run (the browser keeps its
        // cookies). Taken before the window opens, so a signal during start-up takes the same path.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        // The engine's first frame (the first scene's build and start hooks) runs on a worker while this thread
        // opens the window, which takes a good part of start-up; nothing else touches the loop meanwhile.
        var firstFrame = Task.Run(() =>
        {
            BeforeFirstFrame?.Invoke();
            Loop.Step(0);
        });
        var opened = OpenWindow(firstFrame);
        if (!opened)
        {
            firstFrame.Wait();
            return FailureExitCode ?? 1;
        }
        try
        {
            RunLoop();
            RunQuitHooks();
        }
        finally
        {
            _renderer?.Dispose();
            _renderer = null;
            Raylib.CloseWindow();
        }
        return _exitCode == 0 && FailureExitCode is { } failure ? failure : _exitCode;
    }

    private bool OpenWindow(Task firstFrame)
    {
        // Raylib crashes the process when it finds no display, so say so and stop before it tries.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Keep running while minimised: the engine goes on stepping (paused) and posted work still runs.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        StartupTrace.Mark("opening the window");
        Raylib.InitWindow(_options.Width, _options.Height, WindowTitle);
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return false;
        }
        firstFrame.Wait();
        FramesRun = 1;
        StartupTrace.Mark("first engine frame stepped");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Raylib.SetWindowMinSize(180, 320);
        // Mirrored quads (negative scale) must still draw.
        Rlgl.DisableBackfaceCulling();

        _renderer = new RaylibRenderer(_fontTask?.GetAwaiter().GetResult() ?? _font ?? FontLocator.LoadDefault(), _pictures) { PictureDecoded = () => Loop.MainThread.Post(static () => { }) };
        Loop.SetService<IClipboard>(new RaylibClipboard());
        Loop.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_options.SafeAreaTop != 0 || _options.SafeAreaBottom != 0)
            Loop.Screen.SetInsets(_options.SafeAreaTop, _options.SafeAreaBottom);
        WindowOpened?.Invoke(_renderer);
        StartupTrace.Mark("renderer ready");
        Log.Info($"window {Loop.Screen.Width}x{Loop.Screen.Height}, font {_renderer.Font}");
        return true;
    }

    private void RunLoop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var lastDraw = TimeSpan.FromDays(-1);

        // The first engine frame ran while the window opened: show it before stepping again.
        if (Loop.NeedsRedraw)
        {
            Loop.ConsumeRedraw();
            DrawFrame(capturePath: null);
            lastDraw = clock.Elapsed;
        }

        while (true)
        {
            var iterationStart = clock.Elapsed;
            Raylib.PollInputEvents();
            AfterPoll();

            var now = clock.Elapsed;
            var dt = (float)Math.Min((now - last).TotalSeconds, 1.0);
            last = now;
            Loop.Step(dt);
            FramesRun++;

            if (_closeRequested || Loop.QuitRequested) BeginQuit(0);
            if (_quitting)
            {
                if (_quitFramesLeft-- <= 0) return;
            }
            else CheckScreenshot(clock.Elapsed);

            var minimised = Raylib.IsWindowMinimized();
            if (!_quitting && !minimised && Loop.NeedsRedraw && clock.Elapsed - lastDraw >= FrameInterval)
            {
                Loop.ConsumeRedraw();
                // Paced from the start of a draw: the buffer swap takes milliseconds that must not stretch the interval.
                var drawStart = clock.Elapsed;
                DrawFrame(capturePath: null);
                lastDraw = drawStart;
            }

            var wait = (minimised ? TimeSpan.FromMilliseconds(50) : PollInterval) - (clock.Elapsed - iterationStart);
            if (Loop.NeedsRedraw && !minimised)
            {
                var untilFrame = FrameInterval - (clock.Elapsed - lastDraw);
                if (untilFrame < wait) wait = untilFrame;
            }
            if (_quitting) wait = TimeSpan.FromMilliseconds(1);
            _wake.Wait(wait);
        }
    }

    private void RequestClose(PosixSignalContext context)
    {
        // A second signal while quitting ends the process at once.
        if (_closeRequested) return;
        context.Cancel = true;
        _closeRequested = true;
        _wake.Set();
    }

    /// <summary>Everything raylib reports per poll must be read right after the poll, or the next one overwrites it.</summary>
    private void AfterPoll()
    {
        _sampler.Sample(_input, Loop.Input.Enqueue);
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        var focused = Raylib.IsWindowFocused();
        if (focused != Loop.IsFocused)
        {
            Log.Info($"window {(focused ? "focused" : "lost focus")}");
            Loop.SetFocused(focused);
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != Loop.IsPaused)
        {
            Log.Info($"window {(minimised ? "minimised: app paused" : "restored: app resumed")}");
            Loop.SetPaused(minimised);
        }
        if (Raylib.IsWindowResized()) Loop.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void CheckScreenshot(TimeSpan elapsed)
    {
        if (_screenshot == null)
        {
            if (_options.Frames is { } frames && FramesRun >= frames) BeginQuit(0);
            return;
        }

        switch (_screenshot.Check(Loop, FramesRun, elapsed))
        {
            // The shot shows pictures whole, not a frame before their decode ended.
            case ScreenshotState.Ready when _renderer?.DecodingPictures == true:
                break;
            case ScreenshotState.Ready:
                // Draw this very state, whether or not anything changed since the last frame.
                Loop.ConsumeRedraw();
                var ok = DrawFrame(_screenshot.Path);
                if (ok) Console.Out.WriteLine($"screenshot: {_screenshot.Path}");
                else Console.Error.WriteLine($"screenshot: writing {_screenshot.Path} failed");
                BeginQuit(ok ? 0 : 1);
                break;
            case ScreenshotState.TimedOut:
                Console.Error.WriteLine(_screenshot.TimeoutMessage);
                BeginQuit(2);
                break;
        }
    }

    private bool DrawFrame(string? capturePath)
    {
        var renderer = _renderer!;
        var captured = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.BeginFrame();
        try { _draw(Loop, renderer); }
        catch (Exception e) { Log.Error($"drawing failed: {e}"); }
        renderer.EndFrame();
        if (capturePath != null) captured = Capture(capturePath);
        Raylib.EndDrawing();
        AfterPoll(); // EndDrawing polled input too
        FramesDrawn++;
        if (FramesDrawn == 1)
        {
            StartupTrace.Mark("first frame drawn");
            FirstFrameShown?.Invoke();
        }
        if (FramesDrawn == 1 && _options.PrintFirstFrame)
        {
            Console.Out.WriteLine("first-frame");
            Console.Out.Flush();
        }
        if (!_pictureShown && renderer.PicturesDrawn > 0)
        {
            _pictureShown = true;
            StartupTrace.Mark("first picture drawn");
            if (_options.PrintFirstFrame)
            {
                Console.Out.WriteLine("first-picture");
                Console.Out.Flush();
            }
        }
        return captured;
    }

    /// <summary>Reads the back buffer before it is swapped, so the PNG is exactly the frame just drawn.</summary>
    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void BeginQuit(int exitCode)
    {
        if (_quitting) return;
        _quitting = true;
        _exitCode = exitCode;
        _quitFramesLeft = QuitFrames;
        if (!Loop.QuitRequested) Loop.Quit();
    }

    private void RunQuitHooks()
    {
        if (OnQuit.Count == 0) return;
        var all = Task.WhenAll(OnQuit.Select(RunHook));
        var deadline = Stopwatch.StartNew();
        // Keep stepping so hooks that post work to the main thread can finish.
        while (!all.IsCompleted && deadline.Elapsed < QuitHookTimeout)
        {
            Raylib.PollInputEvents();
            Loop.Step((float)PollInterval.TotalSeconds);
            _wake.Wait(PollInterval);
        }
        if (!all.IsCompleted) Log.Warning($"quit hooks still running after {QuitHookTimeout.TotalSeconds:0.#} s; closing anyway");
    }

    private static async Task RunHook(Func<Task> hook)
    {
        try { await hook().ConfigureAwait(false); }
        catch (Exception e) { Log.Error($"quit hook failed: {e}"); }
    }

    public void Dispose()
    {
        Loop.MainThread.Posted -= _wake.Set;
        Loop.Input.Enqueued -= _wake.Set;
        _settled.Dispose();
        _wake.Dispose();
    }
}
