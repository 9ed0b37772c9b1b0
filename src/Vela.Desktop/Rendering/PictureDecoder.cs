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

    /// <summary>Decodes started ahead of time and not claimed yet.</summary>
    public int Waiting => _early.Count;

    public void Preload(string path)
    {
        var resolved = RaylibRenderer.ResolvePath(path);
        if (resolved == null) return;
        _early.GetOrAdd(Path.GetFullPath(resolved), full => Task.Run(() => RaylibRenderer.Decode(full)));
    }

    /// <summary>The decode of <paramref name="resolvedPath"/> started ahead of time, or a new one; the caller owns its image.</summary>
    public Task<RlImage> Take(string resolvedPath) =>
        _early.TryRemove(Path.GetFullPath(resolvedPath), out var early) ? early : Task.Run(() => RaylibRenderer.Decode(resolvedPath));
}
