/*
 * Runs a window with a Chromium-backed web view and times it against a bare protocol client that
 * drives a page of the same browser. Main keeps the window loop on its own thread, while a pool
 * task runs the measurements in sequence and posts its work on the view back to the loop. The
 * window's draw callback feeds a shared DrawMeter, which the measurements read for drawing cost
 * and for the moment a given draw ended. The two sides take turns, mostly with our view hidden
 * while the bare page casts, and each table row sets one against the other. The sequence matters,
 * because the latency measurement uses the page that the frame rate measurement leaves loaded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PuppeteerSharp;
using Vela.Desktop;
using Vela.Desktop.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Bench.WebView;

/// <summary>
/// Web view benchmarks (run under a display: scripts/with-display.sh). Each figure of our web view, drawn in
/// the real window, is measured side by side with the same Chromium driven by a bare protocol client, and
/// printed as a ratio.
/// </summary>
public static class Program
{
    /// <summary>
    /// The bare page's device metrics and screencast limits repeat 540 and 960 as literals, and
    /// Matches samples a pixel at x 400, y 900. A change of size has to reach all of these for the
    /// two columns to stay comparable.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <param name="args">"--frame-interval-ms N" overrides the window's minimum time between drawn frames.</param>
    public static int Main(string[] args)
    {
        // Applies to threads that have set no culture of their own, so the table prints a dot as
        // its decimal separator from pool threads too.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Log.Enabled = false;
        // Blocks instead of awaiting, so that the window is created and run on the thread that
        // entered Main.
        var site = BenchSite.StartAsync().GetAwaiter().GetResult();
        var profile = Directory.CreateTempSubdirectory("vela-bench-webview-").FullName;
        var loop = new EngineLoop();
        loop.Screen.Resize(Width, Height);
        var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileDirectory = profile, TrustedSpkiPin = site.SpkiPin }, loop);
        ChromiumWebView? view = null;
        // The view comes into being when the scene is built, so the benchmark task polls until
        // this callback has assigned it.
        loop.Scenes.Register("Bench", _ =>
        {
            view = (ChromiumWebView)factory.Create("WebViewObject");
            view.SetVisibility(true);
        });
        loop.Scenes.Load("Bench");

        var drawWatch = new Stopwatch();
        var draw = new DrawMeter();
        using var host = new DesktopHost(loop, new DesktopOptions { Width = Width, Height = Height }, (l, r) =>
        {
            // The meter gets the time of UIDrawer.Draw alone. Drawn comes last because it may run
            // a measurement's callback, whose cost must stay out of the total, and its timestamp
            // marks the end of drawing.
            drawWatch.Restart();
            UIDrawer.Draw(l, r);
            draw.Add(drawWatch.Elapsed.TotalMilliseconds);
            draw.Drawn(Stopwatch.GetTimestamp());
        });
        // The flag counts only with a value after it: as the last argument it is ignored. A value
        // that is not a number makes Parse throw.
        var at = Array.IndexOf(args, "--frame-interval-ms");
        if (at >= 0 && at + 1 < args.Length) host.FrameInterval = TimeSpan.FromMilliseconds(double.Parse(args[at + 1], CultureInfo.InvariantCulture));
        Console.WriteLine($"window frame interval {host.FrameInterval.TotalMilliseconds:0.0} ms");
        var exit = 0;
        // Runs on the pool because host.Run occupies this thread until the loop quits, and the
        // measurements need that loop alive to serve their posted actions.
        var bench = Task.Run(async () =>
        {
            try
            {
                // Awaited before anything is timed, so the browser's start-up does not fall into
                // the first figure.
                await factory.WarmUpAsync();
                while (view == null) await Task.Delay(10);
                await new Measurements(loop, factory, view, site, draw).RunAllAsync();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"bench failed: {e}");
                exit = 1;
            }
            finally
            {
                // Reached after success and failure alike, so a failed run closes the window too.
                // Quit is posted to the loop's thread first and is thus already queued when the
                // host is woken.
                loop.MainThread.Post(loop.Quit);
                host.Wake();
            }
        });
        host.OnQuit.Add(() => factory.ShutdownAsync());
        var code = host.Run();
        // The exit value is set inside the task, so it is read only after this wait. The site
        // stops after the last measurement has ended.
        bench.Wait();
        site.DisposeAsync().AsTask().Wait();
        // A profile directory that cannot be deleted is left behind, without changing the exit
        // code.
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        // A failed benchmark outranks the host's own code, even when the window closed normally.
        return exit != 0 ? exit : code;
    }
}

/// <summary>Main-thread drawing time per drawn frame (texture upload included), and the end of a chosen draw.</summary>
internal sealed class DrawMeter
{
    /// <summary>
    /// This total and the frame count are touched under the lock, since the main thread adds while
    /// a pool thread takes.
    /// </summary>
    private double _total;
    private long _frames;
    /// <summary>
    /// Holds at most one callback: a second registration within the same draw replaces the first.
    /// </summary>
    private Action<long>? _whenDrawn;

    /// <summary>On the main thread, during a draw: <paramref name="action"/> gets the time that draw ends.</summary>
    public void AtEndOfThisDraw(Action<long> action) => _whenDrawn = action;

    /// <summary>
    /// Clears the callback before invoking it, so it fires once and may itself register another for
    /// a later draw.
    /// </summary>
    public void Drawn(long timestamp)
    {
        var action = _whenDrawn;
        _whenDrawn = null;
        action?.Invoke(timestamp);
    }

    public void Add(double ms)
    {
        lock (this)
        {
            _total += ms;
            _frames++;
        }
    }

    /// <summary>
    /// Reads and resets under one lock, so a frame falls into exactly one interval. Calling it and
    /// ignoring the result starts a fresh interval.
    /// </summary>
    public (double TotalMs, long Frames) Take()
    {
        lock (this)
        {
            var r = (_total, _frames);
            _total = 0;
            _frames = 0;
            return r;
        }
    }
}

/// <summary>
/// The methods run on pool threads. They change the view through OnMain and read its counters and
/// timestamps with Interlocked or Volatile, as other threads update them.
/// </summary>
internal sealed class Measurements(EngineLoop loop, ChromiumWebViewFactory factory, ChromiumWebView view, BenchSite site, DrawMeter draw)
{
    /// <summary>
    /// Length of one counting window: 174 frames counted over 3 seconds give 58.0 fps.
    /// </summary>
    private static readonly TimeSpan StreamTime = TimeSpan.FromSeconds(3);
    /// <summary>
    /// An even number lets each side go first equally often, three times in six rounds.
    /// </summary>
    private const int Rounds = 6;
    private const int SamplesPerRound = 6;

    /// <summary>
    /// FramesPerSecondAsync must come before LatencyAsync: it ends by loading /static into our
    /// view, and LatencyAsync loads that page only for the bare client.
    /// </summary>
    public async Task RunAllAsync()
    {
        Console.WriteLine("web view benchmark (540x960, jpeg frames, same Chromium for both columns)");
        Console.WriteLine($"frame rate and latency: {Rounds} rounds, ours and the bare client alternating which goes first; " +
                          "ratio = median of the per-round ratios [min-max over rounds]");
        Console.WriteLine($"{"measure",-46} {"ours",12} {"baseline",12} {"ratio",8}  {"rounds",-13}  target");
        await FramesPerSecondAsync();
        await LatencyAsync();
        await StaticCpuAsync();
        await PageLoadAsync();
        await FreshViewPageAsync();
    }

    private static void Row(string name, double ours, double baseline, string target, string unit)
    {
        // Here the ratio is taken between the two medians, unlike RoundsRow, which takes the
        // median of ratios. A zero baseline prints NaN.
        var ratio = baseline > 0 ? ours / baseline : double.NaN;
        Console.WriteLine($"{name,-46} {ours,9:0.0} {unit,-2} {baseline,9:0.0} {unit,-2} {ratio,7:0.00}x  {"",-13}  {target}");
    }

    /// <summary>A row over rounds: medians of each side, and the median, least and greatest of the per-round ratios.</summary>
    private static void RoundsRow(string? key, string name, List<double> ours, List<double> baseline, string target, string unit)
    {
        // A null key prints the row without keeping it, for figures that are only informative or
        // that the caller keeps under its own label.
        if (key != null) BenchRow.Of(key, "web view: " + name.Replace(" (both, median)", "", StringComparison.Ordinal) + ", vs a raw screencast of the same Chromium",
            unit, ours, "raw screencast", baseline, target).Keep();
        // Pairs the lists by index, so both must hold one value per round in the same order, and
        // at least one. The result can differ from the ratio of the printed medians: 30, 40, 50
        // against 20, 50, 40 gives ratios 1.5, 0.8, 1.25 and so 1.25, while both medians are 40.
        var ratios = ours.Zip(baseline, (o, b) => o / b).Order().ToList();
        var spread = $"[{ratios[0]:0.00}-{ratios[^1]:0.00}]";
        Console.WriteLine($"{name,-46} {Median(ours),9:0.0} {unit,-2} {Median(baseline),9:0.0} {unit,-2} {Median(ratios),7:0.00}x  {spread,-13}  {target}");
    }

    // ---- our view, on the main thread ----

    private Task OnMain(Action action)
    {
        // Without asynchronous continuations, SetResult could run the awaiting measurement code on
        // the main thread and hold up drawing. An exception in the action travels to the awaiting
        // caller instead of escaping into the loop.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.MainThread.Post(() =>
        {
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>
    /// Times one load in our view, from just before LoadUrl to the PageFinished that carries the
    /// same URL. The wait in the main thread's queue is not counted, because the watch starts
    /// inside the posted action.
    /// </summary>
    private async Task<double> LoadOursAsync(string url)
    {
        var finished = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = new Stopwatch();
        void OnFinished(Vela.App.Platform.IWebView _, int status, string u)
        {
            // Compares the URL so that a late event from an earlier page cannot end this wait. The
            // string must come back exactly as it was passed in.
            if (u == url) finished.TrySetResult(watch.Elapsed.TotalMilliseconds);
        }
        // Subscribing before loading, in one action, leaves no gap in which the event could be
        // missed.
        await OnMain(() =>
        {
            view.PageFinished += OnFinished;
            watch.Start();
            view.LoadUrl(url);
        });
        var ms = await finished.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await OnMain(() => view.PageFinished -= OnFinished);
        return ms;
    }

    // ---- the bare client: a page of the same browser, driven over the protocol alone ----

    private sealed class RawPage : IAsyncDisposable
    {
        private readonly IPage _page;
        /// <summary>
        /// Replaced by each LoadAsync, so a page handles one load at a time. It is null before the
        /// first, when load events are ignored.
        /// </summary>
        private TaskCompletionSource? _load;
        public ICDPSession Session { get; }
        /// <summary>
        /// Runs inside the session's message handler, after the frame has been acknowledged and
        /// counted.
        /// </summary>
        public Action<JsonElement>? OnFrame { get; set; }
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it.
        /// </summary>
        public long Frames;

        private RawPage(IPage page, ICDPSession session)
        {
            _page = page;
            Session = session;
            session.MessageReceived += (_, e) =>
            {
                if (e.MessageID == "Page.loadEventFired") _load?.TrySetResult();
                if (e.MessageID == "Page.screencastFrame")
                {
                    // Chromium holds back further screencast frames until earlier ones are
                    // acknowledged, so this goes out before OnFrame, which may spend time
                    // decoding. The reply is not awaited.
                    _ = session.SendAsync("Page.screencastFrameAck", new { sessionId = e.MessageData.GetProperty("sessionId").GetInt32() });
                    Interlocked.Increment(ref Frames);
                    OnFrame?.Invoke(e.MessageData);
                }
            };
        }

        public static async Task<RawPage> OpenAsync(ChromiumWebViewFactory factory)
        {
            var browser = await factory.Browser.GetAsync();
            var page = await browser.NewPageAsync();
            var s = await page.CreateCDPSessionAsync();
            // The constructor attaches the message handler before Page.enable turns on page
            // events, so no load event can slip past. The override gives the page the same 540x960
            // viewport at scale 1.
            var raw = new RawPage(page, s);
            await s.SendAsync("Page.enable");
            await s.SendAsync("Emulation.setDeviceMetricsOverride", new { width = 540, height = 960, deviceScaleFactor = 1, mobile = true });
            return raw;
        }

        public async Task<double> LoadAsync(string url)
        {
            // Installed before the navigation is sent, so a fast load event finds it. The
            // command's own reply is not awaited: the figure ends at the load event, and a load
            // without one ends in a TimeoutException after 30 seconds.
            _load = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var watch = Stopwatch.StartNew();
            _ = Session.SendAsync("Page.navigate", new { url });
            await _load.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return watch.Elapsed.TotalMilliseconds;
        }

        public async Task StartFramesAsync()
        {
            // Brings the page forward first, as a page in the background may produce no frames.
            // The caller ends the cast with Page.stopScreencast or by closing the page.
            await Session.SendAsync("Page.bringToFront");
            await Session.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 80, maxWidth = 540, maxHeight = 960, everyNthFrame = 1 });
        }

        /// <summary>
        /// Closes this page only; the browser is shared with our view and stays up.
        /// </summary>
        public async ValueTask DisposeAsync() => await _page.CloseAsync();
    }

    // ---- measurements ----

    // Only one side streams at a time: our view is hidden while the bare client's page casts, and that cast is
    // stopped while ours is shown.
    private Task HideOursAsync() => OnMain(() => view.SetVisibility(false));

    private Task ShowOursAsync() => OnMain(() => view.SetVisibility(true));

    private async Task FramesPerSecondAsync()
    {
        var ourFps = new List<double>();
        var rawFps = new List<double>();
        var receivedFps = new List<double>();
        var decodedFps = new List<double>();
        double drawMs = 0;
        long drawn = 0;
        await using (var raw = await RawPage.OpenAsync(factory))
        {
            await raw.LoadAsync(site.Url("/anim"));
            await LoadOursAsync(site.Url("/anim"));
            for (var round = 0; round < Rounds; round++)
            {
                for (var side = 0; side < 2; side++)
                {
                    // True for the bare client's turn. In round 0 it takes side 0 and ours side 1;
                    // in round 1 side 0 goes to ours. Alternating keeps slow drift in machine load
                    // from favouring one side.
                    if ((side == 0) == (round % 2 == 0)) rawFps.Add(await RawFpsAsync(raw));
                    else
                    {
                        await ShowOursAsync();
                        await Task.Delay(1000);
                        // Counters are read after a second of settling and again after StreamTime,
                        // so start-up frames drop out and the difference covers the window alone.
                        var uploads = Interlocked.Read(ref view.TexturesUploaded);
                        var received = Interlocked.Read(ref view.FramesReceived);
                        var decoded = Interlocked.Read(ref view.FramesDecoded);
                        // Discards the draws made since the last Take, so the next one covers this
                        // window.
                        draw.Take();
                        await Task.Delay(StreamTime);
                        ourFps.Add((Interlocked.Read(ref view.TexturesUploaded) - uploads) / StreamTime.TotalSeconds);
                        receivedFps.Add((Interlocked.Read(ref view.FramesReceived) - received) / StreamTime.TotalSeconds);
                        decodedFps.Add((Interlocked.Read(ref view.FramesDecoded) - decoded) / StreamTime.TotalSeconds);
                        var (ms, frames) = draw.Take();
                        drawMs += ms;
                        drawn += frames;
                        await HideOursAsync();
                    }
                }
            }
        }
        await ShowOursAsync();
        RoundsRow("webview-fps", "animated page: frames per second", ourFps, rawFps, ">= 0.95x", "fps");
        Console.WriteLine($"{"  frames our view received / decoded",-46} {Median(receivedFps),9:0.0} fps {Median(decodedFps),9:0.0} fps");
        // An average over the drawn frames of all rounds, not a median. Max(1, drawn) prints 0.00
        // instead of dividing by zero when nothing was drawn.
        Console.WriteLine($"{"main thread per drawn frame (draw + upload)",-46} {drawMs / Math.Max(1, drawn),9:0.00} ms  over {drawn} frames");
        // Stops the animation and leaves our view on the page whose background LatencyAsync
        // changes.
        await LoadOursAsync(site.Url("/static"));
    }

    private async Task<double> RawFpsAsync(RawPage raw)
    {
        // Our view is hidden before the cast starts, and the cast is stopped before returning, so
        // the next turn begins with neither side's stream disturbing the other.
        await HideOursAsync();
        await raw.StartFramesAsync();
        await Task.Delay(1000);
        var before = Interlocked.Read(ref raw.Frames);
        await Task.Delay(StreamTime);
        var fps = (Interlocked.Read(ref raw.Frames) - before) / StreamTime.TotalSeconds;
        await raw.Session.SendAsync("Page.stopScreencast");
        return fps;
    }

    private static readonly string[] Colours = ["rgb(200,30,30)", "rgb(30,30,200)"];
    /// <summary>
    /// Runs parallel to Colours: entry i holds the red and blue of colour i. Green is 30 in both
    /// and tells nothing apart.
    /// </summary>
    private static readonly (byte R, byte B)[] Expected = [(200, 30), (30, 200)];

    private static bool Matches(byte[] rgb, int width, int i)
    {
        // Four bytes per pixel, rows top to bottom: at width 540 the offset is (900 * 540 + 400) *
        // 4 = 1,945,600. A buffer too short for that pixel counts as no match. The tolerance of 40
        // absorbs JPEG loss, yet lies far below the 170 between the two colours, so one frame
        // cannot match both.
        var at = (900 * width + 400) * 4;
        return at + 2 < rgb.Length && Math.Abs(rgb[at] - Expected[i % 2].R) < 40 && Math.Abs(rgb[at + 2] - Expected[i % 2].B) < 40;
    }

    private async Task LatencyAsync()
    {
        // Per round, the median of its samples: change -> frame arrived (both sides), and for ours also -> texture
        // uploaded and -> the end of the draw that showed it.
        var ourArrival = new List<double>();
        var ourTexture = new List<double>();
        var ourDrawn = new List<double>();
        var rawArrival = new List<double>();
        var toDecoded = new List<double>();
        var toUploaded = new List<double>();
        var session = await view.SessionForTestsAsync();
        // Each page alternates its own colours, so every change is one.
        var ourSample = 0;
        var rawSample = 0;
        await using (var raw = await RawPage.OpenAsync(factory))
        {
            // Our view needs no load here: it still shows /static from the frame rate measurement.
            await raw.LoadAsync(site.Url("/static"));
            for (var round = 0; round < Rounds; round++)
            {
                for (var side = 0; side < 2; side++)
                {
                    if ((side == 0) == (round % 2 == 0))
                    {
                        await HideOursAsync();
                        rawArrival.Add(await RawLatencyAsync(raw, () => rawSample++));
                    }
                    else
                    {
                        await ShowOursAsync();
                        await Task.Delay(500);
                        var arrival = new List<double>();
                        var texture = new List<double>();
                        var drawnAt = new List<double>();
                        for (var i = 0; i < SamplesPerRound; i++)
                        {
                            var (a, t, d) = await OurSampleAsync(session, ourSample++, toDecoded, toUploaded);
                            arrival.Add(a);
                            texture.Add(t);
                            drawnAt.Add(d);
                            await Task.Delay(100);
                        }
                        ourArrival.Add(Median(arrival));
                        ourTexture.Add(Median(texture));
                        ourDrawn.Add(Median(drawnAt));
                        await HideOursAsync();
                    }
                }
            }
        }
        await ShowOursAsync();
        RoundsRow("dom-arrived", "DOM change -> frame arrived (both, median)", ourArrival, rawArrival, "<= 1.3x", "ms");
        // The bare client uploads no texture, so its arrival time serves as the baseline for this
        // row and the next.
        RoundsRow(null, "DOM change -> ours texture / raw arrived", ourTexture, rawArrival, "", "ms");
        RoundsRow("dom-pixels", "DOM change -> ours drawn / raw arrived", ourDrawn, rawArrival, "<= 1.3x", "ms");
        Console.WriteLine($"{"  ours: frame arrival -> decoded, -> texture",-46} {Median(toDecoded),9:0.0} ms {Median(toUploaded),9:0.0} ms");
        Console.WriteLine("  (drawn: the end of the draw that uploaded the frame, before the buffer swap)");
    }

    private async Task<(double Arrival, double Texture, double Drawn)> OurSampleAsync(ICDPSession session, int index,
        List<double> toDecoded, List<double> toUploaded)
    {
        // Completed from the end of the draw, not from the texture event, since the drawn time is
        // unknown until then.
        var seen = new TaskCompletionSource<(double, double, double)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = new Stopwatch();
        void OnTexture(DecodedFrame f)
        {
            // Skips frames that still show the previous colour. Successive indexes alternate
            // colours, so a match means this sample's change has come through.
            if (!Matches(f.Rgba, f.Width, index)) return;
            var now = Stopwatch.GetTimestamp();
            var textureMs = watch.Elapsed.TotalMilliseconds;
            var receivedAt = Volatile.Read(ref view.LastFrameReceivedAt);
            // Arrival is worked back from the upload: a texture at 30 ms whose frame was received
            // 12 ms earlier arrived at 18 ms. If the draw then ends 2 ms later, the drawn time is
            // 32 ms.
            var arrivalMs = textureMs - Stopwatch.GetElapsedTime(receivedAt, now).TotalMilliseconds;
            toDecoded.Add(Stopwatch.GetElapsedTime(receivedAt, Volatile.Read(ref view.LastFrameDecodedAt)).TotalMilliseconds);
            toUploaded.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref view.LastFrameDecodedAt), now).TotalMilliseconds);
            // The handler runs during a draw, so the callback fires when that same draw ends.
            // TrySetResult tolerates a second matching frame before the handler is removed.
            draw.AtEndOfThisDraw(end => seen.TrySetResult((arrivalMs, textureMs, textureMs + Stopwatch.GetElapsedTime(now, end).TotalMilliseconds)));
        }
        await OnMain(() => view.TextureUpdated += OnTexture);
        // Starts just before the command is sent, so the trip to the browser is included, as it is
        // for the bare client.
        watch.Start();
        await session.SendAsync("Runtime.evaluate", new { expression = $"document.body.style.background = '{Colours[index % 2]}'" });
        var result = await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await OnMain(() => view.TextureUpdated -= OnTexture);
        return result;
    }

    /// <summary>One round of the bare client: the median of its samples of change -> frame arrived.</summary>
    private static async Task<double> RawLatencyAsync(RawPage raw, Func<int> nextIndex)
    {
        await raw.StartFramesAsync();
        await Task.Delay(500);
        var samples = new List<double>();
        for (var i = 0; i < SamplesPerRound; i++)
        {
            var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            var watch = new Stopwatch();
            var index = nextIndex();
            raw.OnFrame = data =>
            {
                // Taken before decoding, so the time spent recognising the frame stays out of the
                // sample.
                var arrived = watch.Elapsed.TotalMilliseconds;
                var frame = FrameDecoder.Decode(Convert.FromBase64String(data.GetProperty("data").GetString()!));
                if (frame != null && Matches(frame.Rgba, frame.Width, index)) seen.TrySetResult(arrived);
            };
            watch.Start();
            await raw.Session.SendAsync("Runtime.evaluate", new { expression = $"document.body.style.background = '{Colours[index % 2]}'" });
            samples.Add(await seen.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            await Task.Delay(100);
        }
        // Dropped before the cast stops, so that trailing frames are not decoded.
        raw.OnFrame = null;
        await raw.Session.SendAsync("Page.stopScreencast");
        return Median(samples);
    }

    /// <summary>
    /// A static page standing still: CPU of this process and the browser while our view shows it, against the same
    /// while our view is hidden and a bare client's page screencasts it, in alternated rounds.
    /// </summary>
    private async Task StaticCpuAsync()
    {
        var ours = new List<double>();
        var ourApp = new List<double>();
        var ourBrowser = new List<double>();
        var raw = new List<double>();
        long frames = 0;
        await LoadOursAsync(site.Url("/static"));
        await using (var bare = await RawPage.OpenAsync(factory))
        {
            await bare.LoadAsync(site.Url("/static"));
            for (var round = 0; round < Rounds; round++)
            {
                for (var side = 0; side < 2; side++)
                {
                    if ((side == 0) == (round % 2 == 0))
                    {
                        await HideOursAsync();
                        await bare.StartFramesAsync();
                        // Two seconds let the load and the switch of sides die down before CPU is
                        // read; our side waits equally long.
                        await Task.Delay(2000);
                        raw.Add((await StillCpuAsync()).Total);
                        await bare.Session.SendAsync("Page.stopScreencast");
                    }
                    else
                    {
                        await ShowOursAsync();
                        await Task.Delay(2000);
                        var uploads0 = Interlocked.Read(ref view.TexturesUploaded);
                        var (total, app, browser) = await StillCpuAsync();
                        // Sums the uploads made during our windows, to show how much repainting
                        // the CPU figure includes.
                        frames += Interlocked.Read(ref view.TexturesUploaded) - uploads0;
                        ours.Add(total);
                        ourApp.Add(app);
                        ourBrowser.Add(browser);
                    }
                }
            }
        }
        await ShowOursAsync();
        // Printed with a null key because the next statement keeps these figures under a label of
        // their own.
        RoundsRow(null, "static page shown: app + Chromium CPU (% of a core)", ours, raw, "< 5 %", "%");
        BenchRow.Of("idle-static-page", "idle CPU on a static page, app + browser (% of a core), vs a raw screencast of it", "%",
            ours, "raw screencast + browser", raw, "< 5 %").Keep();
        Console.WriteLine($"{"  of it: app / Chromium (% of a core)",-46} {Median(ourApp),9:0.0} %  {Median(ourBrowser),9:0.0} %  frames uploaded {frames}");
    }

    /// <summary>CPU (% of a core) of this process and the browser over <see cref="StreamTime"/>: both, this process, the browser.</summary>
    private async Task<(double Total, double App, double Browser)> StillCpuAsync()
    {
        var self = Process.GetCurrentProcess();
        var browserPid = factory.Browser.Process!.Id;
        var cpu0 = self.TotalProcessorTime;
        var chromium0 = TreeCpuSeconds(browserPid);
        var wall = Stopwatch.StartNew();
        await Task.Delay(StreamTime);
        // Process caches what it has read; without the refresh the second reading could repeat the
        // first.
        self.Refresh();
        // CPU seconds over measured wall time, as the delay may overrun: 0.15 s in 3 s is 5 %.
        // Work on several cores can exceed 100.
        var app = (self.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        var browser = (TreeCpuSeconds(browserPid) - chromium0) / wall.Elapsed.TotalSeconds * 100;
        return (app + browser, app, browser);
    }

    private async Task PageLoadAsync()
    {
        const int samples = 10;
        var ours = new List<double>();
        var baseline = new List<double>();
        await using var raw = await RawPage.OpenAsync(factory);
        for (var i = 0; i < samples; i++)
        {
            // The index and the query suffix give every load a URL not used before in this loop,
            // so neither side profits from the other's load of the same address.
            ours.Add(await LoadOursAsync(site.Url($"/page/{i}?ours")));
            baseline.Add(await raw.LoadAsync(site.Url($"/page/{i}?raw")));
        }
        Row("page load -> finished (median)", Median(ours), Median(baseline), "<= 1.2x", "ms");
        BenchRow.Of("page-load", "web view: page load -> finished, vs bare CDP navigation (alternated loads)", "ms", ours, "bare CDP", baseline, "<= 1.2x").Keep();
    }

    /// <summary>
    /// A tutorial step: each site page comes in a web view made for it (no history from the page before). Ours:
    /// a new view of the factory, shown, the page loaded, until its first frame is uploaded; the bare client: a
    /// new page of the same browser, navigated and cast, until its first frame arrives.
    /// </summary>
    private async Task FreshViewPageAsync()
    {
        var ours = new List<double>();
        var baseline = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            for (var side = 0; side < 2; side++)
            {
                // Ours goes first in even rounds here, the reverse of the other alternating
                // measurements. The balance over six rounds is the same.
                if ((side == 0) == (round % 2 == 0)) ours.Add(await OurFreshViewAsync(site.Url($"/page/{round}?fresh-ours")));
                else baseline.Add(await RawFreshPageAsync(site.Url($"/page/{round}?fresh-raw")));
            }
        }
        RoundsRow("tutorial-step", "tutorial step: new view + page -> first frame", ours, baseline, "<= 1.2x", "ms");
    }

    private async Task<double> OurFreshViewAsync(string url)
    {
        // Hides the main view so that the new one streams alone; it is shown again before
        // returning.
        await HideOursAsync();
        var watch = new Stopwatch();
        ChromiumWebView? fresh = null;
        long uploads0 = 0;
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnMain(() =>
        {
            // Starts before Create, so building the view is part of the figure. The upload count
            // is read before LoadUrl, so any upload after that point ends the polling below once
            // the page has finished.
            watch.Start();
            fresh = (ChromiumWebView)factory.Create("TutorialStep");
            fresh.PageFinished += (_, _, u) => { if (u == url) finished.TrySetResult(); };
            fresh.SetVisibility(true);
            uploads0 = Interlocked.Read(ref fresh.TexturesUploaded);
            fresh.LoadUrl(url);
        });
        await finished.Task.WaitAsync(TimeSpan.FromSeconds(30));
        while (Interlocked.Read(ref fresh!.TexturesUploaded) == uploads0 && watch.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(1);
        // Read before Dispose, so tearing the view down is not counted.
        var ms = watch.Elapsed.TotalMilliseconds;
        await OnMain(() => fresh.Dispose());
        await ShowOursAsync();
        return ms;
    }

    private async Task<double> RawFreshPageAsync(string url)
    {
        // Starts before the page is opened, to match our side, whose figure includes creating the
        // view.
        var watch = Stopwatch.StartNew();
        await using var raw = await RawPage.OpenAsync(factory);
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await raw.LoadAsync(url);
        // The cast's first frame is the loaded page.
        raw.OnFrame = _ => first.TrySetResult();
        await raw.StartFramesAsync();
        await first.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Evaluated before the page is disposed, so closing it is not counted.
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, because RoundsRow pairs the caller's lists by position. An even count
        // averages the middle two, so 1, 2, 4, 9 gives 3; an empty list gives NaN.
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>User and system CPU seconds of a process and all its descendants.</summary>
    private static double TreeCpuSeconds(int root)
    {
        var parents = new Dictionary<int, int>();
        var cpu = new Dictionary<int, double>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Process directories have numeric names; the other entries of /proc are skipped.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The process name sits in parentheses and may itself contain spaces or brackets,
                // so splitting starts after the last one. From "42 (a b) S 7 ..." fields[0] is "S"
                // and fields[1] the parent, 7; fields 11 and 12 are user and system ticks.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
                // Converts at 100 ticks per second, the usual Linux value: 250 ticks are 2.5 s. A
                // process that exits between the listing and the read raises an IOException and is
                // left out.
                cpu[pid] = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { }
        }
        double total = 0;
        foreach (var (pid, seconds) in cpu)
        {
            // Climbs from each process towards the root and counts it once if the climb meets
            // root, which includes root itself. An unknown parent yields 0 and ends the climb.
            for (var p = pid; p > 1; p = parents.GetValueOrDefault(p, 0))
                if (p == root)
                {
                    total += seconds;
                    break;
                }
        }
        return total;
    }
}
