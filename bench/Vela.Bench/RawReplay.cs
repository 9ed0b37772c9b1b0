/*
 * Forwards each drawing call to the wrapped RaylibRenderer, so the frame is still drawn, and
 * appends a closure with the matching raylib call to a list. Replay runs that list in order
 * without going through the renderer. Rectangles, colours, font atlases and clip boxes are worked
 * out while recording, so a replay does not pay for them again. The list is never cleared, so one
 * instance holds all that was drawn through it since it was created.
 */
using System.Numerics;
using Raylib_cs;
using Vela.Desktop.Rendering;
using Vela.Engine;
using RlColor = Raylib_cs.Color;

namespace Vela.Bench;

/// <summary>
/// Records what the host's drawer asks the renderer for, then draws exactly those rectangles, textures and
/// texts with bare raylib calls: the baseline a frame of the host is compared with.
/// </summary>
public sealed class RawReplay : IRenderer
{
    private readonly RaylibRenderer _inner;
    private readonly List<Action> _calls = [];
    /// <summary>
    /// Pixel boxes as (x, y, width, height), each already cut to the one below it, so the top alone
    /// is the clip in force.
    /// </summary>
    private readonly Stack<(int, int, int, int)> _clips = new();

    public RawReplay(RaylibRenderer inner) => _inner = inner;

    public int Count => _calls.Count;

    public IFont DefaultFont => _inner.DefaultFont;

    /// <summary>Draws the recorded frame with raylib alone.</summary>
    public void Replay()
    {
        foreach (var call in _calls) call();
    }

    public void FillRect(RectF r, Engine.Color color)
    {
        _inner.FillRect(r, color);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var c = Rl(color);
        _calls.Add(() => Raylib.DrawRectangleRec(rect, c));
    }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Engine.Color color)
    {
        _inner.FillQuad(a, b, c, d, color);
        var rl = Rl(color);
        _calls.Add(() => { Raylib.DrawTriangle(a, b, c, rl); Raylib.DrawTriangle(a, c, d, rl); });
    }

    public void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, Engine.Color tint)
    {
        _inner.DrawTexture(texture, source, destination, localRect, tint);
        // A texture of another type has been drawn by the inner renderer but is left out of the
        // recording.
        if (texture is not RaylibTexture t) return;
        var bounds = localRect.Transform(destination);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        var dst = new Rectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        var c = Rl(tint);
        _calls.Add(() => Raylib.DrawTexturePro(t.Texture, src, dst, Vector2.Zero, 0, c));
    }

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Engine.Color color)
    {
        _inner.DrawText(font, text, position, size, spacing, color);
        // The atlas is chosen now, from this text and size, so the lookup is no part of the
        // replay.
        var f = (font as RaylibFont ?? _inner.Font).AtlasFor(text, size);
        var c = Rl(color);
        _calls.Add(() => Raylib.DrawTextEx(f, text, position, size, spacing, c));
    }

    public void PushClip(RectF rect)
    {
        _inner.PushClip(rect);
        // Without an outer clip the limits run from -1073741824 to 1073741823 on both axes. A
        // start at int.MinValue itself would put the far edge at -1 and cut away the whole screen.
        var outer = _clips.Count > 0 ? _clips.Peek() : (int.MinValue / 2, int.MinValue / 2, int.MaxValue, int.MaxValue);
        var (x, y, w, h) = ClipStack.ToPixels(rect);
        var x0 = Math.Max(x, outer.Item1); var y0 = Math.Max(y, outer.Item2);
        // Outer (0, 0, 100, 100) and a new box (80, 10, 50, 20) give x0 = 80 and width min(130,
        // 100) - 80 = 20. Boxes that do not meet get size 0 instead of a negative one.
        var box = (x0, y0, Math.Max(0, Math.Min(x + w, outer.Item1 + outer.Item3) - x0), Math.Max(0, Math.Min(y + h, outer.Item2 + outer.Item4) - y0));
        _clips.Push(box);
        _calls.Add(() => Raylib.BeginScissorMode(box.Item1, box.Item2, box.Item3, box.Item4));
    }

    public void PopClip()
    {
        _inner.PopClip();
        _clips.Pop();
        if (_clips.Count > 0)
        {
            // Raylib keeps one scissor box, not a stack, so going back to the outer clip means
            // setting its box again.
            var box = _clips.Peek();
            _calls.Add(() => Raylib.BeginScissorMode(box.Item1, box.Item2, box.Item3, box.Item4));
        }
        else _calls.Add(Raylib.EndScissorMode);
    }

    /// <summary>
    /// Texture management is passed on but not recorded. Recorded draws read their texture when
    /// they run, so it must not be released before the last replay.
    /// </summary>
    public ITexture CreateTexture(int width, int height, Engine.PixelFormat format) => _inner.CreateTexture(width, height, format);
    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels) => _inner.UpdateTexture(texture, pixels);
    public ITexture? LoadTexture(string path) => _inner.LoadTexture(path);
    public void ReleaseTexture(ITexture texture) => _inner.ReleaseTexture(texture);

    private static RlColor Rl(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
