/*
 * Tests WindowGallery from its list of entries, through looking one up by argument, to running the
 * chosen window in a headless host. Most display tests go through Show, which resolves an
 * argument, installs the entry into the host's loop and runs it for half a second; the checks then
 * read scene objects, draw calls or the static managers. Those managers, the template registry and
 * the locale source are shared by the whole process, so the constructor and Dispose reset them
 * around each test.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>
/// The gallery names every registered window with its states, finds one by its command-line name, and shows it
/// in its state with the device language's texts, with no scene of the app's chain behind it.
/// </summary>
public sealed class WindowGalleryTests : CoreTestBase
{
    public WindowGalleryTests()
    {
        // Clears what an earlier test may have left in the static managers, then registers the
        // templates that the lookups depend on.
        AlertManager.ResetForTests();
        SceneNavigator.ResetForTests();
        AppTemplates.Register();
    }

    public override void Dispose()
    {
        AlertManager.ResetForTests();
        SceneNavigator.ResetForTests();
        // The tests install sources with a fixed locale. The default source is put back and read
        // once, so that the locale is no longer the test's when the next class runs.
        LocalePlugin.Source = new DesktopLocaleSource();
        LocalePlugin.GetLocale();
        base.Dispose();
    }

    [Fact]
    public void Entries_are_every_registered_window_once_per_state_each_with_a_distinct_one_word_name()
    {
        var entries = WindowGallery.Entries();
        // A window without states still gets one entry, hence the minimum of 1; a window with
        // states gets one for each.
        var expected = AppTemplates.Names.Sum(n => Math.Max(1, Templates.StatesOf(n).Count));
        Assert.Equal(expected, entries.Count);
        // Distinct keeps first appearances in order, so this also checks that entries follow the
        // registration order.
        Assert.Equal(AppTemplates.Names, entries.Select(e => e.Template).Distinct());
        Assert.Equal(entries.Count, entries.Select(e => e.Argument).Distinct().Count());
        // An argument without spaces can be passed as one command-line word: "titled, one button"
        // becomes titled-one-button.
        Assert.All(entries, e => Assert.DoesNotContain(' ', e.Argument));
        Assert.Contains("AlertDialog:titled-one-button", entries.Select(e => e.Argument));
        Assert.Contains("Splash", entries.Select(e => e.Argument));
    }

    /// <summary>
    /// State names match in their hyphenated or their written form and regardless of case. Without
    /// a state, the first one is chosen, and a window that has none resolves with a null state.
    /// </summary>
    [Theory]
    [InlineData("AlertDialog:two-buttons", "AlertDialog", "two buttons")]
    [InlineData("AlertDialog:titled, one button", "AlertDialog", "titled, one button")]
    [InlineData("AlertDialog:Long-Texts", "AlertDialog", "long texts")]
    [InlineData("AlertDialog", "AlertDialog", "one button")] // a window with states shows its first
    [InlineData("Splash", "Splash", null)]
    public void A_name_and_state_find_their_entry(string argument, string template, string? state)
    {
        var entry = WindowGallery.Resolve(argument, out var problem);
        Assert.Null(problem);
        Assert.Equal((template, state), (entry!.Template, entry.State?.Name));
    }

    /// <summary>
    /// Window names are case-sensitive, unlike state names. Failure returns null and puts the
    /// reason in the out parameter; only its beginning is compared, because the list of states goes
    /// on after the two shown.
    /// </summary>
    [Theory]
    [InlineData("Nope", "no window named 'Nope'")]
    [InlineData("alertdialog", "no window named 'alertdialog'")]
    [InlineData("AlertDialog:three-buttons", "AlertDialog has no state 'three-buttons'; its states: one-button, two-buttons")]
    [InlineData("Splash:shown", "Splash has no states")]
    public void An_unknown_name_or_state_says_what_is_wrong(string argument, string message)
    {
        Assert.Null(WindowGallery.Resolve(argument, out var problem));
        Assert.StartsWith(message, problem);
    }

    [Theory]
    [InlineData("fr_FR", "fr")]
    [InlineData("ja_JP", "ja")]
    public void The_window_is_shown_in_its_state_in_the_device_language_and_no_scene_of_the_chain_runs(string locale, string language)
    {
        var host = new HeadlessHost(540, 960, deltaTime: 1f / 30f);
        var platform = new AppPlatform { SettingsStore = Prefs, LocaleSource = new DesktopLocaleSource(locale) };
        var entry = WindowGallery.Resolve("AlertDialog:two-buttons", out _)!;
        // The callback receives problems reported by the gallery and turns each into a test
        // failure.
        WindowGallery.Install(host.Loop, platform, entry, message => Assert.Fail(message));
        host.Frame();

        Assert.True(host.Loop.Scenes.FindByName(WindowGallery.ShownMarkerName)?.ActiveInHierarchy);
        // Runs a further second so that a scene change started by the window would have happened
        // before the checks.
        host.Advance(1f);
        Assert.Equal(WindowGallery.SceneName, host.Loop.Scenes.CurrentName);
        // A count of one means that the gallery's own scene is the only one loaded, even if
        // another had come and gone.
        Assert.Equal(1, host.Loop.Scenes.LoadCount);
        foreach (var chain in new[] { "StartManager", "ApiManager", "WebConnect", "SplashCanvas", "SceneNavigator" })
            Assert.Null(host.Loop.Scenes.FindByName(chain));

        Assert.Equal(language, App.LanguageType.ToString());
        var alert = AlertManager.Instance!;
        Assert.True(alert.EditorObject!.ActiveInHierarchy);
        Assert.Equal(App.LocalizeTextData["ApplicationClose"], alert.MessageText!.Content);
        Assert.Equal(App.LocalizeTextData["ButtonYes"], alert.PositiveText!.Content);
        // Guards against a lookup that returns the key itself, which would let the comparisons
        // above pass with untranslated text.
        Assert.NotEqual("ApplicationClose", alert.MessageText.Content);
        // The configuration is read as at start-up.
        Assert.False(string.IsNullOrEmpty(App.ApiEndpoint.Url));
    }

    /// <summary>
    /// Gives one theory case per entry, so a newly registered window is covered without editing the
    /// test. xUnit reads this static member without an instance, so it can't count on this class's
    /// constructor having registered the templates.
    /// </summary>
    public static TheoryData<string> EveryEntry() => new(WindowGallery.Entries().Select(e => e.Argument));

    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void No_window_shows_the_missing_browser_notice_each_web_view_window_shows_its_page(string argument)
    {
        var host = Show(argument);
        Assert.Null(host.Loop.Scenes.FindByName(MissingWebViewNotice.ObjectName));
        // Entries without a web view window skip the loop, and for them only the missing-notice
        // check applies.
        foreach (var window in WebviewWindows(host))
        {
            var view = Assert.IsType<GalleryWebView>(window.Webview);
            Assert.True(view.Visible, $"{argument}: its page is hidden");
            Assert.Equal("about:blank", view.Url);
        }
    }

    [Theory]
    [InlineData("WebFrameWindow:config", "RectWebview")]
    [InlineData("WebFrameWindow:full", "RectWebviewFull")]
    [InlineData("WebFrameWindow:maintenance", "RectWebviewMaintenance")]
    public void A_web_frame_state_draws_its_blank_page_over_its_frame_below_its_bars(string argument, string frame)
    {
        var host = Show(argument);
        var window = Assert.Single(WebviewWindows(host));
        var view = Assert.IsType<GalleryWebView>(window.Webview);
        Assert.True(view.Visible);
        var frameRect = host.Get(frame).Rect.WorldBounds;
        Assert.Equal(frameRect, view.PixelRect);

        var calls = host.Draw().Calls;
        // Draw calls are listed in drawing order, so this index marks where the page starts.
        // Searching from it onwards proves that something is drawn over the page.
        var outline = calls.FindIndex(c => c.Kind == RenderCallKind.FillRect && c.Rect == frameRect && c.Color == GalleryWebView.OutlineColor);
        Assert.True(outline >= 0, "no page outline over the frame");
        Assert.Contains(calls.Skip(outline), c => c.Kind == RenderCallKind.Text && c.Text == "about:blank");

        var bar = host.Get("ParentBottom");
        // Only the maintenance layout has the reload bar; for the other two it must be hidden, and
        // the bar checks below don't apply.
        if (frame != "RectWebviewMaintenance")
        {
            Assert.False(bar.ActiveInHierarchy);
            return;
        }
        // The reload bar spans the window at its bottom, drawn over the page, and the page ends where it begins.
        Assert.True(bar.ActiveInHierarchy);
        var barRect = bar.Rect.WorldBounds;
        Assert.Equal((0f, 540f, 960f), (barRect.X, barRect.Width, barRect.Bottom));
        Assert.InRange(barRect.Height, 65f, 85f);
        Assert.Equal(barRect.Y, frameRect.Bottom, 0.5f);
        // The bar is recognised by its geometry: a fill or texture no higher than the bar's top
        // and nearly the full 540 wide, found after the page outline.
        Assert.Contains(calls.Skip(outline), c => c.Kind is RenderCallKind.FillRect or RenderCallKind.Texture
            && c.Rect.Y >= barRect.Y - 0.5f && c.Rect.Width >= 539f);
    }

    [Theory]
    [InlineData("WebFrameWindow:full")]
    [InlineData("WebFrameWindow:maintenance")]
    [InlineData("SpawnWebviewWindow:default")]
    public void The_safe_area_bars_cover_insets_given_after_the_window_opened(string argument)
    {
        // The desktop host sets the insets once its window is open, after the first frame put the window in its state.
        var host = Show(argument);
        // Set after Show has already run the window, so the bars must adapt to a later change and
        // not only read the insets at opening.
        host.Loop.Screen.SetInsets(44, 34);
        host.Frame();
        var window = Assert.Single(WebviewWindows(host));
        var up = window.OutSafetyAreaUp!.Rect.WorldBounds;
        var down = window.OutSafetyAreaBottom!.Rect.WorldBounds;
        Assert.Equal((0f, 44f), (up.Y, up.Height), new PixelTolerance());
        // The window is 960 high, so a bottom inset of 34 starts at 926.
        Assert.Equal((926f, 34f), (down.Y, down.Height), new PixelTolerance());
        // The page fills what lies between them (in the maintenance layout, down to its reload bar).
        var page = Assert.IsType<GalleryWebView>(window.Webview).PixelRect;
        var content = window.WrapTransform!.WorldBounds;
        Assert.Equal((44f, 926f), (content.Y, content.Bottom), new PixelTolerance());
        // If the page stops short of the content's bottom, the reload bar's height is added before
        // comparing, so page plus bar must reach 926 in the maintenance layout.
        Assert.Equal((content.Y, content.Bottom), (page.Y, page.Bottom + (page.Bottom < content.Bottom - 0.5f
            ? host.Get("ParentBottom").Rect.WorldBounds.Height : 0)), new PixelTolerance());
    }

    /// <summary>
    /// Compares pairs of positions or sizes, allowing less than half a pixel of difference in each.
    /// </summary>
    private sealed class PixelTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.5f && Math.Abs(a.Item2 - b.Item2) < 0.5f;
        /// <summary>
        /// A constant, because pairs that count as equal must share a hash code and nearly equal
        /// floats would otherwise hash differently.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// Runs an entry in English on a 540 by 960 screen. The first frame puts the window up and the
    /// next half second lets it settle. The argument must name an existing entry, as the lookup
    /// result isn't checked for null.
    /// </summary>
    private HeadlessHost Show(string argument)
    {
        var host = new HeadlessHost(540, 960, deltaTime: 1f / 30f);
        var platform = new AppPlatform { SettingsStore = Prefs, LocaleSource = new DesktopLocaleSource("en_US") };
        WindowGallery.Install(host.Loop, platform, WindowGallery.Resolve(argument, out _)!, message => Assert.Fail(message));
        host.Frame();
        host.Advance(0.5f);
        return host;
    }

    /// <summary>
    /// Includes inactive objects, so a web view window that is wrongly hidden is still found and
    /// examined.
    /// </summary>
    private static List<WebviewWindowBase> WebviewWindows(HeadlessHost host) =>
        host.Loop.Scenes.Roots.SelectMany(r => r.GetComponentsInChildren<WebviewWindowBase>(includeInactive: true)).ToList();

    [Theory]
    [InlineData("ja_JP")]
    [InlineData("en_US")] // in both the longest text has line breaks
    public void The_long_texts_state_breaks_its_lines_instead_of_showing_the_table_s_line_break_marks(string locale)
    {
        var host = new HeadlessHost(540, 960, deltaTime: 1f / 30f);
        var platform = new AppPlatform { SettingsStore = Prefs, LocaleSource = new DesktopLocaleSource(locale) };
        WindowGallery.Install(host.Loop, platform, WindowGallery.Resolve("AlertDialog:long-texts", out _)!, message => Assert.Fail(message));
        host.Frame();
        host.Advance(0.5f);

        var message = AlertManager.Instance!.MessageText!.Content;
        // Looks for the two characters backslash and n, the mark as written in the table; the next
        // check looks for a real line break, so a text without any breaks can't pass.
        Assert.DoesNotContain("\\n", message);
        Assert.Contains('\n', message);
    }

    [Fact]
    public void A_state_that_the_window_hides_at_its_start_is_still_shown()
    {
        var host = new HeadlessHost(540, 960, deltaTime: 1f / 30f);
        var platform = new AppPlatform { SettingsStore = Prefs, LocaleSource = new DesktopLocaleSource("en_US") };
        WindowGallery.Install(host.Loop, platform, WindowGallery.Resolve("LoadingOverlay:shown", out _)!);
        host.Frame();
        // Gives the overlay time to run its own start, which hides it, before checking that the
        // icon is shown.
        host.Advance(0.5f);
        Assert.True(SceneNavigator.Instance!.IsLoadIconShown);
    }
}
