/*
 * Exercises PictureDecoder and PictureHeader against a small PNG that each test writes to the temp
 * folder and removes afterwards. Preload starts a decode that Waiting counts, and Take hands over
 * the task with its image. The images live in raylib's native memory, so a test that takes one
 * must unload it. No window is opened.
 */
using Raylib_cs;
using Vela.Desktop.Rendering;

namespace Vela.Desktop.Tests;

/// <summary>Pictures are decoded on workers, ahead of their first draw when the app names them early.</summary>
public sealed class PictureDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid keeps cases from sharing or
    /// deleting one another's file.
    /// </summary>
    private readonly string _png = Path.Combine(Path.GetTempPath(), $"vela-picture-{Guid.NewGuid():N}.png");

    public PictureDecoderTests()
    {
        var image = Raylib.GenImageColor(30, 20, new Color(10, 200, 30, 255));
        Raylib.ExportImage(image, _png);
        Raylib.UnloadImage(image);
    }

    public void Dispose() => File.Delete(_png);

    [Fact]
    public async Task A_preloaded_picture_is_claimed_decoded_once_and_later_loads_decode_afresh()
    {
        var decoder = new PictureDecoder();
        decoder.Preload(_png);
        decoder.Preload(_png); // named twice, decoded once
        Assert.Equal(1, decoder.Waiting);

        // Taking removes the entry: Waiting drops to 0 even if the decode is still running, and
        // the next Take has to start a new task.
        var early = decoder.Take(_png);
        Assert.Equal(0, decoder.Waiting);
        var image = await early.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((30, 20), (image.Width, image.Height));
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
        Raylib.UnloadImage(image);

        var again = decoder.Take(_png);
        Assert.NotSame(early, again);
        Raylib.UnloadImage(await again.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The scale is the larger of the two side ratios: for 30x20 in a 15x5 box, max(15/30, 5/20) =
    /// 0.5 gives 15x10. A 40x10 box gives a ratio above 1, so nothing is scaled.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 15, 10)] // larger on both sides: scaled to just cover the box
    [InlineData(15, 5, 15, 10)]
    [InlineData(40, 10, 30, 20)] // fits one side already: kept whole
    [InlineData(30, 20, 30, 20)]
    public async Task A_picture_larger_than_the_window_on_both_sides_is_scaled_down_on_the_worker(int maxWidth, int maxHeight, int width, int height)
    {
        var decoder = new PictureDecoder(maxWidth, maxHeight);
        decoder.Preload(_png);
        var image = await decoder.Take(_png).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((width, height), (image.Width, image.Height));
        Raylib.UnloadImage(image);
    }

    [Fact]
    public void A_missing_file_is_not_preloaded()
    {
        var decoder = new PictureDecoder();
        decoder.Preload(Path.Combine(Path.GetTempPath(), "vela-no-such-picture.png"));
        Assert.Equal(0, decoder.Waiting);
    }

    [Fact]
    public void The_header_gives_the_size_before_the_pixels_are_decoded()
    {
        Assert.Equal((30, 20), PictureHeader.TryGetSize(_png));
        // Three bytes cannot hold a PNG header, so the size must come back as null rather than as
        // an exception.
        File.WriteAllBytes(_png, [1, 2, 3]);
        Assert.Null(PictureHeader.TryGetSize(_png));
    }
}
