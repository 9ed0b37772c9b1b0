using Raylib_cs;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>A decoded frame: tightly packed RGBA rows (the GPU's own layout, so the upload needs no conversion).</summary>
internal sealed record DecodedFrame(byte[] Rgba, int Width, int Height);

/// <summary>
/// Decodes the browser's JPEG frames on a worker thread (neither decoder needs GL). Only the newest
/// frame matters: one that arrives while another is decoding replaces the waiting one.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly object _lock = new();
    private readonly Action<DecodedFrame> _decoded;
    private readonly Thread _thread;
    private string? _pending;
    private bool _disposed;

    static FrameDecoder()
    {
        // Every decode logs a line at raylib's default level; at 60 frames a second that is noise.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public FrameDecoder(Action<DecodedFrame> decoded)
    {
        _decoded = decoded;
        _thread = new Thread(Run) { IsBackground = true, Name = "web view frame decoder" };
        _thread.Start();
    }

    /// <summary>Any thread: the newest frame, as the protocol sends it (base64 JPEG).</summary>
    public void Submit(string base64Jpeg)
    {
        lock (_lock)
        {
            _pending = base64Jpeg;
            Monitor.Pulse(_lock);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            Monitor.Pulse(_lock);
        }
    }

    private void Run()
    {
        while (true)
        {
            string data;
            lock (_lock)
            {
                while (_pending == null && !_disposed) Monitor.Wait(_lock);
                if (_disposed) return;
                data = _pending!;
                _pending = null;
            }
            try
            {
                if (Decode(Convert.FromBase64String(data)) is { } frame) _decoded(frame);
            }
            catch (Exception e)
            {
                Log.Warning($"web view: a frame could not be decoded: {e.Message}");
            }
        }
    }

    internal static DecodedFrame? Decode(byte[] jpeg) =>
        TurboJpeg.IsAvailable ? TurboJpeg.Decode(jpeg) ?? DecodeWithRaylib(jpeg) : DecodeWithRaylib(jpeg);

    internal static unsafe DecodedFrame? DecodeWithRaylib(byte[] jpeg)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            var pixels = image.Width * image.Height;
            var rgba = new byte[pixels * 4];
            if (image.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8)
            {
                // raylib's own conversion goes through floats per pixel and costs more than the decode.
                var src = (byte*)image.Data;
                fixed (byte* dst = rgba)
                {
                    var d = (uint*)dst;
                    for (var i = 0; i < pixels; i++, src += 3)
                        d[i] = src[0] | ((uint)src[1] << 8) | ((uint)src[2] << 16) | 0xFF000000u;
                }
            }
            else
            {
                if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                    Raylib.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<byte>(image.Data, pixels * 4).CopyTo(rgba);
            }
            return new DecodedFrame(rgba, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
