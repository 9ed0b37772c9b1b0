/*
 * Checks the window gallery in two steps: the list of entries and the lookup of a command-line
 * argument, then a chosen entry installed on a headless host and run for some frames. The lookup
 * tests work on the registered templates alone, while the display tests read the result through
 * the alert manager, the scene navigator and the host's scene list. Those managers and the locale
 * are static, so the constructor and Dispose reset them around the test.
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
    /// <summary>
    /// Templates are registered before the test body, because the expected entries are counted from
    /// Templates.Names.
    /// </summary>
    public WindowGalleryTests()
    {
        AlertManager.ResetForTests();
        SceneNavigator.ResetForTests();
        AppTemplates.Register();
    }

    /// <summary>
    /// The display tests put a fixed locale source in place. Setting a fresh source is not enough:
    /// GetLocale is called for its effect, so that the locale is read again before the next test.
    /// </summary>
    public override void Dispose()
    {
        AlertManager.ResetForTests();
        SceneNavigator.ResetForTests();
        LocalePlugin.Source = new DesktopLocaleSource();
        LocalePlugin.GetLocale();
        base.Dispose();
    }

    [Fact]
    public void Entries_are_every_registered_window_once_per_state_each_with_a_distinct_one_word_name()
    {
        var entries = WindowGallery.Entries();
        // A window without states still gives one entry, hence the floor of 1: no states count as
        // 1, three states as 3.
        var expected = Templates.Names.Sum(n => Math.Max(1, Templates.StatesOf(n).Count));
        Assert.Equal(expected, entries.Count);
        Assert.Equal(Templates.Names, entries.Select(e => e.Template).Distinct());
        Assert.Equal(entries.Count, entries.Select(e => e.Argument).Distinct().Count());
        // The argument must survive a shell as one word, so "titled, one button" loses its comma
        // and has its spaces turned into dashes.
        Assert.All(entries, e => Assert.DoesNotContain(' ', e.Argument));
        Assert.Contains("AlertDialog:titled-one-button", entries.Select(e => e.Argument));
        Assert.Contains("Splash", entries.Select(e => e.Argument));
    }

    /// <summary>
    /// The state matches in its dashed form or its own wording, and in any letter case. The
    /// window's name is case-sensitive, as the "alertdialog" case of the next test shows.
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

    [Theory]
    [InlineData("Nope", "no window named 'Nope'")]
    [InlineData("alertdialog", "no window named 'alertdialog'")]
    [InlineData("AlertDialog:three-buttons", "AlertDialog has no state 'three-buttons'; its states: one-button, two-buttons")]
    [InlineData("Splash:shown", "Splash has no states")]
    public void An_unknown_name_or_state_says_what_is_wrong(string argument, string message)
    {
        Assert.Null(WindowGallery.Resolve(argument, out var problem));
        // Only the start is compared, so states listed after the first two can change without
        // touching this test.
        Assert.StartsWith(message, problem);
    }

    [Theory]
    [InlineData("fr_FR", "fr")]
    [InlineData("ja_JP", "ja")]
    public void The_window_is_shown_in_its_state_in_the_device_language_and_no_scene_of_the_chain_runs(string locale, string language)
    {
        // A frame lasts 1/30 second here, so advancing one second below runs about thirty frames.
        var host = new HeadlessHost(540, 960, deltaTime: 1f / 30f);
        var platform = new AppPlatform { SettingsStore = Prefs, LocaleSource = new DesktopLocaleSource(locale) };
        var entry = WindowGallery.Resolve("AlertDialog:two-buttons", out _)!;
        WindowGallery.Install(host.Loop, platform, entry, message => Assert.Fail(message));
        host.Frame();

        Assert.True(host.Loop.Scenes.FindByName(WindowGallery.ShownMarkerName)?.ActiveInHierarchy);
        // A second of simulated time would let a start-up chain show itself. The gallery's scene
        // must still be current, with one load counted.
        host.Advance(1f);
        Assert.Equal(WindowGallery.SceneName, host.Loop.Scenes.CurrentName);
        Assert.Equal(1, host.Loop.Scenes.LoadCount);
        foreach (var chain in new[] { "StartManager", "ApiManager", "WebConnect", "SplashCanvas", "SceneNavigator" })
            Assert.Null(host.Loop.Scenes.FindByName(chain));

        Assert.Equal(language, App.LanguageType.ToString());
        var alert = AlertManager.Instance!;
        Assert.True(alert.EditorObject!.ActiveInHierarchy);
        Assert.Equal(App.LocalizeTextData["ApplicationClose"], alert.MessageText!.Content);
        Assert.Equal(App.LocalizeTextData["ButtonYes"], alert.PositiveText!.Content);
        // Comparing with the table is not enough: a table that echoed its key would pass the
        // checks above, so the key itself is ruled out.
        Assert.NotEqual("ApplicationClose", alert.MessageText.Content);
        // The configuration is read as at start-up.
        Assert.False(string.IsNullOrEmpty(App.ApiEndpoint.Url));
    }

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
        // The first check looks for a backslash followed by the letter n, the second for a real
        // line break. Without the second, a text with no breaks at all would pass.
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
        host.Advance(0.5f);
        // Read after half a second, about fifteen frames, so that the window's own start has run
        // and could have hidden it.
        Assert.True(SceneNavigator.Instance!.IsLoadIconShown);
    }
}
