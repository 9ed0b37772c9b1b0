using Vela.App.Platform;
using Vela.Desktop.Hosting;
using Vela.Engine;

namespace Vela.Desktop.Video;

/// <summary>Hangs the clip player on the loop when ffmpeg is installed; says once, with the install line, when it is not.</summary>
public static class DesktopVideo
{
    public static readonly string MissingDecoderMessage =
        $"ffmpeg is not installed, so the splash clips are skipped; install it with: {FfmpegTools.InstallLine}";

    public static DesktopVideoPlayer? Install(EngineLoop loop, DesktopHost host)
    {
        var tools = FfmpegTools.Find();
        if (tools == null)
        {
            // Once, on stderr either way: a build that logs nothing still tells the user how to install it.
            if (Log.Enabled) Log.Warning(MissingDecoderMessage);
            else Console.Error.WriteLine($"vela: {MissingDecoderMessage}");
            return null;
        }
        var audio = new AudioOutput();
        var player = new DesktopVideoPlayer(loop, tools, () => host.Renderer, audio);
        // Opening the device can take a while; the first frame is not kept waiting for it.
        host.FirstFrameShown += audio.Open;
        host.OnQuit.Add(() =>
        {
            player.Dispose();
            audio.Close();
            return Task.CompletedTask;
        });
        loop.SetService<IVideoPlayer>(player);
        loop.SetService<IVideoClipSource>(new FfmpegClipSource(tools));
        return player;
    }
}
