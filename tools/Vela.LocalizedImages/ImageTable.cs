using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vela.LocalizedImages;

/// <summary>The table of pictures: fonts, named styles, and the images with their texts per language.</summary>
public sealed class ImageTable
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public List<string> Languages { get; set; } = ["ja", "en", "fr", "de", "es"];
    public FontFiles Fonts { get; set; } = new();
    public Dictionary<string, ImageStyle> Styles { get; set; } = [];
    public List<ImageEntry> Images { get; set; } = [];
}

public sealed class FontFiles
{
    public string Regular { get; set; } = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public string Bold { get; set; } = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    /// <summary>Face of a font collection: 0 is the Japanese face of the Noto CJK collection.</summary>
    public int Face { get; set; }
}

/// <summary>How an image looks: its kind ("button", "bar", "text", "splash", "logo", "spinner", "mark"), size, colours and type.</summary>
public sealed class ImageStyle
{
    public string Kind { get; set; } = "button";
    public int Width { get; set; }
    public int Height { get; set; } = 120;
    public int MinWidth { get; set; }
    public int MaxWidth { get; set; } = 1000;
    public int PaddingX { get; set; } = 48;
    public float Radius { get; set; }
    public string? Fill { get; set; }
    public string? Stroke { get; set; }
    public float StrokeWidth { get; set; } = 4;
    public string Text { get; set; } = "#FFFFFF";
    public float FontSize { get; set; } = 44;
    public bool Bold { get; set; } = true;

    /// <summary>The smallest type the caption may be fitted down to; a text that would need less is refused. 0: no limit.</summary>
    public float MinFontSize { get; set; }
    public string Sub { get; set; } = "#57606A";
    public float SubFontSize { get; set; } = 40;
    public string Accent { get; set; } = "#1F6FEB";

    /// <summary>How a text picture's lines sit: "center" (default) or "left" (after the side padding).</summary>
    public string Align { get; set; } = "center";

    /// <summary>A mark drawn before a bar's caption ("reload"), or none.</summary>
    public string? Icon { get; set; }

    /// <summary>The mark's width and height, pixels.</summary>
    public int IconSize { get; set; } = 56;

    /// <summary>Space between the mark and the caption, pixels.</summary>
    public int IconGap { get; set; } = 22;
}

/// <summary>
/// One picture. A path with "{lang}" is rendered once per language with that language's text;
/// a path without it is rendered once, with <see cref="Label"/>. A picture with "{lang}" and no text (a plain strip
/// that each language's folder must still hold) uses <see cref="Label"/> for every language.
/// </summary>
public sealed class ImageEntry
{
    public string Path { get; set; } = "";
    public string Style { get; set; } = "";
    public Dictionary<string, string>? Text { get; set; }
    public Dictionary<string, string>? SubText { get; set; }
    public string? Label { get; set; }
    public int? Width { get; set; }

    /// <summary>The mark of a footer tab ("home", "config", "search", "mypage", "debug") or of a mark picture ("check", "cross"); overrides the style's.</summary>
    public string? Icon { get; set; }
}
