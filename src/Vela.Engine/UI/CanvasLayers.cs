namespace Vela.Engine;

/// <summary>
/// The canvases that draw as layers (active root canvases and nested ones overriding the sort order) in
/// ascending sort order, ties in tree order; rebuilt only when the tree changed.
/// </summary>
internal sealed class CanvasLayers
{
    private readonly EngineLoop _loop;
    private readonly List<Canvas> _layers = [];
    private long _version = -1;

    private CanvasLayers(EngineLoop loop) => _loop = loop;

    public static CanvasLayers Of(EngineLoop loop)
    {
        var layers = loop.GetService<CanvasLayers>();
        if (layers == null)
        {
            layers = new CanvasLayers(loop);
            loop.SetService(layers);
        }
        return layers;
    }

    public IReadOnlyList<Canvas> Get()
    {
        var version = _loop.LayoutVersion;
        if (version == _version) return _layers;
        var found = new List<Canvas>();
        foreach (var root in _loop.Scenes.Roots) Visit(root, insideCanvas: false, found);
        _layers.Clear();
        _layers.AddRange(found.OrderBy(c => c.SortOrder));
        _version = version;
        return _layers;
    }

    private static void Visit(SceneObject o, bool insideCanvas, List<Canvas> found)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (!insideCanvas)
            {
                // A disabled root canvas draws nothing of its tree.
                if (!canvas.Enabled) return;
                found.Add(canvas);
                insideCanvas = true;
            }
            else if (canvas.Enabled && canvas.OverrideSorting) found.Add(canvas);
        }
        foreach (var child in o.Children) Visit(child, insideCanvas, found);
    }

    /// <summary>True when this object starts a layer other than <paramref name="layer"/> (so that layer skips it).</summary>
    public static bool StartsOtherLayer(SceneObject o, Canvas layer) =>
        o != layer.Owner && o.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true };

    /// <summary>Canvases and visible surfaces in draw order: a surface above every canvas whose sort order is not greater than its own.</summary>
    public List<object> DrawOrder()
    {
        var layers = Get();
        var surfaces = _loop.Surfaces.All.Where(s => s.Visible).OrderBy(s => s.SortOrder).ToList();
        var order = new List<object>(layers.Count + surfaces.Count);
        var si = 0;
        foreach (var layer in layers)
        {
            while (si < surfaces.Count && surfaces[si].SortOrder < layer.SortOrder) order.Add(surfaces[si++]);
            order.Add(layer);
        }
        while (si < surfaces.Count) order.Add(surfaces[si++]);
        return order;
    }
}
