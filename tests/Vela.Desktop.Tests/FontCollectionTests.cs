/*
 * Tests FontCollection, which takes one face out of a TrueType collection as a standalone font.
 * Most tests use a tiny two-face collection built in memory, whose tables are readable ASCII, so a
 * wrong offset shows up as wrong text. The others read the installed Noto collection. ExtractFace
 * works on bytes already in memory and ReadFace on a path, and both must give identical bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Vela.Desktop.Rendering;

namespace Vela.Desktop.Tests;

public class FontCollectionTests
{
    private const string NotoCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>A two-face collection; the faces share the "glyf" table, as real collections do.</summary>
    private static byte[] Collection()
    {
        // Its 13 bytes are padded to 16, so the next table starts on a multiple of 4.
        var shared = Encoding.ASCII.GetBytes("SHARED-GLYPHS"); // 13 bytes: not a multiple of 4
        var head0 = Encoding.ASCII.GetBytes("head-of-face-0");
        var head1 = Encoding.ASCII.GetBytes("face-1-head!");
        var tables = new MemoryStream();
        // The collection header is 12 bytes plus a 4-byte offset per face, 20 in all. Each face's
        // directory is 12 bytes plus 16 per table, 44 in all, so table data starts at 20 + 2 * 44
        // = 108.
        var header = 12 + 4 * 2;
        var dir = 12 + 16 * 2;
        var dataStart = header + 2 * dir;
        // Returns the table's offset from the start of the whole file, taken before writing, then
        // pads with zeros to a multiple of 4. The three tables land at 108, 124 and 140.
        int Put(byte[] t) { var at = dataStart + (int)tables.Length; tables.Write(t); while (tables.Length % 4 != 0) tables.WriteByte(0); return at; }
        var sharedAt = Put(shared);
        var head0At = Put(head0);
        var head1At = Put(head1);

        var file = new byte[dataStart + tables.Length];
        // A local function cannot capture a span local, so each one asks for a fresh span over the
        // same array.
        Span<byte> S() => file.AsSpan();
        var s = S();
        Encoding.ASCII.GetBytes("ttcf").CopyTo(s);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 2);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)header);
        BinaryPrimitives.WriteUInt32BigEndian(s[16..], (uint)(header + dir));
        void Face(int at, int headAt, int headLength)
        {
            var s = S();
            Encoding.ASCII.GetBytes("OTTO").CopyTo(s[at..]);
            BinaryPrimitives.WriteUInt16BigEndian(s[(at + 4)..], 2);
            void Record(int i, string tag, int offset, int length)
            {
                var s = S();
                var r = at + 12 + 16 * i;
                Encoding.ASCII.GetBytes(tag).CopyTo(s[r..]);
                BinaryPrimitives.WriteUInt32BigEndian(s[(r + 8)..], (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(s[(r + 12)..], (uint)length);
            }
            // Both faces' first record points at the same offset, 108; only "head" differs.
            Record(0, "glyf", sharedAt, shared.Length);
            Record(1, "head", headAt, headLength);
        }
        Face(header, head0At, head0.Length);
        Face(header + dir, head1At, head1.Length);
        tables.ToArray().CopyTo(s[dataStart..]);
        return file;
    }

    /// <summary>
    /// Reads a table through the record at the given directory position, taking its offset from the
    /// start of the extracted face, so an offset left relative to the collection would give wrong
    /// text or throw.
    /// </summary>
    private static string Table(byte[] face, int index)
    {
        var r = 12 + 16 * index;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 8));
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 12));
        Assert.Equal(0, offset % 4);
        return Encoding.ASCII.GetString(face, offset, length);
    }

    [Theory]
    [InlineData(0, "head-of-face-0")]
    [InlineData(1, "face-1-head!")]
    public void A_face_comes_out_standalone_with_its_own_tables_at_rebased_offsets(int index, string head)
    {
        var face = FontCollection.ExtractFace(Collection(), index);
        Assert.False(FontCollection.IsCollection(face));
        Assert.Equal("OTTO", Encoding.ASCII.GetString(face, 0, 4));
        Assert.Equal(["glyf", "head"], FontCollection.TableTags(face));
        Assert.Equal("SHARED-GLYPHS", Table(face, 0));
        Assert.Equal(head, Table(face, 1));
    }

    [Fact]
    public void Wrong_input_is_refused()
    {
        var ttc = Collection();
        Assert.Equal(2, FontCollection.FaceCount(ttc));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(ttc, 2));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(Encoding.ASCII.GetBytes("OTTO-not-a-collection"), 0));
        // The file is 152 bytes and face 1's "head" fills 140 to 152, so dropping 8 bytes cuts
        // into that table while its directory stays whole.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc.AsSpan(0, ttc.Length - 8).ToArray(), 1));
    }

    [Fact]
    public void The_first_face_of_the_installed_Noto_collection_is_the_Japanese_one()
    {
        Assert.True(File.Exists(NotoCollection), $"{NotoCollection} is missing: scripts/setup.sh installs fonts-noto-cjk");
        var face = FontCollection.ExtractFace(File.ReadAllBytes(NotoCollection), 0);
        Assert.Contains("CFF ", FontCollection.TableTags(face));
        Assert.Contains("cmap", FontCollection.TableTags(face));
        // The tag's position in the list serves as its record number, which holds only while
        // TableTags keeps directory order.
        var name = FontCollection.TableTags(face).ToList().IndexOf("name");
        var r = 12 + 16 * name;
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 8));
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 12));
        // Decodes the whole table as UTF-16, its binary header included, so only a search for the
        // name makes sense, not an equality check.
        var names = Encoding.BigEndianUnicode.GetString(face, offset, length);
        Assert.Contains("Noto Sans CJK JP", names);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Reading_a_face_from_the_file_gives_the_same_bytes_as_extracting_it_from_the_whole_file(int index)
    {
        var ttc = Collection();
        var path = Path.Combine(Path.GetTempPath(), $"vela-ttc-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        try
        {
            using var face = FontCollection.ReadFace(path, index);
            Assert.Equal(FontCollection.ExtractFace(ttc, index), face.Span.ToArray());
            Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ReadFace(path, 2));
            File.WriteAllBytes(path, ttc.AsSpan(0, ttc.Length - 8).ToArray());
            Assert.Throws<InvalidDataException>(() => FontCollection.ReadFace(path, 1));
            // A single face is read whole.
            File.WriteAllBytes(path, Encoding.ASCII.GetBytes("OTTO-not-a-collection"));
            // ExtractFace throws on these same bytes; ReadFace accepts them.
            using var single = FontCollection.ReadFace(path, 0);
            Assert.Equal("OTTO-not-a-collection", Encoding.ASCII.GetString(single.Span));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_installed_Noto_face_read_table_by_table_matches_the_one_taken_from_the_whole_collection()
    {
        using var face = FontCollection.ReadFace(NotoCollection, 0);
        var whole = File.ReadAllBytes(NotoCollection);
        // Being shorter than the collection shows that one face was taken, not the file whole.
        Assert.True(face.Length < whole.Length);
        Assert.True(face.Span.SequenceEqual(FontCollection.ExtractFace(whole, 0)));
    }
}
