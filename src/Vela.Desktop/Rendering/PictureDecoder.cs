using System.Collections.Concurrent;
using Vela.Engine;
using RlImage = Raylib_cs.Image;

namespace Vela.Desktop.Rendering;

/// <summary>
/// Decodes pictures on worker threads, ahead of time when asked (<see cref="Preload"/>): the renderer claims a
/// decode started early (<see cref="Take"/>) instead of starting its own, so the first draw only uploads.
/// </summary>
public sealed class PictureDecoder : IPicturePreloader
{
    private readonly ConcurrentDictionary<string, Task<RlImage>> _early = new(StringComparer.Ordinal);
    private readonly int _maxWidth;
    private readonly int _maxHeight;

    /// <param name="maxWidth">A picture larger than this box on both sides (e.g. the window) is scaled down on the
    /// worker to just cover it: the splash's 1080×1920 pictures upload a quarter of the pixels into a 540×960 window.</param>
    public PictureDecoder(int maxWidth = int.MaxValue, int maxHeight = int.MaxValue)
    {
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
    }

    /// <summary>Decodes started ahead of time and not claimed yet.</summary>
    public int Waiting => _early.Count;

    public void Preload(string path)
    {
        var resolved = RaylibRenderer.ResolvePath(path);
        if (resolved == null) return;
        _early.GetOrAdd(Path.GetFullPath(resolved), full => Task.Run(() => Decode(full)));
    }

    /// <summary>The decode of <paramref name="resolvedPath"/> started ahead of time, or a new one; the caller owns its image.</summary>
    public Task<RlImage> Take(string resolvedPath) =>
        _early.TryRemove(Path.GetFullPath(resolvedPath), out var early) ? early : Task.Run(() => Decode(resolvedPath));

    private RlImage Decode(string path)
    {
        var image = RaylibRenderer.Decode(path);
        if (image.Width > _maxWidth && image.Height > _maxHeight)
        {
            var scale = Math.Max((double)_maxWidth / image.Width, (double)_maxHeight / image.Height);
            Raylib_cs.Raylib.ImageResize(ref image, (int)Math.Ceiling(image.Width * scale), (int)Math.Ceiling(image.Height * scale));
        }
        return image;
    }
}
