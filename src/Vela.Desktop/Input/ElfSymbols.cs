/*
 * Walks the section headers of an ELF image held in memory, follows each symbol table's link to
 * the string table with its names, and keeps the functions whose names were asked for. An
 * unsuitable file header gives null, but a malformed table or entry is only skipped, so the result
 * may lack wanted names.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vela.Desktop.Input;

/// <summary>Reads function symbols (name to address in the file) from a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private const int FunctionType = 2;

    /// <summary>The wanted names that are functions in the symbol tables; null when this is no ELF64 LE file.</summary>
    public static Dictionary<string, ulong>? Read(byte[] file, IReadOnlyCollection<string> wanted)
    {
        var span = file.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F') return null;
        if (span[4] != 2 || span[5] != 1) return null; // 64-bit, little-endian

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // An ELF64 section header takes 64 bytes; larger ones are accepted because the size read
        // here is also the stride between headers.
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)span.Length) return null;

        var want = wanted.ToHashSet();
        var found = new Dictionary<string, ulong>();
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SymbolTable or DynamicSymbolTable)) continue;
            var (offset, size) = (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // A symbol entry takes 24 bytes. The minimum also rules out a zero size, with which
            // the loop below would never advance.
            if (link >= sectionCount || entrySize < 24 || offset + size > (ulong)span.Length) continue;

            var names = span.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            var (namesAt, namesSize) = (BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]));
            if (namesAt + namesSize > (ulong)span.Length) continue;
            var strings = span.Slice((int)namesAt, (int)namesSize);

            // A partial entry at the end is ignored: 60 bytes of 24-byte entries give two symbols.
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var entry = span.Slice((int)at, 24);
                // The low four bits hold the type, the high four the binding: 0x12, a global
                // function, gives 2.
                if ((entry[4] & 0xF) != FunctionType) continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // When a name occurs again, in this table or a later one, the last value wins.
                if (want.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            }
        }
        return found;
    }
}
