/*
 * Looks up the browser executable and turns the browser's error text into numbers. The lookup
 * takes an explicit path, a setting and a PATH string as arguments, so the tests can vary them
 * without touching the process environment.
 */
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

public sealed class ChromiumLocatorTests
{
    [Fact]
    public void The_browser_is_found_on_the_path_or_through_the_setting()
    {
        using var dir = new TempDir();
        var browser = Path.Combine(dir.Path, "chromium");
        File.WriteAllText(browser, "");

        // The first PATH entry does not exist, so the search has to go on to the next one.
        Assert.Equal(browser, ChromiumLocator.Find(null, null, "/nonexistent" + Path.PathSeparator + dir.Path));
        Assert.Equal(browser, ChromiumLocator.Find(null, browser, "/nonexistent"));
        // The setting names a different path here, so getting the browser back shows that the
        // explicit path wins.
        Assert.Equal(browser, ChromiumLocator.Find(browser, "/elsewhere/chrome", ""));
    }

    [Theory]
    [InlineData(null, null, "PATH")]
    [InlineData(null, "/opt/missing/chromium", "VELA_CHROMIUM")]
    [InlineData("/opt/missing/chromium", null, "the app's options")]
    public void A_missing_browser_is_reported_with_how_to_install_it(string? explicitPath, string? setting, string where)
    {
        // The message names the source that was used, and PATH when neither path is given.
        var e = Assert.Throws<ChromiumNotFoundException>(() => ChromiumLocator.Find(explicitPath, setting, "/nonexistent"));

        Assert.Contains("apt-get install chromium", e.Message);
        Assert.Contains(where, e.Message);
    }

    /// <summary>
    /// A name without a number of its own falls back to -2, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("net::ERR_CONNECTION_REFUSED", -102)]
    [InlineData("net::ERR_NAME_NOT_RESOLVED", -105)]
    [InlineData("net::ERR_CERT_AUTHORITY_INVALID", -202)]
    [InlineData("net::ERR_SOMETHING_NEW", -2)]
    public void Load_errors_get_the_browsers_numbers(string text, int code) => Assert.Equal(code, NetErrorCodes.Of(text));

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vela-locator-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
