using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Base of every full-screen window: a content area stretched over the canvas whose top and bottom
/// edges are moved in by the device's safe area, and the window's localised images, put in when it is set
/// up and again when the app language changes.
/// </summary>
public abstract class GameWindowBase : Component
{
    protected Canvas? _canvas;
    protected RectTransform? _wrapTransform;
    private ScreenInfo? _fittedScreen;
    private List<LocalizeUIClass> _localizeImageList = [];
    private readonly List<LocalizeTarget> _localizeTargets = [];
    private string _localizeTexturePath = LocalizeCommonTexturePath;
    private ApplicationManager? _languageSource;

    /// <summary>An element that shows a localised image, and how: sized to its picture, its caption hidden while it has one.</summary>
    private sealed record LocalizeTarget(Enum Type, Image Image, bool FitSize, Text? Caption, Color TemplateColor);

    /// <summary>The canvas the window lives on; found among the parents when the template leaves it unset.</summary>
    public Canvas? TargetCanvas
    {
        get => _canvas ??= FindCanvas();
        set => _canvas = value;
    }

    /// <summary>The window's content area, stretched over the canvas.</summary>
    public RectTransform? WrapTransform
    {
        get => _wrapTransform;
        set => _wrapTransform = value;
    }

    /// <summary>Fits the content area to the safe area; windows call it from their Initialize.</summary>
    public virtual void SetScreenArea()
    {
        var canvas = TargetCanvas;
        if (_wrapTransform == null || canvas == null)
        {
            Log.Warning($"{GetType().Name}: no content area or canvas to fit on '{Owner.Path}'");
            return;
        }

        var screen = Engine.Screen;
        // A desktop window can be resized: fit again whenever the screen changes once fitted.
        if (_fittedScreen == null)
        {
            _fittedScreen = screen;
            screen.Changed += OnScreenChanged;
        }
        var safe = screen.SafeArea;
        var k = canvas.ReferenceWidth / screen.Width;
        var bottom = k * safe.Y;
        var top = k * (safe.Y - (screen.Height - safe.Height));
        _wrapTransform.OffsetMin = new(_wrapTransform.OffsetMin.X, bottom);
        _wrapTransform.OffsetMax = new(_wrapTransform.OffsetMax.X, top);
    }

    /// <summary>The window's localised image entries (element type and image name), filled in by its template.</summary>
    public List<LocalizeUIClass> LocalizeImageList
    {
        get => _localizeImageList;
        set => _localizeImageList = value ?? [];
    }

    /// <summary>The image group of the window: a path format "Localize/{0}/Texture/…/{1}" (language, image name).</summary>
    public string LocalizeTexturePath
    {
        get => _localizeTexturePath;
        set => _localizeTexturePath = value;
    }

    /// <summary>
    /// Names the element that shows the entry of <paramref name="type"/>. With <paramref name="fitSize"/> the
    /// element takes its picture's size times the localised texture ratio; a caption given is hidden while
    /// the picture is shown (the picture carries the text) and is the fallback, with the template's fill,
    /// when the picture is missing.
    /// </summary>
    public void SetLocalizeTarget(Enum type, Image image, bool fitSize = true, Text? caption = null)
    {
        _localizeTargets.RemoveAll(t => Equals(t.Type, type) && ReferenceEquals(t.Image, image));
        _localizeTargets.Add(new LocalizeTarget(type, image, fitSize, caption, image.Color));
    }

    /// <summary>
    /// Puts each named element's localised image of the app language in: the first entry of its type, when
    /// there is one with a name; otherwise the template's look stays. Runs at set-up and on a language change.
    /// </summary>
    public void ApplyLocalizeImages()
    {
        foreach (var target in _localizeTargets)
        {
            if (target.Image.IsDestroyed) continue;
            var entry = _localizeImageList.FirstOrDefault(e => Equals(e.type, target.Type));
            if (entry == null || string.IsNullOrEmpty(entry.spriteName)) continue;
            UtilityFunction.Instance.SetUIImage(target.Image, entry.spriteName, _localizeTexturePath);
            var pictured = target.Image.TexturePath != null;
            // The picture carries its own colours and text.
            target.Image.Color = pictured ? Color.White : target.TemplateColor;
            target.Caption?.Owner.SetActive(!pictured);
            if (pictured && target.FitSize) FitToPicture(target.Image);
        }
        OnLocalizeImagesApplied();
    }

    /// <summary>After the pictures went in (set-up, a language change): a window that lays out from their sizes does it here.</summary>
    protected virtual void OnLocalizeImagesApplied() { }

    public void SetActive(bool isActive) => Owner.SetActive(isActive);

    protected override void Awake()
    {
        _languageSource = ApplicationManager.Instance;
        _languageSource.LanguageChanged += OnLanguageChanged;
    }

    protected override void Start() => ApplyLocalizeImages();

    protected override void OnDestroy()
    {
        StopFollowingScreen();
        if (_languageSource != null) _languageSource.LanguageChanged -= OnLanguageChanged;
        _languageSource = null;
    }

    private void OnLanguageChanged()
    {
        if (!IsDestroyed) ApplyLocalizeImages();
    }

    // The picture's pixels times the ratio, kept within the parent's width (the picture's aspect kept).
    private static void FitToPicture(Image image)
    {
        if (UtilityFunction.GetImagePixelSize(image) is not { } pixels) return;
        var size = new Vector2(pixels.Width, pixels.Height) * LocalizeTextureRatio;
        if (image.Rect.Parent is { } parent && parent.Size.X > 0 && size.X > parent.Size.X) size *= parent.Size.X / size.X;
        image.Rect.SizeDelta = size;
    }

    private void OnScreenChanged()
    {
        if (IsDestroyed) StopFollowingScreen();
        else SetScreenArea();
    }

    private void StopFollowingScreen()
    {
        if (_fittedScreen != null) _fittedScreen.Changed -= OnScreenChanged;
        _fittedScreen = null;
    }

    private Canvas? FindCanvas()
    {
        for (var o = Owner; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
