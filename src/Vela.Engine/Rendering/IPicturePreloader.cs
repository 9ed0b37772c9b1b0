namespace Vela.Engine;

/// <summary>
/// Decodes picture files ahead of their first draw, on worker threads (a host service: the app names the
/// pictures it is about to show, e.g. while the window is still opening; the renderer then only uploads them).
/// </summary>
public interface IPicturePreloader
{
    /// <summary>Starts decoding the file (a path as given to <see cref="IRenderer.LoadTexture"/>); does nothing when it is missing.</summary>
    void Preload(string path);
}
