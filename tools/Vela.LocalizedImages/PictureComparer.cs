using SkiaSharp;

namespace Vela.LocalizedImages;

/// <summary>
/// Whether two PNGs show the same picture. Anti-aliased edges may come out a shade apart on
/// another processor, so a few slightly different pixels are allowed; a changed text is not.
/// </summary>
public static class PictureComparer
{
    private const int ChannelTolerance = 24;
    private const double DifferentPixelShare = 0.002;

    public static bool Same(byte[] first, byte[] second)
    {
        if (first.AsSpan().SequenceEqual(second)) return true;
        using var a = SKBitmap.Decode(first);
        using var b = SKBitmap.Decode(second);
        if (a == null || b == null || a.Width != b.Width || a.Height != b.Height) return false;
        var different = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.Red - q.Red) > ChannelTolerance || Math.Abs(p.Green - q.Green) > ChannelTolerance ||
                Math.Abs(p.Blue - q.Blue) > ChannelTolerance || Math.Abs(p.Alpha - q.Alpha) > ChannelTolerance)
                different++;
        }
        return different <= a.Width * a.Height * DifferentPixelShare;
    }
}
