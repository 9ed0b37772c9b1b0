/*
 * Takes the place of a real renderer by copying uploaded pixels into plain arrays, while the
 * drawing calls do nothing. A surface creates a texture and updates it, and the test then reads
 * colours back through At.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.WebView.Tests;

/// <summary>A renderer that keeps uploaded pixels, so tests can look at what a surface would draw.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public sealed class Texture(int width, int height, PixelFormat format) : ITexture
    {
        public PixelFormat Format { get; } = format;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Pixels { get; set; } = [];
        public int Uploads { get; set; }

        /// <summary>
        /// Rgba32 takes four bytes a pixel, other formats count as three. In an Rgba32 texture 10
        /// wide, (2, 1) starts at byte (1 * 10 + 2) * 4 = 48. Pixels is empty before the first
        /// upload and At then throws, so check its length first.
        /// </summary>
        public (byte R, byte G, byte B) At(int x, int y)
        {
            var i = (y * Width + x) * (Format == PixelFormat.Rgba32 ? 4 : 3);
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public List<Texture> Created { get; } = [];
    public int Released { get; private set; }

    public ITexture CreateTexture(int width, int height, PixelFormat format)
    {
        var t = new Texture(width, height, format);
        Created.Add(t);
        return t;
    }

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels)
    {
        var t = (Texture)texture;
        // Copied because the span is valid only during the call, while tests look at the pixels
        // later.
        t.Pixels = pixels.ToArray();
        t.Uploads++;
    }

    /// <summary>
    /// Only counts, so a released texture's pixels stay readable.
    /// </summary>
    public void ReleaseTexture(ITexture texture) => Released++;

    public void FillRect(RectF rect, Color color) { }
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) { }
    public void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, Color tint) { }
    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public ITexture? LoadTexture(string path) => null;
    /// <summary>
    /// There is no font to give, so asking for one fails at once.
    /// </summary>
    public IFont DefaultFont => throw new NotSupportedException();
}
