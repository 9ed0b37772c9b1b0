using System.Numerics;

namespace Vela.Engine;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text in its rect: font by id, size in canvas units, colour, alignment, wrapping and line spacing. Its
/// layout is kept until the text, font, size or width changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private string? _fontId;
    private float _fontSize = 36f;
    private float _characterSpacing;
    private float _lineSpacing = 1f;
    private bool _wrap = true;
    private HorizontalAlign _alignment = HorizontalAlign.Left;
    private float _horizontalOffset;
    private VerticalAlign _verticalAlignment = VerticalAlign.Top;

    private TextLayout? _layout;
    private (string, IFont, float, float, float, float?) _layoutKey;
    private TextLayout? _unwrapped;
    private (string, IFont, float, float, float) _unwrappedKey;

    /// <summary>Counts layouts built, so tests can tell a cached text from a rebuilt one.</summary>
    internal int LayoutBuilds { get; private set; }

    public Text() => Color = Color.Black;

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set { value ??= ""; if (_content == value) return; _content = value; MarkChanged(); }
    }

    /// <summary>Id of a font in the loop's <see cref="FontLibrary"/>; null: the default font.</summary>
    public string? FontId
    {
        get => _fontId;
        set { if (_fontId == value) return; _fontId = value; MarkChanged(); }
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); MarkChanged(); }
    }

    /// <summary>Extra space between characters, canvas units.</summary>
    public float CharacterSpacing
    {
        get => _characterSpacing;
        set { if (_characterSpacing == value) return; _characterSpacing = value; MarkChanged(); }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; MarkChanged(); }
    }

    /// <summary>Break lines to the rect's width (else lines run past it).</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap == value) return; _wrap = value; MarkChanged(); }
    }

    public HorizontalAlign Alignment
    {
        get => _alignment;
        set { if (_alignment == value) return; _alignment = value; MarkChanged(); }
    }

    public VerticalAlign VerticalAlignment
    {
        get => _verticalAlignment;
        set { if (_verticalAlignment == value) return; _verticalAlignment = value; MarkChanged(); }
    }

    /// <summary>Shifts the lines left by this many units (an input field scrolling a long value to its caret).</summary>
    public float HorizontalOffset
    {
        get => _horizontalOffset;
        set { if (_horizontalOffset == value) return; _horizontalOffset = value; MarkChanged(); }
    }

    public IFont Font => Loop is { } loop ? FontLibrary.Of(loop).Get(_fontId) : FakeFont.Instance;

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float PreferredWidth => Unwrapped().Width;

    /// <summary>Height of all lines, wrapped to the current width when wrapping is on.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>Height of all lines when wrapped (if wrapping is on) at <paramref name="width"/> canvas units.</summary>
    public float PreferredHeightAt(float width) =>
        !_wrap || MathF.Abs(width - Rect.LocalRect.Width) < 0.01f
            ? PreferredHeight
            : TextLayout.Build(Font, _content, _fontSize, _characterSpacing, _lineSpacing, width).Height;

    /// <summary>The lines as drawn at the current width.</summary>
    public TextLayout Layout
    {
        get
        {
            var font = Font;
            float? width = _wrap ? Rect.LocalRect.Width : null;
            var key = (_content, font, _fontSize, _characterSpacing, _lineSpacing, width);
            if (_layout != null && _layoutKey == key) return _layout;
            _layout = TextLayout.Build(font, _content, _fontSize, _characterSpacing, _lineSpacing, width);
            _layoutKey = key;
            LayoutBuilds++;
            return _layout;
        }
    }

    private TextLayout Unwrapped()
    {
        var font = Font;
        var key = (_content, font, _fontSize, _characterSpacing, _lineSpacing);
        if (_unwrapped != null && _unwrappedKey == key) return _unwrapped;
        _unwrapped = TextLayout.Build(font, _content, _fontSize, _characterSpacing, _lineSpacing, null);
        _unwrappedKey = key;
        return _unwrapped;
    }

    /// <summary>Top-left of line <paramref name="index"/> in the rect's own space.</summary>
    public Vector2 LineOrigin(int index)
    {
        var layout = Layout;
        var r = Rect.LocalRect;
        var y = _verticalAlignment switch
        {
            VerticalAlign.Middle => r.Y + (r.Height - layout.Height) / 2,
            VerticalAlign.Bottom => r.Bottom - layout.Height,
            _ => r.Y,
        };
        var w = index < layout.Lines.Count ? layout.Lines[index].Width : 0;
        var x = _alignment switch
        {
            HorizontalAlign.Center => r.X + (r.Width - w) / 2,
            HorizontalAlign.Right => r.Right - w,
            _ => r.X,
        };
        return new Vector2(x - _horizontalOffset, y + index * layout.LineHeight);
    }

    protected internal override void Build(DrawListBuilder b)
    {
        if (_content.Length == 0 || _fontSize <= 0) return;
        var color = DrawColor(b);
        if (color.A == 0) return;
        var m = Rect.WorldMatrix;
        var k = ScaleOf(m);
        var layout = Layout;
        var font = Font;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var (line, width) = layout.Lines[i];
            if (line.Length == 0) continue;
            var origin = LineOrigin(i);
            var bounds = new RectF(origin.X, origin.Y, width, layout.LineHeight).Transform(m);
            if (!b.IsVisible(bounds)) continue;
            b.DrawText(font, line, Vector2.Transform(origin, m), _fontSize * k, _characterSpacing * k, color);
        }
    }
}
