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
