/*
 * Starts the built app as a separate process on a private X display and a private session bus
 * where the mock notification service is already running. The test finds the dev console's address
 * in the app's output, waits for the push stream to connect and posts a push over HTTPS. It then
 * checks what the mock received, clicks it, and follows the page load through the app's log lines
 * and the keyboard focus through X tools.
 */
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;
using com.ombel.tarvik;
using Vela.Desktop.Tests.Bluetooth;

namespace Vela.Desktop.Tests.Push;

/// <summary>
/// The real app on the main scene, with a notification service of ours on its session bus: a push sent from its dev
/// console to the device's tag becomes a notification, and a click on it opens the pushed page in the main web view.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class PushNotificationEndToEndTests : IClassFixture<PrivateXDisplay>, IAsyncLifetime
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-push-e2e");
    private readonly PrivateBus _bus = new();
    private MockNotificationService? _service;

    public PushNotificationEndToEndTests(PrivateXDisplay display) => _display = display;

    /// <summary>
    /// Group 1 is the origin without the path, which becomes the base address of the console
    /// client.
    /// </summary>
    [GeneratedRegex("^dev console: (https://localhost:[0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    public async Task InitializeAsync() => _service = await MockNotificationService.StartAsync(_bus.Address);

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        _bus.Dispose();
        // Processes still running on the data folder are ended before it is deleted, since they
        // could keep writing to it. A delete that fails with an IOException is tolerated and
        // leaves the folder behind.
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Polls an asynchronous condition every 100 ms. On timeout the app's diagnostics go into the
    /// exception, as the failure lies in another process.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what, AppProcess app)
    {
        var deadline = DateTime.UtcNow + RunTimeout;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited for {what}\n{app.Diagnostics}");
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task A_push_from_the_console_to_the_devices_tag_is_a_notification_whose_click_opens_its_page()
    {
        using var app = AppProcess.Start(["dotnet", AppProcess.AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--dev-member", "returning"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address });
        // Once the first page has loaded, the console line is expected among the lines captured so
        // far; First throws if it is not there.
        Assert.True(app.WaitForLine("InGameWebviewWindow: page finished 200", RunTimeout), $"the app did not reach Home\n{app.Diagnostics}");
        var api = app.Lines.Select(l => ConsoleLine().Match(l)).First(m => m.Success).Groups[1].Value;

        // The console's own requests, trusting the dev server's key as the app does.
        var pin = File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim();
        // Accepts the server only if its public key hashes to the pin the app wrote to its data
        // folder, so no certificate has to be installed on the machine.
        using var console = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate != null && ApiHttpClient.SpkiPin(certificate) == pin,
        }) { BaseAddress = new Uri(api) };
        console.DefaultRequestHeaders.Add("X-Dev-Console", "1");

        // The push is sent only once a device shows exactly one open connection, so that the app
        // is listening when it goes out.
        await Until(async () =>
        {
            var state = await console.GetFromJsonAsync("/dev/api/state", TestJsonContext.Default.JsonElement);
            return state.GetProperty("push").EnumerateArray().Any(d => d.GetProperty("Connections").GetInt32() == 1);
        }, "the app's push stream", app);
        var site = (await console.GetFromJsonAsync("/dev/api/state", TestJsonContext.Default.JsonElement)).GetProperty("hosts").GetProperty("sites")[1].GetString()!;
        // Addressed by tag, not by device: the app was started with the en_US locale, and the push
        // goes to language "en".
        using var sent = await console.PostAsync("/dev/api/push", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["tag_name"] = "language", ["tag_value"] = "en", ["title"] = "This week", ["body"] = "A new article is out.", ["url"] = site + "/news/",
        }));
        Assert.True(sent.IsSuccessStatusCode, await sent.Content.ReadAsStringAsync());

        await Until(() => Task.FromResult(_service!.Count == 1), "the notification", app);
        var shown = _service!.Single();
        Assert.Equal(("Vela", "This week", "A new article is out."), (shown.AppName, shown.Summary, shown.Body));

        // Another window has the keyboard when the notification is clicked: focus on the screen's root.
        string X(params string[] args) => ChildProcess.Run("xdotool", args, _display.Name, RunTimeout).Trim();
        // With --sync, xdotool waits until a window with exactly this title exists; the first id
        // is used if it prints several.
        var window = X("search", "--sync", "--name", "^Vela$").Split('\n')[0];
        // The line reads "xwininfo: Window id: 0x...", so the fourth word is the root window's id.
        var root = ChildProcess.Run("xwininfo", ["-root"], _display.Name, RunTimeout).Split('\n').First(l => l.Contains("Window id:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        X("windowfocus", "--sync", root);
        // Proves the focus really left the app; without this, the final focus check could pass
        // though the click did nothing.
        Assert.NotEqual(window, X("getwindowfocus"));

        _service.Click(shown.Id);
        Assert.True(app.WaitForLine($"InGameWebviewWindow: page started {site}/news/", RunTimeout), $"the pushed page was not opened\n{app.Diagnostics}");
        Assert.True(app.WaitForLine($"InGameWebviewWindow: page finished 200 {site}/news/", RunTimeout), $"the pushed page did not load\n{app.Diagnostics}");
        Assert.DoesNotContain(app.Lines, l => l.Contains("notifications:", StringComparison.Ordinal));
        // The click brought the window up: it has the keyboard again.
        Assert.Equal(window, X("getwindowfocus"));
    }
}
