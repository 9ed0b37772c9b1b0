using System.Runtime.InteropServices;

namespace Vela.WebView.Chromium;

/// <summary>
/// The system's libjpeg-turbo: decodes straight into RGBA with SIMD, several times faster than raylib's
/// decoder, which stays as the fallback where the library is not installed.
/// </summary>
internal static partial class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;

    [ThreadStatic] private static nint _handle;
    private static bool? _available;

    public static bool IsAvailable
    {
        get
        {
            if (_available is { } known) return known;
            try { _available = NativeLibrary.TryLoad(Library, out _) && Handle() != 0; }
            catch (Exception) { _available = false; }
            return _available.Value;
        }
    }

    /// <summary>Tightly packed RGBA rows, or null when the data is not a JPEG the library can read.</summary>
    public static unsafe DecodedFrame? Decode(byte[] jpeg)
    {
        var handle = Handle();
        if (handle == 0 || jpeg.Length == 0) return null;
        fixed (byte* src = jpeg)
        {
            if (tjDecompressHeader3(handle, src, (nuint)jpeg.Length, out var width, out var height, out _, out _) != 0) return null;
            if (width <= 0 || height <= 0) return null;
            var rgba = new byte[width * height * 4];
            fixed (byte* dst = rgba)
            {
                if (tjDecompress2(handle, src, (nuint)jpeg.Length, dst, width, width * 4, height, PixelFormatRgba, 0) != 0) return null;
            }
            return new DecodedFrame(rgba, width, height);
        }
    }

    // One decompressor per decoding thread: the library's handles are not to be shared across threads.
    private static nint Handle()
    {
        if (_handle == 0) _handle = tjInitDecompress();
        return _handle;
    }

    [LibraryImport(Library)]
    private static partial nint tjInitDecompress();

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompressHeader3(nint handle, byte* jpegBuf, nuint jpegSize,
        out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompress2(nint handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);
}
