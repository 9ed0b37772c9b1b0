using Raylib_cs;
using Xunit;

namespace Vela.Desktop.Tests;

/// <summary>Reads the app's screenshots back for the window tests.</summary>
internal static class PngFile
{
    /// <summary>Decodes with raylib's image loader (no window needed).</summary>
    public static unsafe (int Width, int Height, Color[] Pixels) Read(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, "the PNG did not decode");
            var colors = Raylib.LoadImageColors(image);
            try { return (image.Width, image.Height, new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray()); }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
