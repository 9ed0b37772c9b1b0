using System.Threading.Channels;
using PuppeteerSharp;

namespace Vela.DevServer.Tests.Support;

/// <summary>A bridge message as the app reads it: name and arguments of shellcall://name?k=v (or an ex-mirdoapp URL).</summary>
public sealed record BridgeMessage(string Raw, string Scheme, string Name, IReadOnlyDictionary<string, string> Args)
{
    public static BridgeMessage Parse(string raw)
    {
        var schemeEnd = raw.IndexOf("://", StringComparison.Ordinal);
        var scheme = raw[..schemeEnd];
        var rest = raw[(schemeEnd + 3)..];
        var q = rest.IndexOf('?');
        var name = q < 0 ? rest : rest[..q];
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                args[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        return new BridgeMessage(raw, scheme, name, args);
    }
}

/// <summary>
/// A Chromium page with the app's side of the bridge: navigations to shellcall:// and ex-mirdoapp:// are cancelled in the
/// page and handed over through a binding, in order; replies are evaluated as the app evaluates them.
/// </summary>
public sealed class BridgePage : IAsyncDisposable
{
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(15);
    private const string Intercept = """
        navigation.addEventListener('navigate', function (e) {
          var u = e.destination.url;
          if (u.indexOf('shellcall:') === 0 || u.indexOf('ex-mirdoapp:') === 0) { e.preventDefault(); window.__bridge(u); }
        });
        """;
    private readonly IBrowserContext _context;
    private readonly Channel<BridgeMessage> _messages = Channel.CreateUnbounded<BridgeMessage>();

    private BridgePage(IBrowserContext context, IPage page)
    {
        _context = context;
        Page = page;
    }

    public IPage Page { get; }
    public List<BridgeMessage> Seen { get; } = [];

    public static async Task<BridgePage> OpenAsync(IBrowser browser)
    {
        var context = await browser.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        var bridge = new BridgePage(context, page);
        await page.ExposeFunctionAsync<string, bool>("__bridge", url =>
        {
            var message = BridgeMessage.Parse(url);
            lock (bridge.Seen) bridge.Seen.Add(message);
            bridge._messages.Writer.TryWrite(message);
            return true;
        });
        await page.EvaluateExpressionOnNewDocumentAsync(Intercept);
        return bridge;
    }

    public async Task<IResponse> GotoAsync(string url)
    {
        var response = await Page.GoToAsync(url, new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load], Timeout = 20_000 });
        return response;
    }

    /// <summary>The next message with this name (earlier ones of other names are skipped).</summary>
    public async Task<BridgeMessage> NextAsync(string name)
    {
        using var timeout = new CancellationTokenSource(_wait);
        try
        {
            while (true)
            {
                var message = await _messages.Reader.ReadAsync(timeout.Token);
                if (message.Name == name) return message;
            }
        }
        catch (OperationCanceledException)
        {
            lock (Seen) throw new TimeoutException($"no {name} message; seen: {string.Join(", ", Seen.Select(m => m.Raw))}");
        }
    }

    /// <summary>Evaluates a reply script as the app does, returning what the page's function returned.</summary>
    public Task<string> ReplyAsync(string script) => Page.EvaluateExpressionAsync<string>(script);

    public Task<string> TextAsync(string selector) => Page.EvaluateFunctionAsync<string>("s => document.querySelector(s).textContent", selector);

    public async Task ClickAndWaitAsync(string selector)
    {
        var navigation = Page.WaitForNavigationAsync(new NavigationOptions { Timeout = 20_000 });
        await Page.ClickAsync(selector);
        await navigation;
    }

    public async ValueTask DisposeAsync()
    {
        await Page.CloseAsync();
        await _context.CloseAsync();
    }
}
