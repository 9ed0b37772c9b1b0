using System.Runtime.InteropServices;

namespace Vela.Desktop.Rendering;

/// <summary>
/// The bytes of a font face in native memory, held only while atlases are rasterised from them. Megabytes
/// of managed array would sit on the large-object heap until a full collection, which an idle app never has.
/// </summary>
public sealed unsafe class FontData : IDisposable
{
    private byte* _bytes;

    public FontData(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Length = length;
        _bytes = (byte*)NativeMemory.Alloc((nuint)length);
    }

    public int Length { get; }

    public bool IsDisposed => _bytes == null;

    public Span<byte> Span => _bytes != null ? new Span<byte>(_bytes, Length) : throw new ObjectDisposedException(nameof(FontData));

    public void Dispose()
    {
        var p = _bytes;
        _bytes = null;
        if (p != null) NativeMemory.Free(p);
    }
}
