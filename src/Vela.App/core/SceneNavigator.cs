using System.Collections;
using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Switches between the app's scenes and owns the full-screen loading overlay with its spinning icon.
/// Also flushes the web view's cookies to storage whenever the app goes to the background.
/// </summary>
public sealed class SceneNavigator : SingletonComponent<SceneNavigator>
{
    public enum SceneType { Start = 0, Splash = 1, Spawn = 2, Tutorial = 3, Ingame = 4 }

    /// <summary>Seconds per full turn of the loading icon.</summary>
    public const float OnceRotationTime = 3.0f;

    private SceneObject? _loadWrap;
    private Image? _loadIcon;
    private bool _loadIconRotatonFlag;
    private StepHandle? _loadIconRotationStep;
    private float _elapsedTime;

    /// <summary>The overlay layer, shown or hidden as a whole.</summary>
    public SceneObject? LoadWrap { get => _loadWrap; set => _loadWrap = value; }

    /// <summary>The icon inside the overlay that spins.</summary>
    public Image? LoadIcon { get => _loadIcon; set => _loadIcon = value; }

    public bool IsLoadIconShown => _loadWrap is { ActiveSelf: true };

    internal bool IsRotating => _loadIconRotationStep is { IsRunning: true };

    public static string SceneName(SceneType type) => type.ToString();

    /// <summary>Leaves the current scene for <paramref name="type"/>'s; takes effect at the next frame boundary.</summary>
    public void TransitionScene(SceneType type)
    {
        var name = SceneName(type);
        // Loading in single mode replaces every loaded scene, the current one included, so the
        // separate unload of a scene of the same name comes with the load itself.
        Log.Info($"SceneNavigator: {Engine.Scenes.CurrentName} -> {name}");
        Engine.Scenes.Load(name);
    }

    public void LoadIconShow()
    {
        _loadWrap?.SetActive(true);
        _elapsedTime = 0f;
        _loadIconRotatonFlag = true;
        ApplyRotation();
        if (_loadIconRotationStep is { IsRunning: true }) return;
        _loadIconRotationStep = StartSteps(RotateLoadIcon());
    }

    public void LoadIconHide()
    {
        _loadWrap?.SetActive(false);
        _loadIconRotatonFlag = false;
        if (_loadIconRotationStep != null)
        {
            StopSteps(_loadIconRotationStep);
            _loadIconRotationStep = null;
        }
    }

    protected override void Start() => LoadIconHide();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // The app may be killed in the background: the web view's cookies (the site's login) must be on disk.
        var cookies = Engine.GetService<IWebViewFactory>()?.Cookies;
        if (cookies == null)
        {
            Log.Warning("SceneNavigator: no web view cookie store to flush on pause");
            return;
        }
        try { cookies.Flush(); }
        catch (Exception e) { Log.Error($"SceneNavigator: cookie flush failed: {e.Message}"); }
    }

    private IEnumerator RotateLoadIcon()
    {
        // The first turn step comes one frame after the show, so the angle always equals the time shown.
        while (true)
        {
            yield return null;
            if (!_loadIconRotatonFlag) yield break;
            _elapsedTime += Engine.Clock.DeltaTime;
            ApplyRotation();
        }
    }

    // Set from the elapsed time rather than accumulated, so long frames never make the icon drift.
    private void ApplyRotation()
    {
        if (_loadIcon != null) _loadIcon.Rect.Rotation = _elapsedTime * 360f / -OnceRotationTime;
    }
}

/// <summary>The navigator's scene object: a canvas above the web views holding the full-screen loading overlay.</summary>
public static class LoadingOverlay
{
    /// <summary>Above web views (which sit at 0..899) and below the dialog canvas.</summary>
    public const int CanvasSortOrder = 900;

    /// <summary>The overlay as it shows while the app waits.</summary>
    public static readonly TemplateState[] States =
    [
        new("shown", o => o.GetComponent<SceneNavigator>()?.LoadIconShow()),
    ];

    private const int BarCount = 8;
    private const float IconSize = 140f;

    /// <summary>The dark plate behind the loading icon, in the middle of the canvas.</summary>
    public const float LoadIconPlateSize = IconSize * 1.4f;

    /// <summary>Builds the overlay in the scene being built (through the template registry).</summary>
    public static SceneNavigator Create(Scene scene)
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<SceneNavigator>(AppTemplates.LoadingOverlay);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("SceneNavigator", parent, CanvasSortOrder);

        // A dim layer that also catches every press while the app waits.
        var wrap = Ui.Backdrop(root, "LoadWrap", new Color(0, 0, 0, 110), catchesPresses: true).Owner;

        // A dark plate behind the icon keeps it visible over light and dark pages alike.
        var plate = Ui.Image(wrap, "LoadIconPlate", new Color(0, 0, 0, 150));
        plate.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(LoadIconPlateSize));

        var icon = Ui.Image(wrap, "LoadIcon", Color.Clear);
        icon.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize));
        AddSpinnerBars(icon.Owner);

        root.AddComponent(new SceneNavigator { LoadWrap = wrap, LoadIcon = icon, keepAcrossScenes = true });
        return root;
    }

    // Bars around a circle, fading behind the leading one; they turn with the icon's rotation.
    private static void AddSpinnerBars(SceneObject icon)
    {
        var radius = IconSize * 0.34f;
        for (var i = 0; i < BarCount; i++)
        {
            var degrees = 90f + 360f / BarCount * i;
            var radians = degrees * MathF.PI / 180f;
            var alpha = 1f - 0.11f * i;
            var bar = Ui.Image(icon, $"Bar{i}", Color.White.WithAlpha(alpha));
            bar.Rect.Place(new Vector2(0.5f), new Vector2(0.5f),
                new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius, new Vector2(14f, 40f));
            bar.Rect.Rotation = degrees - 90f;
        }
    }
}
