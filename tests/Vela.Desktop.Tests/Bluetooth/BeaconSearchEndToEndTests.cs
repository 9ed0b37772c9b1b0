using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vela.DevServer.Hosting;

namespace Vela.Desktop.Tests.Bluetooth;

/// <summary>
/// The real app with the simulated receiver, in its window under X: a returning member's Home page sends
/// "beaconSearch" (its button pressed in the page), the beacon search takes the screen, a beacon put in range from
/// the dev console completes it, a real click on its finish button gives the page and the footer back; then, with
/// Bluetooth off and the switch-on prompt declined, the next search ends in the Bluetooth dialog and the error view.
/// The window is pictured at each step (into VELA_TEST_SHOTS, else VELA_TEST_ARTIFACTS, as well when it names a folder).
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class BeaconSearchEndToEndTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    private const string RegionUuid = "5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);
    // The window's backdrop and the finish button's picture.
    private static readonly Color Foam = new(0xee, 0xf4, 0xfb, 0xff);
    private static readonly Color FinishFill = new(0x1f, 0x6f, 0xeb, 0xff);

    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-beacon-e2e");

    public BeaconSearchEndToEndTests(PrivateXDisplay display) => _display = display;

    [GeneratedRegex("^dev console: (https://localhost:[0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Fact]
    public async Task A_pages_beacon_search_ends_with_the_page_back_after_a_beacon_and_in_the_error_view_without_Bluetooth()
    {
        using var app = AppProcess.StartApp(_display.Name, "--data-dir", _dataDir.FullName, "--locale", "en_US",
            "--dev-member", "returning", "--webview-devtools", "--width", "540", "--height", "960");
        Assert.True(app.WaitForLine("dev console: ", StartTimeout), $"no dev server\n{app.Diagnostics}");
        var api = app.Lines.Select(l => ConsoleLine().Match(l)).First(m => m.Success).Groups[1].Value;
        var home = api.Replace("https://localhost", "https://dev-en.localhost", StringComparison.Ordinal) + "/";
        Assert.True(WaitFor(app, 0, l => l.EndsWith($"page finished 200 {home}", StringComparison.Ordinal), StartTimeout),
            $"Home never finished loading\n{app.Diagnostics}");
        using var http = PinnedClient();
        var window = ChildProcess.Run("xdotool", ["search", "--sync", "--name", "^Vela$"], _display.Name, StepTimeout).Trim().Split('\n')[0];

        // The page asks; the search takes the screen, page and footer hidden.
        var mark = app.Lines.Count;
        await PressPageButtonAsync(home);
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: view Searching"), StepTimeout), $"no search\n{app.Diagnostics}");
        var searching = await PictureAsync(window, "searching");
        Assert.True(Near(At(searching, 270, 30), Foam) && Near(At(searching, 378, 940), Foam), "the page or the footer shows through the search");

        // Past the Bluetooth check the scan runs; a beacon in range from the console completes the search.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        Assert.DoesNotContain(app.Lines.Skip(mark), l => l.Contains("BluetoothNotAllowed") || l.Contains("beacon search: Bluetooth is"));
        await ConsoleAsync(http, api, "beacons", ("uuid", RegionUuid), ("major", "7"), ("minor", "1"));
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: view SearchComplete"), StepTimeout), $"not completed\n{app.Diagnostics}");
        var complete = await PictureAsync(window, "complete");

        // A real click on the finish button, found by its colour.
        var (x, y) = Centre(complete, FinishFill);
        ChildProcess.Run("xdotool", ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1"], _display.Name, StepTimeout);
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: finished"), StepTimeout), $"not finished\n{app.Diagnostics}");
        var page = await PictureAsync(window, "page-back");
        Assert.False(Near(At(page, 270, 30), Foam), "the page did not come back");
        Assert.False(Near(At(page, 378, 940), Foam), "the footer did not come back");

        // Bluetooth off and the prompt declined: the dialog after the check, its answer the error view.
        await ConsoleAsync(http, api, "beacons/clear");
        await ConsoleAsync(http, api, "bluetooth", ("state", "PoweredOff"), ("accept_switch_on", "0"));
        await Task.Delay(TimeSpan.FromSeconds(1));
        mark = app.Lines.Count;
        await PressPageButtonAsync(home);
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: Bluetooth is PoweredOff"), StepTimeout), $"no dialog\n{app.Diagnostics}");
        await PictureAsync(window, "bluetooth-dialog");
        ChildProcess.Run("xdotool", ["key", "Escape"], _display.Name, StepTimeout);
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: view SearchError"), StepTimeout), $"no error view\n{app.Diagnostics}");
        await PictureAsync(window, "error");
        ChildProcess.Run("xdotool", ["key", "Escape"], _display.Name, StepTimeout);
        Assert.True(WaitFor(app, mark, l => l.Contains("beacon search: finished"), StepTimeout), $"not finished\n{app.Diagnostics}");
        Assert.DoesNotContain(app.Lines, l => l.Contains("beacon search: the scan did not start"));
    }

    public void Dispose()
    {
        AppProcess.EndLeftoversUnder(_dataDir.FullName);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
    }

    private static bool WaitFor(AppProcess app, int from, Func<string, bool> line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (app.Lines.Skip(from).Any(line)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    // The page's own button, pressed in the page through the developer tools (its place on screen depends on the page).
    private async Task PressPageButtonAsync(string pageUrl)
    {
        var portFile = Path.Combine(_dataDir.FullName, "webview", "DevToolsActivePort");
        for (var i = 0; i < 100 && !File.Exists(portFile); i++) await Task.Delay(100);
        var port = (await File.ReadAllLinesAsync(portFile))[0].Trim();
        using var local = new HttpClient();
        var targets = JsonNode.Parse(await local.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var target = targets.FirstOrDefault(t => (string?)t!["type"] == "page" && ((string?)t["url"])?.StartsWith(pageUrl, StringComparison.Ordinal) == true);
        Assert.True(target != null, $"no page at {pageUrl} among {targets.ToJsonString()}");
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)target["webSocketDebuggerUrl"]!), CancellationToken.None);
        var command = new JsonObject
        {
            ["id"] = 1,
            ["method"] = "Runtime.evaluate",
            ["params"] = new JsonObject { ["expression"] = "document.querySelector(\"[data-send='beaconSearch']\").click()" },
        }.ToJsonString();
        await socket.SendAsync(Encoding.UTF8.GetBytes(command), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(StepTimeout);
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            var answer = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
            if ((int?)answer?["id"] != 1) continue;
            Assert.Null(answer["result"]?["exceptionDetails"]);
            break;
        }
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    // Trusts exactly the app's dev server, by the key pin it wrote.
    private HttpClient PinnedClient()
    {
        var pin = File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim();
        return new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && DevCertificate.SpkiPin(c) == pin },
        });
    }

    private static async Task ConsoleAsync(HttpClient http, string api, string action, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{api}/dev/api/{action}")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"{action}: {response.StatusCode}");
    }

    // The window as X shows it, after the app has had time to draw its last change.
    private async Task<(int Width, int Height, Color[] Pixels)> PictureAsync(string window, string name)
    {
        await Task.Delay(TimeSpan.FromSeconds(0.6));
        var geometry = ChildProcess.Run("xdotool", ["getwindowgeometry", "--shell", window], _display.Name, StepTimeout)
            .Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
        var shots = Directory.CreateDirectory(Path.Combine(_dataDir.FullName, "shots"));
        var file = Path.Combine(shots.FullName, $"beacon-{name}.png");
        ChildProcess.Run("ffmpeg", ["-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", $"{geometry["WIDTH"]}x{geometry["HEIGHT"]}",
            "-i", $"{_display.Name}+{geometry["X"]},{geometry["Y"]}", "-frames:v", "1", file], _display.Name, StepTimeout);
        if ((Environment.GetEnvironmentVariable("VELA_TEST_SHOTS") is { Length: > 0 } named ? named : Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS")) is { Length: > 0 } keep)
            File.Copy(file, Path.Combine(Directory.CreateDirectory(keep).FullName, Path.GetFileName(file)), overwrite: true);
        return PngFile.Read(file);
    }

    private static Color At((int Width, int Height, Color[] Pixels) picture, int x, int y) => picture.Pixels[y * picture.Width + x];

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 12;

    private static (int X, int Y) Centre((int Width, int Height, Color[] Pixels) picture, Color color)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
                if (Near(picture.Pixels[y * picture.Width + x], color)) { sx += x; sy += y; n++; }
        Assert.True(n > 2000, $"only {n} pixels of the button");
        return ((int)(sx / n), (int)(sy / n));
    }
}
