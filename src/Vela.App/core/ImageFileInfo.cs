using System.Buffers.Binary;

namespace Vela.App;

/// <summary>Reads the pixel size of an image file from its header, without decoding it.</summary>
public static class ImageFileInfo
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height of a PNG file, or null when the file is missing or not a PNG.</summary>
    public static (int Width, int Height)? TryGetSize(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
            if (!header[..8].SequenceEqual(PngSignature) || header[12] != 'I' || header[13] != 'H' ||
                header[14] != 'D' || header[15] != 'R') return null;
            var width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
            var height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
            return width > 0 && height > 0 ? (width, height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
