using Vela.Engine;

namespace Vela.App.Platform;

/// <summary>A video clip the player can play: its picture size and its number of frames.</summary>
public interface IVideoClip
{
    int Width { get; }
    int Height { get; }
    long FrameCount { get; }
}

/// <summary>Plays a clip into a texture that a raw image element shows.</summary>
public interface IVideoPlayer
{
    IVideoClip? Clip { get; set; }

    /// <summary>Index of the frame shown now; settable to seek.</summary>
    long Frame { get; set; }

    /// <summary>The current picture, or null before the first frame.</summary>
    ITexture? Texture { get; }

    void Play();
    void Stop();
}

/// <summary>Opens clip files for the platform's video player.</summary>
public interface IVideoClipSource
{
    /// <summary>
    /// A clip for the file; its size and frame count are known once it has been read (reading starts here and
    /// may still run). A clip that turns out unreadable has no frames.
    /// </summary>
    IVideoClip Open(string file);
}
