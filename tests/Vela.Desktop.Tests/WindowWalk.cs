using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Raylib_cs;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;

namespace Vela.Desktop.Tests;

/// <summary>The app's lines read in order, its window, and real X input into it (the window 540 wide unless told).</summary>
internal sealed class WindowWalk(AppRun app, string display, int width = 540)
{
    /// <summary>How long one step may take.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private int _read;
    private string? _window;

    /// <summary>Whether a line after the ones already read matches before the bound; reading stops after it.</summary>
    public bool Next(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (DateTime.UtcNow < deadline)
        {
            var lines = app.Lines.ToList();
            for (; _read < lines.Count; _read++)
                if (match(lines[_read]))
                {
                    _read++;
                    return true;
                }
            Thread.Sleep(50);
        }
        return false;
    }

    public void Finished(string pageWithoutQuery) =>
        Assert.True(Next(l => l.EndsWith("InGameWebviewWindow: page finished 200 " + pageWithoutQuery, StringComparison.Ordinal)),
            $"{pageWithoutQuery} did not finish\n{app.Diagnostics}");

    /// <summary>The site logged in (a fresh web view) and Home loaded under the Home button, shown a moment.</summary>
    public void HomeShown(string site)
    {
        Assert.True(Next(l => l.Contains("InGameWebviewWindow: Normal page handlers", StringComparison.Ordinal)), $"the site login\n{app.Diagnostics}");
        Assert.True(Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"the Home button\n{app.Diagnostics}");
        Finished(site + "/");
        Thread.Sleep(800);
    }

    public void TimeoutPage()
    {
        Assert.True(Next(l => l.Contains("InGameWebviewWindow: page error", StringComparison.Ordinal)), $"no page error\n{app.Diagnostics}");
        Assert.True(Next(l => l.Contains("InGameWebviewWindow: page finished 200 file://", StringComparison.Ordinal) && l.EndsWith("/Error/en/timeout.html", StringComparison.Ordinal)),
            $"no timeout page\n{app.Diagnostics}");
        Thread.Sleep(800);
    }

    private string Window => _window ??= ChildProcess.Run("xdotool", ["search", "--sync", "--name", "^Vela$"], display, Bound)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    public void Click((int X, int Y) at) => ChildProcess.Run("xdotool", [
        "mousemove", "--window", Window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture),
        "sleep", "0.1", "mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.2",
    ], display, Bound);

    public void Drag((int X, int Y) from, (int X, int Y) to) => ChildProcess.Run("xdotool", [
        "mousemove", "--window", Window, from.X.ToString(CultureInfo.InvariantCulture), from.Y.ToString(CultureInfo.InvariantCulture), "sleep", "0.1",
        "mousedown", "1", "sleep", "0.05",
        "mousemove", "--window", Window, ((from.X + to.X) / 2).ToString(CultureInfo.InvariantCulture), to.Y.ToString(CultureInfo.InvariantCulture), "sleep", "0.05",
        "mousemove", "--window", Window, to.X.ToString(CultureInfo.InvariantCulture), to.Y.ToString(CultureInfo.InvariantCulture), "sleep", "0.05",
        "mouseup", "1", "sleep", "0.8",
    ], display, Bound);

    public void Key(string key) => ChildProcess.Run("xdotool", ["key", "--window", Window, key, "sleep", "0.2"], display, Bound);

    /// <summary>Asserts that a line containing the text comes after the ones already read.</summary>
    public void Expect(string text, string what) =>
        Assert.True(Next(l => l.Contains(text, StringComparison.Ordinal)), $"{what}: no line with '{text}'\n{app.Diagnostics}");

    /// <summary>Types the text as X key presses into the focused field.</summary>
    public void Type(string text) => ChildProcess.Run("xdotool", ["type", "--window", Window, "--delay", "30", text], display, Bound);


    /// <summary>Brings a link of the page into view, asks where it is, and presses it there.</summary>
    public async Task ClickLinkAsync(string profile, string urlPrefix, string selector)
    {
        using var page = await DevToolsPage.OpenAsync(profile, urlPrefix);
        var at = await page.EvaluateAsync($$"""
            (() => { const a = document.querySelector("{{selector}}"); a.scrollIntoView({ block: 'center' });
              const r = a.getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2, innerWidth]; })()
            """);
        var scale = (double)width / at[2].GetDouble();
        Click(((int)(at[0].GetDouble() * scale), (int)(at[1].GetDouble() * scale)));
    }

    /// <summary>
    /// Presses until the window shows what the press leads to, a few times at most: a window just mapped can miss
    /// its first press. The picture as it was last grabbed.
    /// </summary>
    public (int Width, int Height, Color[] Pixels) ClickUntil((int X, int Y) at, string png, Func<(int Width, int Height, Color[] Pixels), bool> shown)
    {
        (int Width, int Height, Color[] Pixels) picture = default;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Click(at);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (DateTime.UtcNow < deadline)
            {
                picture = Grab(png);
                if (shown(picture)) return picture;
                Thread.Sleep(200);
            }
        }
        return picture;
    }

    /// <summary>The window's pixels once they show what is awaited (or as they are when the bound ran out).</summary>
    public (int Width, int Height, Color[] Pixels) GrabUntil(string png, Func<(int Width, int Height, Color[] Pixels), bool> shown)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (true)
        {
            var picture = Grab(png);
            if (shown(picture) || DateTime.UtcNow > deadline) return picture;
            Thread.Sleep(300);
        }
    }

    /// <summary>The window's pixels as they are on the X screen now.</summary>
    public (int Width, int Height, Color[] Pixels) Grab(string png)
    {
        var geometry = ChildProcess.Run("xdotool", ["getwindowgeometry", "--shell", Window], display, Bound);
        int Value(string name) => int.Parse(Regex.Match(geometry, $"^{name}=([0-9]+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        ChildProcess.Run("ffmpeg", [
            "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", $"{Value("WIDTH")}x{Value("HEIGHT")}",
            "-i", $"{display}+{Value("X")},{Value("Y")}", "-frames:v", "1", png,
        ], display, Bound);
        return PngFile.Read(png);
    }
}

/// <summary>The dev console's switches, posted as its page posts them (to the pinned certificate only).</summary>
internal sealed class DevConsoleClient(int port, string pin) : IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && com.ombel.tarvik.ApiHttpClient.SpkiPin(cert) == pin,
    }) { BaseAddress = new Uri($"https://localhost:{port}/dev/api/") };

    public async Task PostAsync(string action, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, action)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await _http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"dev console {action}: {(int)response.StatusCode}");
    }

    /// <summary>The console's state (members, outbox, push devices, ...) as its page reads it.</summary>
    public async Task<JsonDocument> StateAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "state");
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await _http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"dev console state: {(int)response.StatusCode}");
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>The code of the newest mail to the address in the outbox.</summary>
    public async Task<string> MailCodeAsync(string address)
    {
        using var state = await StateAsync();
        return state.RootElement.GetProperty("outbox").EnumerateArray()
            .Where(m => m.GetProperty("To").GetString() == address)
            .OrderByDescending(m => m.GetProperty("Id").GetInt64())
            .Select(m => m.GetProperty("Code").GetString()).FirstOrDefault()
            ?? throw new InvalidOperationException($"no mail to {address} in the outbox");
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A page of the app's browser through its developer tools (on loopback, port in the profile).</summary>
internal sealed class DevToolsPage : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private int _id;

    public static async Task<DevToolsPage> OpenAsync(string profile, string urlPrefix)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (true)
        {
            try
            {
                var port = File.ReadAllLines(Path.Combine(profile, "DevToolsActivePort"))[0].Trim();
                using var http = new HttpClient();
                using var list = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"));
                var target = list.RootElement.EnumerateArray().FirstOrDefault(t =>
                    t.GetProperty("type").GetString() == "page" && (t.GetProperty("url").GetString() ?? "").StartsWith(urlPrefix, StringComparison.Ordinal));
                if (target.ValueKind == JsonValueKind.Object)
                {
                    var page = new DevToolsPage();
                    try
                    {
                        await page._socket.ConnectAsync(new Uri(target.GetProperty("webSocketDebuggerUrl").GetString()!), CancellationToken.None);
                        return page;
                    }
                    catch
                    {
                        page.Dispose();
                        throw;
                    }
                }
            }
            // A target listed a moment before its web view closed refuses the connection: the list is read again.
            catch (Exception e) when (e is IOException or HttpRequestException or IndexOutOfRangeException or WebSocketException && DateTime.UtcNow < deadline) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no page at {urlPrefix}");
            await Task.Delay(200);
        }
    }

    public async Task<JsonElement> EvaluateAsync(string expression)
    {
        var id = ++_id;
        var command = Encoding.UTF8.GetBytes(new JsonObject { ["id"] = id, ["method"] = "Runtime.evaluate", ["params"] = new JsonObject { ["expression"] = expression, ["returnByValue"] = true } }.ToJsonString());
        await _socket.SendAsync(command, WebSocketMessageType.Text, true, CancellationToken.None);
        using var timeout = new CancellationTokenSource(WindowWalk.Bound);
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var message = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(buffer, timeout.Token);
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            using var doc = JsonDocument.Parse(message.ToArray());
            if (doc.RootElement.TryGetProperty("id", out var got) && got.GetInt32() == id)
                return doc.RootElement.GetProperty("result").GetProperty("result").GetProperty("value").Clone();
        }
    }

    public void Dispose() => _socket.Dispose();
}
