using System.Xml.Linq;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Tests;

/// <summary>One headless browser on the app's own read-only data folder (the resources next to the program).</summary>
public sealed class LocalPagesBrowser : IAsyncLifetime
{
    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("vela-error-pages");

    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    public HeadlessHost Host { get; } = new(540, 960);

    public ChromiumWebViewFactory Factory { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileDirectory = _profile.FullName, DataFolder = DataFolder }, Host.Loop);
        await Factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await Factory.DisposeAsync();
        Host.Frames(2);
        try { _profile.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The local error pages in the real browser, in every web language: each asks for the error text with
/// "getError" from the app's own page, shows what "setError" hands it as text, and offers its one way on.
/// </summary>
public sealed class SpawnErrorPageTests(LocalPagesBrowser browser) : IClassFixture<LocalPagesBrowser>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public static TheoryData<string, string, string> Pages()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var lang in new[] { "ja", "en", "fr", "de", "es" })
        {
            data.Add(lang, DefineManager.WebPageUrlLocalError, "shellcall://relogin");
            data.Add(lang, DefineManager.WebPageUrlSorryError, "shellcall://closeProcess");
        }
        return data;
    }

    private static string WebviewError(string lang) =>
        XDocument.Load(Path.Combine(LocalPagesBrowser.DataFolder, "Localize", lang, "LocalizeText.xml")).Root!.Element("WebviewError")!.Value;

    /// <summary>What the page shows, reported back over the bridge.</summary>
    private const string Report = """
        location.href = 'shellcall://shown?text=' + encodeURIComponent(document.getElementById('error-text').textContent)
          + '&code=' + encodeURIComponent(document.getElementById('error-code').hidden ? '' : document.getElementById('error-code-value').textContent)
          + '&lang=' + document.documentElement.lang + '&action=' + encodeURIComponent(document.getElementById('action').getAttribute('href'))
          + '&markup=' + document.querySelectorAll('#error-text *').length
        """;

    private async Task<WebViewMessage> Next(List<WebViewMessage> messages, string path)
    {
        Assert.True(await browser.Host.RunUntilAsync(() => messages.Any(m => m.Path == path), Wait), $"no {path} message");
        var message = messages.First(m => m.Path == path);
        messages.Remove(message);
        return message;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_page_asks_for_the_error_shows_the_reply_as_text_and_offers_its_way_on(string lang, string template, string action)
    {
        using var view = browser.Factory.Create("ErrorPage");
        view.AddUrlScheme("shellcall");
        var messages = new List<WebViewMessage>();
        view.MessageReceived += (_, m) => messages.Add(m);

        view.LoadLocalFile(string.Format(template, lang));
        var ask = await Next(messages, "getError");
        Assert.True(ask.IsLocalPage);
        Assert.True(ask.IsTopFrame);

        view.EvaluateJs(Report);
        var before = await Next(messages, "shown");
        Assert.Equal((WebviewError(lang), "", lang, action), (before.Arg("text"), before.Arg("code"), before.Arg("lang"), before.Arg("action")));

        const string hostile = "L'erreur </script><b>\"gras\"</b>\u2028fin";
        view.EvaluateJs(PageBridgeReply.SetError("-105", hostile));
        view.EvaluateJs(Report);
        var after = await Next(messages, "shown");
        Assert.Equal((hostile, "-105", "0"), (after.Arg("text"), after.Arg("code"), after.Arg("markup")));

        // The code line goes away again with an empty code (what getError always sends).
        view.EvaluateJs(PageBridgeReply.SetError("", "x"));
        view.EvaluateJs(Report);
        var cleared = await Next(messages, "shown");
        Assert.Equal(("x", ""), (cleared.Arg("text"), cleared.Arg("code")));

        // Its button sends the page's one way on as a bridge message from the local page.
        view.EvaluateJs("document.getElementById('action').click()");
        var pressed = await Next(messages, action["shellcall://".Length..]);
        Assert.True(pressed.IsLocalPage);
    }
}
