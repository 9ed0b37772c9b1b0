/*
 * Pairs a raylib texture handle with its engine pixel format; a handle id of 0 marks it as
 * released.
 */
using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Rendering;

/// <summary>A GPU texture made by <see cref="RaylibRenderer"/>.</summary>
public sealed class RaylibTexture : ITexture
{
    internal RaylibTexture(Texture2D texture, Engine.PixelFormat format)
    {
        Texture = texture;
        Format = format;
    }

    internal Texture2D Texture { get; private set; }

    public Engine.PixelFormat Format { get; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public bool IsReleased => Texture.Id == 0;

    public int BytesPerPixel => Format == Engine.PixelFormat.Rgb24 ? 3 : 4;

    internal void Release()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        // Clearing the handle makes IsReleased true and the size 0, and turns a second Release
        // into a no-op.
        Texture = default;
    }
}
