namespace Vela.Engine;

/// <summary>
/// The fonts texts can name, hung on the loop. The host registers its fonts (the desktop host its TTF faces);
/// until it does, texts measure with <see cref="FakeFont"/>, so layouts work headless.
/// </summary>
public sealed class FontLibrary
{
    private readonly Dictionary<string, IFont> _fonts = new(StringComparer.Ordinal);
    private readonly EngineLoop _loop;
    private IFont _default = FakeFont.Instance;

    private FontLibrary(EngineLoop loop) => _loop = loop;

    public static FontLibrary Of(EngineLoop loop)
    {
        var lib = loop.GetService<FontLibrary>();
        if (lib == null)
        {
            lib = new FontLibrary(loop);
            loop.SetService(lib);
        }
        return lib;
    }

    /// <summary>The font of texts without a font id, or with an unknown one.</summary>
    public IFont Default
    {
        get => _default;
        set
        {
            if (ReferenceEquals(_default, value)) return;
            _default = value;
            HasHostFont = true;
            _loop.MarkLayoutChanged();
        }
    }

    /// <summary>True once a host set the default font (so the drawer does not swap in the renderer's).</summary>
    public bool HasHostFont { get; private set; }

    public void Register(string id, IFont font)
    {
        _fonts[id] = font;
        _loop.MarkLayoutChanged();
    }

    public IFont Get(string? id) => id != null && _fonts.TryGetValue(id, out var f) ? f : _default;
}
