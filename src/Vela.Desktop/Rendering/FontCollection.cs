using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Vela.Desktop.Rendering;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc), because the font loader only reads a
/// single face that starts at offset 0: the face's table directory is copied and its table offsets rebased.
/// From a file only that face's tables are read (the Noto collection holds ten faces in 19 MB).
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..])) : 1;

    /// <summary>The bytes of face <paramref name="index"/> as a standalone font file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        var source = new SpanSource(data);
        var plan = Plan(ref source, index);
        var face = new byte[plan.Size];
        plan.CopyInto(ref source, face);
        return face;
    }

    /// <summary>
    /// A font file as the font loader wants it, in native memory (freed when disposed, not left to the GC):
    /// face <paramref name="index"/> of a collection, read table by table, or the whole file of a single face.
    /// </summary>
    public static FontData ReadFace(string path, int index)
    {
        using var handle = File.OpenHandle(path);
        var source = new FileSource(handle);
        Span<byte> tag = stackalloc byte[12];
        source.Read(0, tag);
        if (!IsCollection(tag))
        {
            var whole = new FontData(checked((int)source.Length));
            try { source.Read(0, whole.Span); }
            catch { whole.Dispose(); throw; }
            return whole;
        }
        var plan = Plan(ref source, index);
        var face = new FontData(plan.Size);
        try { plan.CopyInto(ref source, face.Span); }
        catch { face.Dispose(); throw; }
        return face;
    }

    /// <summary>Tags of the tables of a single face, in directory order.</summary>
    public static IReadOnlyList<string> TableTags(ReadOnlySpan<byte> face)
    {
        var numTables = ReadU16(face, 4);
        var tags = new List<string>(numTables);
        for (var t = 0; t < numTables; t++)
            tags.Add(System.Text.Encoding.ASCII.GetString(face.Slice(12 + 16 * t, 4)));
        return tags;
    }

    private static FacePlan Plan<TSource>(ref TSource source, int index) where TSource : IByteSource, allows ref struct
    {
        Span<byte> header = stackalloc byte[12];
        source.Read(0, header);
        if (!IsCollection(header)) throw new InvalidDataException("not a font collection (no 'ttcf' header)");
        var count = FaceCount(header);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {count} faces");

        Span<byte> offsetEntry = stackalloc byte[4];
        source.Read(12 + 4L * index, offsetEntry);
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(offsetEntry);
        Span<byte> offsetTable = stackalloc byte[12];
        source.Read(faceOffset, offsetTable);
        var numTables = ReadU16(offsetTable, 4);
        var directory = new byte[12 + 16 * numTables];
        source.Read(faceOffset, directory);

        // New layout: offset table, table records, then each table padded to 4 bytes.
        var size = directory.Length;
        for (var t = 0; t < numTables; t++)
        {
            var record = 12 + 16 * t;
            var offset = ReadU32(directory, record + 8);
            var length = ReadU32(directory, record + 12);
            if (length > int.MaxValue || offset + length > source.Length)
                throw new InvalidDataException($"table {t} of face {index} lies outside the file");
            size = checked(size + Pad4((int)length));
        }
        return new FacePlan(directory, size);
    }

    private readonly record struct FacePlan(byte[] Directory, int Size)
    {
        public void CopyInto<TSource>(ref TSource source, Span<byte> face) where TSource : IByteSource, allows ref struct
        {
            Directory.CopyTo(face);
            var numTables = (Directory.Length - 12) / 16;
            var write = Directory.Length;
            for (var t = 0; t < numTables; t++)
            {
                var record = 12 + 16 * t;
                var offset = ReadU32(Directory, record + 8);
                var length = (int)ReadU32(Directory, record + 12);
                source.Read(offset, face.Slice(write, length));
                face.Slice(write + length, Pad4(length) - length).Clear();
                BinaryPrimitives.WriteUInt32BigEndian(face[(record + 8)..], (uint)write);
                write += Pad4(length);
            }
        }
    }

    private interface IByteSource
    {
        long Length { get; }

        /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; a short read is a truncated file.</summary>
        void Read(long offset, scoped Span<byte> into);
    }

    private readonly ref struct SpanSource(ReadOnlySpan<byte> data) : IByteSource
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public long Length => _data.Length;

        public void Read(long offset, scoped Span<byte> into)
        {
            if (offset < 0 || offset + into.Length > _data.Length) throw new InvalidDataException("font file is truncated");
            _data.Slice((int)offset, into.Length).CopyTo(into);
        }
    }

    private readonly struct FileSource(SafeFileHandle handle) : IByteSource
    {
        public long Length { get; } = RandomAccess.GetLength(handle);

        public void Read(long offset, scoped Span<byte> into)
        {
            if (offset < 0 || offset + into.Length > Length) throw new InvalidDataException("font file is truncated");
            while (into.Length > 0)
            {
                var n = RandomAccess.Read(handle, into, offset);
                if (n <= 0) throw new InvalidDataException("font file is truncated");
                into = into[n..];
                offset += n;
            }
        }
    }

    private static int Pad4(int n) => (n + 3) & ~3;

    private static uint ReadU32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..])
            : throw new InvalidDataException("font file is truncated");

    private static int ReadU16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..])
            : throw new InvalidDataException("font file is truncated");
}
