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

    /// <summary>A filled quad; the UI passes its corners top-left, bottom-left, bottom-right, top-right (counter-clockwise on screen).</summary>
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) over <paramref name="localRect"/> mapped to the window by <paramref name="destination"/>.</summary>
    void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, Color tint);

    /// <summary>One line of text with the top-left of its line box at <paramref name="position"/>; size and spacing in pixels.</summary>
    void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>Clips later calls to <paramref name="rect"/>; the UI passes rects already intersected with the clip in force.</summary>
    void PushClip(RectF rect);

    /// <summary>Restores the clip in force before the matching <see cref="PushClip"/>.</summary>
    void PopClip();

    ITexture CreateTexture(int width, int height, PixelFormat format);
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels);
    ITexture? LoadTexture(string path);
    void ReleaseTexture(ITexture texture);

    IFont DefaultFont { get; }
}
