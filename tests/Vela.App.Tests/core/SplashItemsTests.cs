/*
 * Checks how a named splash set and a language become an ordered list of pictures and clips.
 * SplashItems.Load gets a clip source that records which files it is asked to open, and Describe
 * turns the result into short strings that can be compared as a whole. The first tests use the
 * shipped resources. The later ones point AppResources.Root at a temporary tree with a
 * hand-written SplashData.json, which must be in place before the list is read.
 */
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Tests.Core;

public sealed class SplashItemsTests : CoreTestBase
{
    private sealed class Clip(string file) : IVideoClip
    {
        /// <summary>
        /// Keeps the path it was opened with, so Describe can tell which clip an item carries.
        /// </summary>
        public string File { get; } = file;
        public int Width => 540;
        public int Height => 960;
        public long FrameCount => 90;
    }

    private sealed class ClipSource : IVideoClipSource
    {
        public List<string> Opened { get; } = [];
        public IVideoClip Open(string file)
        {
            Opened.Add(file);
            return new Clip(file);
        }
    }

    /// <summary>
    /// Paths are made relative to the current resource root and given forward slashes, so the same
    /// expected strings hold on every platform. A null item, or a video with another kind of clip,
    /// becomes "?" and fails the comparison.
    /// </summary>
    private static string Describe(SplashItem? item) => item switch
    {
        SplashPicture p => "picture " + Path.GetRelativePath(AppResources.Root, p.TexturePath).Replace('\\', '/'),
        SplashVideo { Clip: Clip c } => "clip " + Path.GetRelativePath(AppResources.Root, c.File).Replace('\\', '/'),
        _ => "?",
    };

    [Fact]
    public void The_develop_set_plays_the_logo_the_opening_clip_and_the_title_of_the_language()
    {
        var clips = new ClipSource();
        var items = SplashItems.Load("Develop", "fr", clips).Select(Describe).ToList();
        Assert.Equal(["picture Splash/Logo.png", "clip Splash/Opening.mp4", "picture Localize/fr/Texture/Splash/Title.png"], items);
        Assert.Single(clips.Opened);
        // The recorded path is a real file, so its size can be checked: an empty or token file
        // falls below 10,000 bytes, an oversized one above 1,000,000.
        Assert.True(new FileInfo(clips.Opened[0]).Length is > 10_000 and < 1_000_000, "the shipped clip should be small but real");
    }

    [Theory]
    [InlineData("Develop", false)] // no decoder: clips are left out (said once at start, not here)
    [InlineData("Staging", true)]  // a set that lists pictures only
    [InlineData("Production", true)] // a set that lists nothing: the default pictures
    public void Without_a_decoder_or_in_a_set_without_clips_the_splash_is_pictures_only(string set, bool withDecoder)
    {
        // A null source is how the caller says that no decoder exists.
        var clips = withDecoder ? new ClipSource() : null;
        var items = SplashItems.Load(set, "ja", clips).Select(Describe).ToList();
        Assert.Equal(["picture Splash/Logo.png", "picture Localize/ja/Texture/Splash/Title.png"], items);
        // Without a source there is no record to look at, so an empty list takes its place. With
        // one, this shows that no clip was opened.
        Assert.Empty(clips?.Opened ?? []);
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_listed_clip_that_is_missing_is_left_out_with_one_log_line_and_the_rest_plays()
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "Config", "Test"));
        Directory.CreateDirectory(Path.Combine(root.Path, "Splash"));
        // The picture needs a real file in the temporary tree, or it would be left out just like
        // the missing clip.
        File.Copy(Path.Combine(RepositoryResources, "Splash", "Logo.png"), Path.Combine(root.Path, "Splash", "Logo.png"));
        File.WriteAllText(Path.Combine(root.Path, "Config", "Test", "SplashData.json"),
            """{ "Items": [ { "Video": "Splash/Gone" }, { "Picture": "Splash/Logo" } ] }""");
        AppResources.Root = root.Path;

        var clips = new ClipSource();
        // The missing clip is listed before the picture, so the picture in the result shows that
        // loading went on past it.
        var items = SplashItems.Load("Test", "en", clips).Select(Describe).ToList();
        Assert.Equal(["picture Splash/Logo.png"], items);
        // The missing file is noticed before the source is asked to open it.
        Assert.Empty(clips.Opened);
        var warning = Assert.Single(LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("Splash/Gone", warning.Message);
    }

    /// <summary>
    /// The rows are an entry with both kinds, an entry with neither, a misspelled property, a list
    /// without its enclosing object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "Items": [ { "Picture": "Splash/Logo", "Video": "Splash/Opening" } ] }""")]
    [InlineData("""{ "Items": [ { } ] }""")]
    [InlineData("""{ "Itemz": [] }""")]
    [InlineData("""[ "Splash/Logo" ]""")]
    [InlineData("not json")]
    public void A_malformed_list_plays_the_default_pictures_and_says_why(string text)
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "Config", "Test"));
        File.WriteAllText(Path.Combine(root.Path, "Config", "Test", "SplashData.json"), text);
        AppResources.Root = root.Path;

        // Entries reads the list without opening anything, so no clip source is needed.
        var entries = SplashItems.Entries("Test");
        // The fallback is compared with SplashScene's own paths, in order, so the two cannot drift
        // apart.
        Assert.Equal(SplashScene.PicturePaths, entries.Select(e => e.Picture));
        Assert.All(entries, e => Assert.Null(e.Video));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("SplashData"));
    }
}
