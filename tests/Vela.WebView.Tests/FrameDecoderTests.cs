/*
 * Checks that JPEG frames decode to tightly packed RGBA bytes whichever decoder does the work. One
 * small picture goes through Raylib and, where it is available, TurboJPEG, and the results must
 * pass the same checks.
 */
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

public class FrameDecoderTests
{
    // A 64x32 JPEG: left half red, right half blue (made once with ImageMagick, quality 90).
    private static byte[] TwoColourJpeg() => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAgAEADAREAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAAAAcI/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/EABYBAQEBAAAAAAAAAAAAAAAAAAAJB//EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AM6MMVTAAAQJcZHQAABfUOViwAAECXGR0AAAX1DlYsAABAlxkdAAAF9Q5WLAAAQJcZHQAAB//9k=");

    /// <summary>
    /// Rows follow one another without padding, four bytes a pixel. In the 64-wide picture, (8, 16)
    /// starts at byte (16 * 64 + 8) * 4 = 4128.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(DecodedFrame frame, int x, int y)
    {
        var i = (y * frame.Width + x) * 4;
        return (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2], frame.Rgba[i + 3]);
    }

    [Fact]
    public void Both_decoders_give_the_same_opaque_rgba_picture()
    {
        var jpeg = TwoColourJpeg();
        var frames = new List<DecodedFrame?> { FrameDecoder.DecodeWithRaylib(jpeg) };
        // Without the TurboJPEG library the test still covers the Raylib decoder.
        if (TurboJpeg.IsAvailable) frames.Add(TurboJpeg.Decode(jpeg));

        foreach (var frame in frames)
        {
            Assert.NotNull(frame);
            Assert.Equal((64, 32, 64 * 32 * 4), (frame.Width, frame.Height, frame.Rgba.Length));
            // Both points are 24 pixels away from the colour border at x = 32, where JPEG
            // compression can mix the two colours.
            var left = Pixel(frame, 8, 16);
            var right = Pixel(frame, 56, 16);
            Assert.True(left.R > 200 && left.B < 60 && left.A == 255, $"left {left}");
            Assert.True(right.B > 200 && right.R < 60 && right.A == 255, $"right {right}");
        }
    }

    [Fact]
    public void Data_that_is_not_a_jpeg_decodes_to_nothing()
    {
        byte[] garbage = [1, 2, 3, 4, 5, 6, 7, 8];
        // Bad and empty input give null instead of an exception, so callers have to check the
        // result.
        Assert.Null(FrameDecoder.Decode(garbage));
        Assert.Null(FrameDecoder.Decode([]));
    }
}
