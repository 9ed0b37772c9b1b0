using System.Text.Json;
using SkiaSharp;

namespace Vela.LocalizedImages;

/// <summary>
/// Renders the app's text-bearing pictures from one table (images.json): one PNG per image and
/// language under the resources folder. A window that needs a new localised button adds one line
/// to the table and runs this tool. With --check it renders in memory and reports pictures on disk
/// that differ from the table, so a stale or hand-edited picture is caught.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var toolDir = AppContext.BaseDirectory;
        string? table = null, output = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--table": table = args[++i]; break;
                case "--out": output = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine("usage: Vela.LocalizedImages [--table images.json] [--out resources] [--check]");
                    return 2;
            }
        }
        var repo = FindRepository(toolDir) ?? FindRepository(Directory.GetCurrentDirectory());
        table ??= repo != null ? Path.Combine(repo, "tools", "Vela.LocalizedImages", "images.json") : "images.json";
        output ??= repo != null ? Path.Combine(repo, "resources") : "resources";

        var spec = JsonSerializer.Deserialize<ImageTable>(File.ReadAllText(table), ImageTable.JsonOptions)
                   ?? throw new InvalidDataException($"{table} is empty");
        using var renderer = new ImageRenderer(spec);
        var written = 0;
        var stale = new List<string>();
        foreach (var (relative, png) in renderer.RenderAll())
        {
            var path = Path.Combine(output, relative + ".png");
            if (check)
            {
                if (!File.Exists(path) || !PictureComparer.Same(File.ReadAllBytes(path), png)) stale.Add(relative);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(png)) continue;
            File.WriteAllBytes(path, png);
            written++;
        }

        if (check)
        {
            // Every text the app shows must have real glyphs in the app's font, not boxes or question marks.
            var texts = spec.Images.SelectMany(i => (i.Text?.Values ?? Enumerable.Empty<string>()).Concat(i.SubText?.Values ?? Enumerable.Empty<string>()).Append(i.Label ?? ""))
                .Concat(GlyphCoverage.TextTables(output));
            var missing = GlyphCoverage.Missing(renderer, texts);
            foreach (var (character, text) in missing) Console.WriteLine($"no glyph for U+{character:X4} in \"{text}\"");
            foreach (var s in stale) Console.WriteLine($"stale: {s}.png");
            Console.WriteLine(stale.Count == 0 && missing.Count == 0
                ? "all pictures match the table and every text has glyphs in the app's font"
                : $"{stale.Count} pictures differ from the table, {missing.Count} characters have no glyph");
            return stale.Count == 0 && missing.Count == 0 ? 0 : 1;
        }
        Console.WriteLine($"{written} pictures written under {output}");
        return 0;
    }

    private static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vela.sln"))) return dir.FullName;
        return null;
    }
}
