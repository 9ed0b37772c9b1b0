using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Rendering;

/// <summary>
/// A GPU texture made by <see cref="RaylibRenderer"/>. A picture file is decoded on a worker thread: until the
/// decoded image is uploaded (on the main thread, at the first draw after the decode ended) the texture has its
/// size but draws nothing.
/// </summary>
public sealed class RaylibTexture : ITexture
{
    private readonly int _width;
    private readonly int _height;
    private Task<Raylib_cs.Image>? _decoding;
    private bool _released;

    internal RaylibTexture(Texture2D texture, Engine.PixelFormat format)
    {
        Texture = texture;
        Format = format;
        _width = texture.Width;
        _height = texture.Height;
    }

    /// <summary>A picture being decoded: <paramref name="width"/>×<paramref name="height"/> as its file header says.</summary>
    internal RaylibTexture(Task<Raylib_cs.Image> decoding, int width, int height)
    {
        _decoding = decoding;
        Format = Engine.PixelFormat.Rgba32;
        _width = width;
        _height = height;
    }

    internal Texture2D Texture { get; private set; }

    public Engine.PixelFormat Format { get; }

    public int Width => Texture.Id != 0 ? Texture.Width : _width;
    public int Height => Texture.Id != 0 ? Texture.Height : _height;

    public int BytesPerPixel => Format == Engine.PixelFormat.Rgb24 ? 3 : 4;

    public bool IsReleased => _released || (Texture.Id == 0 && _decoding == null);

    /// <summary>True while the picture is still being decoded.</summary>
    public bool IsDecoding => _decoding is { IsCompleted: false } && !_released;

    /// <summary>Uploads the decoded picture if it is ready; true when the texture can be drawn. Main thread.</summary>
    internal bool TryUpload()
    {
        if (Texture.Id != 0) return true;
        if (_decoding is not { IsCompleted: true } decoding || _released) return false;
        _decoding = null;
        if (!decoding.IsCompletedSuccessfully || decoding.Result.Width == 0)
        {
            Log.Warning($"picture could not be decoded: {decoding.Exception?.GetBaseException().Message ?? "not an image"}");
            _released = true;
            return false;
        }
        var image = decoding.Result;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            _released = true;
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Texture = texture;
        return true;
    }

    internal void Release()
    {
        _released = true;
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        // A decode still running frees its pixels when it ends.
        _decoding?.ContinueWith(t => { if (t.IsCompletedSuccessfully) Raylib.UnloadImage(t.Result); }, TaskScheduler.Default);
        _decoding = null;
    }
}
