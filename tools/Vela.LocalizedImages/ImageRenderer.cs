/*
 * Turns an ImageTable into PNG bytes. RenderAll walks the entries, finds each one's style, repeats
 * entries whose path holds "{lang}" for each language, and lets Render choose a drawing method by
 * the style's Kind. The drawing methods settle font and picture size first, then pass a callback
 * to Draw, which owns the surface and does the encoding. The two typefaces are loaded once and
 * shared, so finish enumerating RenderAll before calling Dispose.
 */
using SkiaSharp;

namespace Vela.LocalizedImages;

/// <summary>Draws the table's pictures with the app's font into PNG bytes.</summary>
public sealed class ImageRenderer : IDisposable
{
    private readonly ImageTable _table;
    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;

    /// <summary>
    /// Both faces are loaded up front, so a missing font fails here and not halfway through the
    /// pictures.
    /// </summary>
    public ImageRenderer(ImageTable table)
    {
        _table = table;
        _regular = LoadTypeface(table.Fonts.Regular, table.Fonts.Face);
        _bold = LoadTypeface(table.Fonts.Bold, table.Fonts.Face);
    }

    /// <summary>Whether the app's regular and bold faces both draw this character.</summary>
    public bool HasGlyph(int codepoint)
    {
        using var regular = new SKFont(_regular);
        using var bold = new SKFont(_bold);
        return regular.ContainsGlyph(codepoint) && bold.ContainsGlyph(codepoint);
    }

    /// <summary>
    /// FromFile signals a font it cannot load by returning null, which becomes an exception naming
    /// the file. The face number picks one font inside a collection file.
    /// </summary>
    private static SKTypeface LoadTypeface(string path, int face) =>
        SKTypeface.FromFile(path, face) ?? throw new FileNotFoundException($"font {path} (face {face}) cannot be loaded");

    /// <summary>Every picture of the table: its resource path (without ".png") and its PNG bytes.</summary>
    public IEnumerable<(string Path, byte[] Png)> RenderAll()
    {
        // Runs lazily: a picture is drawn only when the caller asks for it, so a bad entry throws
        // midway, after earlier pictures have already been handed out.
        foreach (var entry in _table.Images)
        {
            if (!_table.Styles.TryGetValue(entry.Style, out var style))
                throw new InvalidDataException($"{entry.Path}: no style named \"{entry.Style}\"");
            // Without the placeholder there is one picture, drawn from the label alone; Text and
            // SubText are not consulted.
            if (!entry.Path.Contains("{lang}"))
            {
                yield return (entry.Path, Render(style, entry, entry.Label ?? "", ""));
                continue;
            }
            foreach (var language in _table.Languages)
            {
                // The label stands in only when the entry has no Text map at all. A map that lacks
                // one of the table's languages throws, even if a label is present, so a forgotten
                // translation cannot slip through as the label.
                var text = entry.Text?.GetValueOrDefault(language) ?? (entry.Text is null ? entry.Label : null)
                           ?? throw new InvalidDataException($"{entry.Path}: no text for \"{language}\"");
                // A missing sub text is no error: it becomes an empty string, and the splash and
                // hero pictures then leave that line out.
                var sub = entry.SubText?.GetValueOrDefault(language) ?? "";
                yield return (entry.Path.Replace("{lang}", language), Render(style, entry, text, sub));
            }
        }
    }

    /// <summary>
    /// Only "splash" and "hero" receive the sub text, while "spinner" and "mark" take no text at
    /// all. Kinds are matched exactly, including case.
    /// </summary>
    private byte[] Render(ImageStyle style, ImageEntry entry, string text, string sub) => style.Kind switch
    {
        "button" => Button(style, entry, text),
        "bar" => Bar(style, entry, text),
        "tab" => Tab(style, entry, text),
        "chip" => Chip(style, entry, text),
        "text" => TextOnly(style, entry, text),
        "splash" => Splash(style, text, sub),
        "hero" => Hero(style, text, sub),
        "logo" => Logo(style, text),
        "spinner" => Spinner(style),
        "mark" => Mark(style, entry),
        _ => throw new InvalidDataException($"{entry.Path}: unknown kind \"{style.Kind}\""),
    };

    private byte[] Button(ImageStyle style, ImageEntry entry, string text)
    {
        using var font = FitFont(style, text, style.MaxWidth - 2 * style.PaddingX);
        // The entry's own width wins, then a positive style width, and only then the text decides.
        // Text 201.3 pixels wide with a PaddingX of 24 gives 249.3, rounded up to 250 and then
        // held between MinWidth and MaxWidth.
        var width = entry.Width ?? (style.Width > 0 ? style.Width
            : Math.Clamp((int)MathF.Ceiling(MeasureLines(font, text) + 2 * style.PaddingX), style.MinWidth, style.MaxWidth));
        return Draw(width, style.Height, canvas =>
        {
            // A stroke is centred on its path, so the rectangle is pulled in by half the stroke
            // width to keep the outline inside the picture. With a stroke of 4 the path starts at
            // 2 and the ink at 0.
            var rect = new SKRect(style.StrokeWidth / 2, style.StrokeWidth / 2, width - style.StrokeWidth / 2, style.Height - style.StrokeWidth / 2);
            if (style.Fill != null)
            {
                using var fill = new SKPaint { Color = SKColor.Parse(style.Fill), IsAntialias = true };
                canvas.DrawRoundRect(rect, style.Radius, style.Radius, fill);
            }
            if (style.Stroke != null)
            {
                using var stroke = new SKPaint
                {
                    Color = SKColor.Parse(style.Stroke), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = style.StrokeWidth,
                };
                canvas.DrawRoundRect(rect, style.Radius, style.Radius, stroke);
            }
            DrawLines(canvas, font, text, SKColor.Parse(style.Text), width / 2f, style.Height / 2f);
        });
    }

    // A full-width bar in its own colour, the mark and the caption centred on it as one group.
    private byte[] Bar(ImageStyle style, ImageEntry entry, string text)
    {
        var width = entry.Width ?? style.Width;
        if (width <= 0) throw new InvalidDataException($"{entry.Path}: a bar needs a width");
        // Without an icon both the icon and its gap count as zero, so the sums below centre the
        // text alone.
        var icon = style.Icon != null ? style.IconSize : 0;
        var gap = icon > 0 ? style.IconGap : 0;
        using var font = FitFont(style, text, width - 2 * style.PaddingX - icon - gap);
        var textWidth = MeasureLines(font, text);
        // Left edge of the icon, gap and text taken as one group. In a bar 1080 wide with icon 48,
        // gap 16 and text 300, the group is 364 wide and starts at 358; the text is then centred
        // on 358 + 64 + 150 = 572.
        var left = (width - (icon + gap + textWidth)) / 2f;
        var color = SKColor.Parse(style.Text);
        return Draw(width, style.Height, canvas =>
        {
            // Clear paints the whole surface, so a bar has square corners and no transparent edge.
            canvas.Clear(SKColor.Parse(style.Fill ?? "#000000"));
            switch (style.Icon)
            {
                case null: break;
                case "reload": ReloadMark(canvas, left + icon / 2f, style.Height / 2f, icon, color); break;
                default: throw new InvalidDataException($"{entry.Path}: unknown icon \"{style.Icon}\"");
            }
            DrawLines(canvas, font, text, color, left + icon + gap + textWidth / 2f, style.Height / 2f);
        });
    }

    // A circular arrow turning clockwise, open at the top right where its head points on.
    private static void ReloadMark(SKCanvas canvas, float cx, float cy, float size, SKColor color)
    {
        var radius = size * 0.36f;
        var stroke = size * 0.12f;
        const float start = -30f, sweep = 285f;
        using var line = new SKPaint
        {
            Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, StrokeCap = SKStrokeCap.Round,
        };
        using (var arcBuilder = new SKPathBuilder())
        {
            // Angles are in degrees, clockwise from three o'clock. The arc runs from -30 to 255,
            // which leaves a 75-degree gap from just left of the top round to the upper right.
            arcBuilder.AddArc(new SKRect(cx - radius, cy - radius, cx + radius, cy + radius), start, sweep);
            using var arc = arcBuilder.Detach();
            canvas.DrawPath(arc, line);
        }
        // The arc ends at 255 degrees, where cos is about -0.26 and sin about -0.97: slightly left
        // of the top, with the arrow heading right and a little up.
        var end = (start + sweep) * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(end);
        var tip = new SKPoint(cx + cos * radius, cy + sin * radius);
        // Clockwise on screen: the arrow runs along (-sin, cos); the head's base lies across the arc.
        var along = new SKPoint(-sin, cos);
        var across = new SKPoint(cos, sin);
        var head = size * 0.3f;
        using var builder = new SKPathBuilder();
        // The head's point lies 0.6 of its length ahead of the arc's end and its base 0.4 behind,
        // reaching 0.55 to either side. At size 100 that is 18 ahead, 12 behind and 33 across,
        // enough to cover the arc's round cap.
        builder.MoveTo(tip.X + along.X * head * 0.6f, tip.Y + along.Y * head * 0.6f);
        builder.LineTo(tip.X + across.X * head * 0.55f - along.X * head * 0.4f, tip.Y + across.Y * head * 0.55f - along.Y * head * 0.4f);
        builder.LineTo(tip.X - across.X * head * 0.55f - along.X * head * 0.4f, tip.Y - across.Y * head * 0.55f - along.Y * head * 0.4f);
        builder.Close();
        using var path = builder.Detach();
        using var fill = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawPath(path, fill);
    }

    // A footer tab: its mark above its label, both in the style's colour, on the footer's own background.
    private byte[] Tab(ImageStyle style, ImageEntry entry, string text)
    {
        var width = entry.Width ?? style.Width;
        if (width <= 0) throw new InvalidDataException($"{entry.Path}: a tab needs a width");
        // The entry's icon overrides the style's. Having neither throws before a surface is made;
        // a name that FooterIcons does not know throws later, while drawing.
        var icon = entry.Icon ?? style.Icon ?? throw new InvalidDataException($"{entry.Path}: a tab needs an icon");
        using var font = FitFont(style, text, width - 2 * style.PaddingX);
        var color = SKColor.Parse(style.Text);
        var labelHeight = font.Spacing;
        // Centres icon, gap and one line of label as a column. With height 150, icon 64, gap 8 and
        // a label of 30, the column is 102 high and starts at 24, and the label is centred on 24 +
        // 72 + 15 = 111.
        var top = (style.Height - (style.IconSize + style.IconGap + labelHeight)) / 2f;
        return Draw(width, style.Height, canvas =>
        {
            // With no fill the background stays transparent, as Draw left it.
            if (style.Fill != null) canvas.Clear(SKColor.Parse(style.Fill));
            if (style.Stroke != null)
            {
                // the selected tab's mark: a short bar along the top edge
                using var mark = new SKPaint { Color = SKColor.Parse(style.Stroke), IsAntialias = true };
                // The bar spans 44 percent of the tab's width. StrokeWidth is its thickness here,
                // not an outline's width.
                var half = width * 0.22f;
                canvas.DrawRoundRect(new SKRect(width / 2f - half, 0, width / 2f + half, style.StrokeWidth), style.StrokeWidth / 2, style.StrokeWidth / 2, mark);
            }
            if (!FooterIcons.TryDraw(canvas, icon, width / 2f, top + style.IconSize / 2f, style.IconSize, color))
                throw new InvalidDataException($"{entry.Path}: unknown icon \"{icon}\"");
            DrawLines(canvas, font, text, color, width / 2f, top + style.IconSize + style.IconGap + labelHeight / 2f);
        });
    }

    // A sub-row button: a pill as wide as its label, inset so neighbouring pills keep a gap.
    private byte[] Chip(ImageStyle style, ImageEntry entry, string text)
    {
        const int inset = 10;
        using var font = FitFont(style, text, style.MaxWidth - 2 * style.PaddingX - 2 * inset);
        // sized for the bold face, so a pill keeps its width whether it is selected or not
        using var bold = new SKFont(_bold, font.Size);
        // The size comes from the face actually used, the width from the bold face at that size.
        // The result is rounded up and held between the style's limits unless the entry sets its
        // own width.
        var width = entry.Width ?? Math.Clamp((int)MathF.Ceiling(MeasureLines(bold, text) + 2 * style.PaddingX + 2 * inset), style.MinWidth, style.MaxWidth);
        return Draw(width, style.Height, canvas =>
        {
            var half = style.StrokeWidth / 2;
            // The inset applies in full above and below but by half at each side, so two pills
            // side by side show a 10-pixel gap. A 200 x 80 picture with a stroke of 4 gets a path
            // from 7 to 193 across and from 12 to 68 down.
            var rect = new SKRect(inset / 2f + half, inset + half, width - inset / 2f - half, style.Height - inset - half);
            // A radius beyond half the height is cut back to it, which makes the ends semicircles:
            // a 56-pixel rectangle allows at most 28.
            var radius = Math.Min(style.Radius, rect.Height / 2);
            if (style.Fill != null)
            {
                using var fill = new SKPaint { Color = SKColor.Parse(style.Fill), IsAntialias = true };
                canvas.DrawRoundRect(rect, radius, radius, fill);
            }
            if (style.Stroke != null)
            {
                using var stroke = new SKPaint { Color = SKColor.Parse(style.Stroke), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = style.StrokeWidth };
                canvas.DrawRoundRect(rect, radius, radius, stroke);
            }
            DrawLines(canvas, font, text, SKColor.Parse(style.Text), width / 2f, style.Height / 2f);
        });
    }

    private byte[] TextOnly(ImageStyle style, ImageEntry entry, string text)
    {
        // Within the side padding: a line as wide as the picture would lose its last glyph's overhang.
        using var font = FitFont(style, text, style.MaxWidth - 2 * style.PaddingX);
        var width = entry.Width ?? (style.Width > 0 ? style.Width
            : Math.Clamp((int)MathF.Ceiling(MeasureLines(font, text) + 2 * style.PaddingX), style.MinWidth, style.MaxWidth));
        var lines = text.Split('\n').Length;
        // The style's height is a minimum; more lines make the picture taller. Two lines with a
        // spacing of 50 need 116 pixels.
        var height = Math.Max(style.Height, (int)MathF.Ceiling(lines * font.Spacing + 16));
        // Only the exact value "left" aligns left, starting at the side padding; other values
        // centre the text.
        var left = style.Align == "left";
        return Draw(width, height, canvas => DrawLines(canvas, font, text, SKColor.Parse(style.Text),
            left ? style.PaddingX : width / 2f, height / 2f, left ? SKTextAlign.Left : SKTextAlign.Center));
    }

    private byte[] Splash(ImageStyle style, string text, string sub)
    {
        using var font = FitFont(style, text, style.Width - 2 * style.PaddingX);
        // Only the main text is fitted to the width; the sub text is drawn at exactly SubFontSize.
        using var subFont = new SKFont(_regular, style.SubFontSize);
        return Draw(style.Width, style.Height, canvas =>
        {
            canvas.Clear(SKColor.Parse(style.Fill ?? "#FFFFFF"));
            var cx = style.Width / 2f;
            var cy = style.Height / 2f;
            using var accent = new SKPaint { Color = SKColor.Parse(style.Accent), IsAntialias = true };
            // The accent is a bar of 180 x 12 pixels. It and both texts are placed by fixed pixel
            // offsets from the centre, so they do not scale with the picture.
            canvas.DrawRoundRect(new SKRect(cx - 90, cy - 300, cx + 90, cy - 288), 6, 6, accent);
            DrawLines(canvas, font, text, SKColor.Parse(style.Text), cx, cy - 150);
            if (sub.Length > 0) DrawLines(canvas, subFont, sub, SKColor.Parse(style.Sub), cx, cy + 10);
        });
    }

    // A welcome card: the brand's star over a title and a line under it, on a rounded panel of its own colour.
    private byte[] Hero(ImageStyle style, string text, string sub)
    {
        using var font = FitFont(style, text, style.Width - 2 * style.PaddingX);
        // A temporary style carries the sub text's size and weight into FitFont. An empty sub text
        // measures zero and fits at once, so no special case is needed.
        using var subFont = FitFont(new ImageStyle { FontSize = style.SubFontSize, Bold = false }, sub, style.Width - 2 * style.PaddingX);
        return Draw(style.Width, style.Height, canvas =>
        {
            using var fill = new SKPaint { Color = SKColor.Parse(style.Fill ?? "#1F3F7A"), IsAntialias = true };
            canvas.DrawRoundRect(new SKRect(0, 0, style.Width, style.Height), style.Radius, style.Radius, fill);
            var cx = style.Width / 2f;
            var titleLines = text.Split('\n').Length;
            var subLines = sub.Length > 0 ? sub.Split('\n').Length : 0;
            var star = style.IconSize;
            // Total height of star, title and sub text, used to centre them as one block; without
            // a sub text its half gap goes too. Star 200, gap 40, a title line of 80 and a sub
            // line of 50 make 200 + 40 + 80 + 20 + 50 = 390, so in a 600-pixel card the block
            // starts at 105.
            var block = star + style.IconGap + titleLines * font.Spacing + (subLines > 0 ? style.IconGap / 2f + subLines * subFont.Spacing : 0);
            var top = (style.Height - block) / 2f;
            Star(canvas, cx, top + star / 2f, star / 2f, SKColor.Parse(style.Accent));
            var titleTop = top + star + style.IconGap;
            DrawLines(canvas, font, text, SKColor.Parse(style.Text), cx, titleTop + titleLines * font.Spacing / 2f);
            if (subLines > 0)
                DrawLines(canvas, subFont, sub, SKColor.Parse(style.Sub), cx,
                    titleTop + titleLines * font.Spacing + style.IconGap / 2f + subLines * subFont.Spacing / 2f);
        });
    }

    private static void Star(SKCanvas canvas, float cx, float cy, float outer, SKColor color)
    {
        var inner = outer * 0.25f;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 8; i++)
        {
            // Starts straight up and moves 45 degrees at a time. Even corners lie on the outer
            // radius and odd ones on a quarter of it, which gives four points.
            var angle = MathF.PI / 4 * i - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            var point = new SKPoint(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
            if (i == 0) builder.MoveTo(point); else builder.LineTo(point);
        }
        builder.Close();
        using var path = builder.Detach();
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawPath(path, paint);
    }

    // The brand mark: a four-pointed star over the name.
    private byte[] Logo(ImageStyle style, string label)
    {
        // The name is set in bold at the style's own size and does not go through FitFont, so it
        // is not shrunk to the picture.
        using var font = new SKFont(_bold, style.FontSize);
        return Draw(style.Width, style.Height, canvas =>
        {
            canvas.Clear(SKColor.Parse(style.Fill ?? "#FFFFFF"));
            var cx = style.Width / 2f;
            // The star's centre sits 160 pixels above the middle and the name 300 below that, so
            // the name is centred 140 pixels under the middle.
            var cy = style.Height / 2f - 160;
            using var builder = new SKPathBuilder();
            const float outer = 150, inner = 38;
            for (var i = 0; i < 8; i++)
            {
                var angle = MathF.PI / 4 * i - MathF.PI / 2;
                var r = i % 2 == 0 ? outer : inner;
                var point = new SKPoint(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
                if (i == 0) builder.MoveTo(point); else builder.LineTo(point);
            }
            builder.Close();
            using var star = builder.Detach();
            using var paint = new SKPaint { Color = SKColor.Parse(style.Accent), IsAntialias = true };
            canvas.DrawPath(star, paint);
            DrawLines(canvas, font, label, SKColor.Parse(style.Text), cx, cy + 300);
        });
    }

    // The loading icon: twelve bars around a circle, fading behind the leading one.
    private static byte[] Spinner(ImageStyle style)
    {
        // The picture is square: the style's width serves as both sides.
        var size = style.Width;
        return Draw(size, size, canvas =>
        {
            var c = size / 2f;
            var color = SKColor.Parse(style.Text);
            for (var i = 0; i < 12; i++)
            {
                // Each bar needs its own paint because its opacity differs. Dividing by 13 keeps
                // the last bar visible: the first has alpha 255, the twelfth 255 * 2/13, about 39.
                using var paint = new SKPaint
                {
                    Color = color.WithAlpha((byte)(255 * (1f - i / 13f))), IsAntialias = true,
                    StrokeCap = SKStrokeCap.Round, StrokeWidth = size * 0.08f, Style = SKPaintStyle.Stroke,
                };
                // Later, fainter bars step anticlockwise from the top, the second being at eleven
                // o'clock, so the fade trails behind when the icon is turned clockwise.
                var angle = -MathF.PI / 2 - MathF.PI * 2 / 12 * i;
                var (sin, cos) = MathF.SinCos(angle);
                canvas.DrawLine(c + cos * size * 0.22f, c + sin * size * 0.22f, c + cos * size * 0.42f, c + sin * size * 0.42f, paint);
            }
        });
    }

    // An outcome mark: a filled disc with a check or a cross drawn over it.
    private static byte[] Mark(ImageStyle style, ImageEntry entry)
    {
        var size = style.Width;
        var icon = entry.Icon ?? style.Icon ?? throw new InvalidDataException($"{entry.Path}: a mark needs an icon");
        return Draw(size, size, canvas =>
        {
            var c = size / 2f;
            using var disc = new SKPaint { Color = SKColor.Parse(style.Fill ?? "#2F6DB5"), IsAntialias = true };
            // Two pixels are left free around the disc so its smoothed edge is not cut off by the
            // picture's border.
            canvas.DrawCircle(c, c, size / 2f - 2, disc);
            using var line = new SKPaint
            {
                Color = SKColor.Parse(style.Text), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.09f,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            // The marks use a 24-unit grid measured from the picture's top left corner. At size 96
            // a unit is 4 pixels, so the check begins at (26, 50).
            var u = size / 24f;
            switch (icon)
            {
                case "check":
                    using (var builder = new SKPathBuilder())
                    {
                        builder.MoveTo(6.5f * u, 12.5f * u);
                        builder.LineTo(10.3f * u, 16.3f * u);
                        builder.LineTo(17.5f * u, 8.2f * u);
                        using var path = builder.Detach();
                        canvas.DrawPath(path, line);
                    }
                    break;
                case "cross":
                    canvas.DrawLine(8 * u, 8 * u, 16 * u, 16 * u, line);
                    canvas.DrawLine(16 * u, 8 * u, 8 * u, 16 * u, line);
                    break;
                default: throw new InvalidDataException($"{entry.Path}: unknown mark \"{icon}\"");
            }
        });
    }

    /// <summary>
    /// Steps down from the style's size by 2 until the widest line fits, and returns a font the
    /// caller must dispose. If a text is 330 wide at size 40 and scales evenly, a limit of 300
    /// fails at 38 (313.5) and is met at 36 (297).
    /// </summary>
    private SKFont FitFont(ImageStyle style, string text, float maxWidth)
    {
        var typeface = style.Bold ? _bold : _regular;
        var size = style.FontSize;
        while (true)
        {
            var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
            // At 12 or below the font is returned even if the text is still too wide, which also
            // guarantees that the loop ends.
            if (MeasureLines(font, text) <= maxWidth || size <= 12) return font;
            font.Dispose();
            size -= 2;
            // A positive MinFontSize turns text that will not fit into an error. The limit itself
            // is still tried: with 30, size 30 is measured and only the step to 28 throws. Zero
            // switches the check off.
            if (style.MinFontSize > 0 && size < style.MinFontSize)
                throw new InvalidDataException($"\"{text}\" needs type smaller than {style.MinFontSize} to fit {maxWidth} pixels: shorten it or break the line");
        }
    }

    /// <summary>
    /// Split gives at least one piece, so Max has something to work on and empty text measures as
    /// zero.
    /// </summary>
    private static float MeasureLines(SKFont font, string text) =>
        text.Split('\n').Max(line => font.MeasureText(line));

    /// <summary>
    /// The point (cx, cy) is the middle of the whole block of lines, but with left alignment cx is
    /// the left edge. Newlines in the text are the only line breaks; nothing is wrapped.
    /// </summary>
    private static void DrawLines(SKCanvas canvas, SKFont font, string text, SKColor color, float cx, float cy,
        SKTextAlign align = SKTextAlign.Center)
    {
        var lines = text.Split('\n');
        // Ascent is negative, since it is measured upward from the baseline, so subtracting it
        // moves down. With ascent -30, descent 10 and spacing 44, the baseline falls 2 + 30 = 32
        // pixels below the top of the line's slot.
        var metrics = font.Metrics;
        var lineHeight = font.Spacing;
        var top = cy - lineHeight * lines.Length / 2f;
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        for (var i = 0; i < lines.Length; i++)
        {
            // Centre each line's ascent-to-descent box on its slot.
            var baseline = top + lineHeight * i + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2f - metrics.Ascent;
            canvas.DrawText(lines[i], cx, baseline, align, font, paint);
        }
    }

    /// <summary>
    /// The callback runs before this method returns, so fonts the callers hold in using
    /// declarations are still alive while it draws. An exception thrown in it passes through to the
    /// caller, and no picture is produced.
    /// </summary>
    private static byte[] Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException("cannot create a drawing surface");
        // Gives the callbacks a known transparent start; whatever they leave unpainted, such as
        // the corners around a rounded panel, stays transparent in the PNG.
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the encoded bytes, so the result outlives the image data disposed here.
        return data.ToArray();
    }

    /// <summary>
    /// Releases the shared typefaces, after which nothing more can be drawn; byte arrays already
    /// returned stay usable.
    /// </summary>
    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
