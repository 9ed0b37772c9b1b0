using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.App.Platform;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

/// <summary>One test site, one engine loop and one browser (fresh profile under /tmp) per test class.</summary>
public class ChromiumFixture : IAsyncLifetime
{
    public TestSite Site { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public ChromiumWebViewFactory Factory { get; private set; } = null!;
    public string Profile { get; private set; } = "";
    public string DataFolder { get; private set; } = "";
    public string DefaultUserAgent { get; private set; } = "";

    /// <summary>Window pixels per page pixel the browser is started with.</summary>
    protected virtual float DeviceScaleFactor => 1f;

    public async Task InitializeAsync()
    {
        Site = await TestSite.StartAsync();
        Host = new HeadlessHost(540, 960);
        Profile = Directory.CreateTempSubdirectory("vela-webview-test-").FullName;
        DataFolder = Directory.CreateTempSubdirectory("vela-webview-data-").FullName;
        Directory.CreateDirectory(Path.Combine(DataFolder, "Error", "ja"));
        await File.WriteAllTextAsync(Path.Combine(DataFolder, "Error", "ja", "timeout.html"), """
            <!doctype html><meta charset=utf-8><title>timeout</title><p>local timeout page
            <script>function send(n) { location.href = 'shellcall://' + n; }</script>
            """);
        Factory = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileDirectory = Profile,
            DataFolder = DataFolder,
            TrustedSpkiPin = Site.SpkiPin,
            DeviceScaleFactor = DeviceScaleFactor,
        }, Host.Loop);
        DefaultUserAgent = await Factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await Factory.DisposeAsync();
        Host.Frames(2);
        await Site.DisposeAsync();
        TryDelete(Profile);
        TryDelete(DataFolder);
    }

    /// <summary>Runs frames until the condition holds; false after the limit (never a timing assertion, only a bound).</summary>
    public Task<bool> Until(Func<bool> condition, int seconds = 20) => Host.RunUntilAsync(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs frames for a while so late events can arrive.</summary>
    public Task Settle(int milliseconds = 500) => Host.RunUntilAsync(() => false, TimeSpan.FromMilliseconds(milliseconds));

    public (ChromiumWebView View, Recorder Events) NewView(string name = "WebViewObject")
    {
        var view = (ChromiumWebView)Factory.Create(name);
        view.AddUrlScheme("shellcall");
        view.AddUrlScheme("ex-mirdoapp");
        return (view, new Recorder(view));
    }

    /// <summary>Loads a URL and waits for its page to finish (or fail).</summary>
    public async Task<bool> LoadAsync(IWebView view, Recorder events, string url)
    {
        var finished = events.Finished.Count;
        var errors = events.Errors.Count;
        view.LoadUrl(url);
        return await Until(() => events.Finished.Count > finished || events.Errors.Count > errors);
    }

    /// <summary>Evaluates an expression in the page (through the view's own session) and returns its value.</summary>
    public static async Task<JsonElement> EvalAsync(ChromiumWebView view, string expression)
    {
        var session = await view.SessionForTestsAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var r = await session.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true }).WaitAsync(TimeSpan.FromSeconds(20));
        return r!.Value.GetProperty("result").TryGetProperty("value", out var v) ? v.Clone() : default;
    }

    private static void TryDelete(string dir)
    {
        try { if (dir.Length > 0) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What a web view reported, in order.</summary>
public sealed class Recorder
{
    public Recorder(IWebView view)
    {
        view.PageStarted += (_, url) => Started.Add(url);
        view.PageFinished += (_, status, url) => Finished.Add((status, url));
        view.PageError += (_, code, message) => Errors.Add((code, message));
        view.MessageReceived += (_, m) => Messages.Add(m);
    }

    public List<string> Started { get; } = [];
    public List<(int Status, string Url)> Finished { get; } = [];
    public List<(int Code, string Message)> Errors { get; } = [];
    public List<WebViewMessage> Messages { get; } = [];
}
