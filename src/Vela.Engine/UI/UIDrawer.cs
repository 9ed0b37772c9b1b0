using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// The hosts' draw entry point: every layer canvas in ascending sort order with the visible surfaces
/// interleaved (a surface above the canvases whose sort order is not greater than its own). The tree is
/// turned into renderer calls only when it changed (<see cref="EngineLoop.LayoutVersion"/>); a still window
/// replays the recorded calls. The host calls <see cref="EngineLoop.ConsumeRedraw"/> after drawing.
/// </summary>
public static class UIDrawer
{
    public static void Draw(EngineLoop loop, IRenderer renderer)
    {
        var fonts = FontLibrary.Of(loop);
        // Until the host names its fonts, texts measure with the renderer's default one.
        if (!fonts.HasHostFont && renderer.DefaultFont is not FakeFont) fonts.Default = renderer.DefaultFont;

        LayoutSystem.ApplyIfAny(loop);
        var cache = DrawCache.Of(loop);
        cache.Ensure(renderer);
        foreach (var entry in CanvasLayers.Of(loop).DrawOrder())
        {
            switch (entry)
            {
                case Canvas c when cache.Ops.TryGetValue(c, out var ops):
                    foreach (var op in ops) op.Replay(renderer);
                    break;
                case ISurface s:
                    DrawSurface(s, renderer);
                    break;
            }
        }
    }

    /// <summary>How often the loop's tree was turned into draw calls (tests use it to see a still window is not rebuilt).</summary>
    public static int RebuildCount(EngineLoop loop) => DrawCache.Of(loop).Rebuilds;

    private static void DrawSurface(ISurface s, IRenderer renderer)
    {
        ITexture? texture;
        try { texture = s.AcquireTexture(renderer); }
        catch (Exception e)
        {
            Log.Error($"surface frame failed: {e.Message}");
            return;
        }
        if (texture == null) return;
        var r = s.PixelRect;
        renderer.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height),
            Matrix3x2.CreateTranslation(r.X, r.Y), new RectF(0, 0, r.Width, r.Height), Color.White);
    }

    private sealed class DrawCache
    {
        private readonly EngineLoop _loop;
        /// <summary>A picture no rebuild has drawn for this long is released (the splash's full-screen pictures are megabytes each).</summary>
        internal const double UnusedTextureSeconds = 3;

        private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
        private readonly Dictionary<string, double> _lastUsed = new(StringComparer.Ordinal);
        private IRenderer? _renderer;
        private long _version = -1;

        private DrawCache(EngineLoop loop) => _loop = loop;

        public Dictionary<Canvas, List<DrawOp>> Ops { get; } = [];

        public int Rebuilds { get; private set; }

        public static DrawCache Of(EngineLoop loop)
        {
            var cache = loop.GetService<DrawCache>();
            if (cache == null)
            {
                cache = new DrawCache(loop);
                loop.SetService(cache);
            }
            return cache;
        }

        public void Ensure(IRenderer renderer)
        {
            if (!ReferenceEquals(renderer, _renderer))
            {
                _renderer = renderer;
                _textures.Clear();
                _lastUsed.Clear();
                _version = -1;
            }
            var version = _loop.LayoutVersion;
            if (version == _version) return;

            Ops.Clear();
            var screen = new RectF(0, 0, _loop.Screen.Width, _loop.Screen.Height);
            var fonts = FontLibrary.Of(_loop);
            foreach (var layer in CanvasLayers.Of(_loop).Get())
            {
                var ops = new List<DrawOp>();
                var b = new DrawListBuilder(ops, fonts, LoadTexture, screen) { Alpha = InheritedAlpha(layer.Owner.Parent) };
                BuildObject(layer.Owner, layer, b);
                Ops[layer] = ops;
            }
            _version = version;
            Rebuilds++;
            ReleaseUnusedTextures();
        }

        private void ReleaseUnusedTextures()
        {
            var now = _loop.Clock.TimeSinceStart;
            List<string>? stale = null;
            foreach (var (path, used) in _lastUsed)
                if (now - used >= UnusedTextureSeconds) (stale ??= []).Add(path);
            if (stale == null) return;
            foreach (var path in stale)
            {
                if (_textures.Remove(path, out var t) && t != null) _renderer?.ReleaseTexture(t);
                _lastUsed.Remove(path);
            }
        }

        private ITexture? LoadTexture(string path)
        {
            _lastUsed[path] = _loop.Clock.TimeSinceStart;
            if (_textures.TryGetValue(path, out var t)) return t;
            try { t = _renderer?.LoadTexture(path); }
            catch (Exception e) { Log.Warning($"texture '{path}' failed to load: {e.Message}"); }
            _textures[path] = t;
            return t;
        }

        private static float InheritedAlpha(SceneObject? from)
        {
            var alpha = 1f;
            for (var o = from; o != null; o = o.Parent)
            {
                foreach (var g in o.GetComponents<CanvasGroup>())
                {
                    if (!g.Enabled) continue;
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups) return alpha;
                }
            }
            return alpha;
        }

        private static void BuildObject(SceneObject o, Canvas layer, DrawListBuilder b)
        {
            if (o.IsDestroyed || !o.ActiveSelf || CanvasLayers.StartsOtherLayer(o, layer)) return;

            var outerAlpha = b.Alpha;
            var outerClip = b.Clip;
            RectMask? mask = null;
            foreach (var c in o.Components)
            {
                if (!c.Enabled || c.IsDestroyed) continue;
                if (c is CanvasGroup g) b.Alpha = g.IgnoreParentGroups ? g.Alpha : b.Alpha * g.Alpha;
                else if (c is RectMask m) mask ??= m;
            }

            if (b.Alpha > 0)
            {
                // A mask clips its own graphics too (a text longer than its field), and everything below it.
                var clipped = mask != null;
                if (clipped) b.Clip = outerClip.Intersect(o.Rect.WorldBounds);
                if (!clipped || (b.Clip.Width > 0 && b.Clip.Height > 0))
                {
                    if (clipped) b.PushClip(b.Clip);
                    if (mask is not Mask { ShowMaskGraphic: false })
                        foreach (var c in o.Components)
                            if (c is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed) Build(graphic, b);
                    foreach (var child in o.Children) BuildObject(child, layer, b);
                    foreach (var c in o.Components)
                        if (c is IDrawAfterChildren after && c.Enabled && !c.IsDestroyed) BuildAfter(after, b);
                    if (clipped) b.PopClip();
                }
            }

            b.Alpha = outerAlpha;
            b.Clip = outerClip;
        }

        private static void Build(Graphic g, DrawListBuilder b)
        {
            try { g.Build(b); }
            catch (Exception e) { Log.Error($"{g.GetType().Name} on '{g.Owner.Path}' failed to draw: {e}"); }
        }

        private static void BuildAfter(IDrawAfterChildren c, DrawListBuilder b)
        {
            try { c.BuildAfterChildren(b); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} failed to draw: {e}"); }
        }
    }
}
