using System.Numerics;

namespace Vela.Engine;

public enum PixelFormat { Rgb24, Rgba32 }

/// <summary>A texture owned by the renderer that made it.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A font at one pixel size, able to measure text without drawing.</summary>
public interface IFont
{
    float LineHeight(float size);
    Vector2 Measure(string text, float size, float spacing = 0);
}

/// <summary>What the UI draws with. Coordinates are window pixels, y-down.</summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color color);
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);
    void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, Color tint);
    void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color);
    void PushClip(RectF rect);
    void PopClip();

    ITexture CreateTexture(int width, int height, PixelFormat format);
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels);
    ITexture? LoadTexture(string path);
    void ReleaseTexture(ITexture texture);

    IFont DefaultFont { get; }
}
