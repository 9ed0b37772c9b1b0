using System.Numerics;

namespace Vela.Engine;

/// <summary>A texture or a plain colour filling its rect, rotated and scaled with it.</summary>
public sealed class Image : Graphic
{
    private ITexture? _texture;
    private string? _texturePath;
    private RectF? _source;
    private bool _preserveAspect;

    /// <summary>The texture to draw; null draws the colour alone.</summary>
    public ITexture? Texture
    {
        get => _texture;
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; MarkChanged(); }
    }

    /// <summary>A texture file loaded by the renderer when first drawn (used when <see cref="Texture"/> is null).</summary>
    public string? TexturePath
    {
        get => _texturePath;
        set { if (_texturePath == value) return; _texturePath = value; MarkChanged(); }
    }

    /// <summary>Part of the texture to draw, in texture pixels; null: all of it.</summary>
    public RectF? SourceRect
    {
        get => _source;
        set { if (_source == value) return; _source = value; MarkChanged(); }
    }

    /// <summary>Fit the texture inside the rect keeping its aspect ratio, centred.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect == value) return; _preserveAspect = value; MarkChanged(); }
    }

    protected internal override void Build(DrawListBuilder b)
    {
        var m = Rect.WorldMatrix;
        var local = Rect.LocalRect;
        var texture = _texture ?? (_texturePath != null ? b.LoadTexture(_texturePath) : null);
        var color = DrawColor(b);
        if (color.A == 0) return;

        if (texture != null)
        {
            var src = _source ?? new RectF(0, 0, texture.Width, texture.Height);
            if (_preserveAspect) local = FitAspect(local, src.Width, src.Height);
            if (!b.IsVisible(local.Transform(m))) return;
            b.DrawTexture(texture, src, m, local, color);
            return;
        }

        var bounds = local.Transform(m);
        if (!b.IsVisible(bounds)) return;
        if (IsAxisAligned(m)) b.FillRect(bounds, color);
        else
            b.FillQuad(
                Vector2.Transform(new Vector2(local.X, local.Y), m),
                Vector2.Transform(new Vector2(local.X, local.Bottom), m),
                Vector2.Transform(new Vector2(local.Right, local.Bottom), m),
                Vector2.Transform(new Vector2(local.Right, local.Y), m),
                color);
    }

    internal static RectF FitAspect(RectF r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var k = Math.Min(r.Width / w, r.Height / h);
        var fw = w * k;
        var fh = h * k;
        return new RectF(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }
}
