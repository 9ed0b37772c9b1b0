using System.Buffers.Binary;

namespace Vela.Desktop.Rendering;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc), because the font loader only reads a
/// single face that starts at offset 0: the face's table directory is copied and its table offsets rebased.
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
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection (no 'ttcf' header)");
        var count = FaceCount(data);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {count} faces");

        var faceOffset = checked((int)ReadU32(data, 12 + 4 * index));
        var numTables = ReadU16(data, faceOffset + 4);
        var directoryLength = 12 + 16 * numTables;

        // New layout: offset table, table records, then each table padded to 4 bytes.
        var size = directoryLength;
        for (var t = 0; t < numTables; t++)
            size = checked(size + Pad4((int)ReadU32(data, faceOffset + 12 + 16 * t + 12)));

        var face = new byte[size];
        data.Slice(faceOffset, directoryLength).CopyTo(face);
        var write = directoryLength;
        for (var t = 0; t < numTables; t++)
        {
            var record = faceOffset + 12 + 16 * t;
            var offset = checked((int)ReadU32(data, record + 8));
            var length = checked((int)ReadU32(data, record + 12));
            if (offset < 0 || length < 0 || offset + length > data.Length)
                throw new InvalidDataException($"table {t} of face {index} lies outside the file");
            data.Slice(offset, length).CopyTo(face.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * t + 8), (uint)write);
            write += Pad4(length);
        }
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

    private static int Pad4(int n) => (n + 3) & ~3;

    private static uint ReadU32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..])
            : throw new InvalidDataException("font file is truncated");

    private static int ReadU16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..])
            : throw new InvalidDataException("font file is truncated");
}
