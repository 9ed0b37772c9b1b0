/*
 * Checks that a font disposes its face data once the atlases are rasterised and loads it again
 * when new codepoints are added. CountingLoader serves as the font's face source and keeps every
 * face it handed out, so disposal can be inspected afterwards. It reads a real Noto collection
 * from a fixed system path.
 */
using Vela.Desktop.Rendering;

namespace Vela.Desktop.Tests;

/// <summary>The font face (16 MB for Noto CJK) is held only while atlases are rasterised from it.</summary>
public class RaylibFontMemoryTests
{
    private const string NotoCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private sealed class CountingLoader
    {
        private readonly List<FontData> _loaded = [];

        public FontData Load()
        {
            var face = FontCollection.ReadFace(NotoCollection, 0);
            lock (_loaded) _loaded.Add(face);
            return face;
        }

        public List<FontData> Loaded
        {
            // A copy taken under the lock, as loading may happen on another thread; the first list
            // therefore keeps its count while the later one grows.
            get { lock (_loaded) return _loaded.ToList(); }
        }
    }

    [Fact]
    public async Task The_face_is_freed_once_the_atlases_are_rasterised_and_read_again_when_they_grow()
    {
        var loader = new CountingLoader();
        using var font = new RaylibFont("noto", loader.Load);
        font.Prepare(Task.FromResult<IEnumerable<string>>(["漢字"]));
        await font.WhenRasterised().WaitAsync(TimeSpan.FromSeconds(60));

        var first = loader.Loaded;
        Assert.NotEmpty(first);
        Assert.All(first, face => Assert.True(face.IsDisposed, "the font still holds its face after rasterising"));

        font.AddCodepoints(["語"]);
        font.Prepare();
        await font.WhenRasterised().WaitAsync(TimeSpan.FromSeconds(60));
        var all = loader.Loaded;
        Assert.True(all.Count > first.Count, "growing the atlases read the face again");
        Assert.All(all, face => Assert.True(face.IsDisposed));
    }
}
