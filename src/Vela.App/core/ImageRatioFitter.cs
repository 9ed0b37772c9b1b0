/*
 * Refits its element on Awake, on each Update and when the ratio is set, so a resized driving side
 * or a changed Mode is picked up by the next Update.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>Keeps its element's height at its width divided by <see cref="AspectRatio"/> (or the width from the height).</summary>
public sealed class ImageRatioFitter : Component
{
    public enum AspectMode { WidthControlsHeight, HeightControlsWidth }

    private float _aspectRatio = 1f;
    private bool _attached;

    public AspectMode Mode { get; set; } = AspectMode.WidthControlsHeight;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            // Zero, negative and NaN ratios become 1, which keeps the division in Fit valid.
            _aspectRatio = value > 0 ? value : 1f;
            Fit();
        }
    }

    protected override void Awake()
    {
        _attached = true;
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        // A ratio set before Awake is only stored; Awake then applies it.
        if (!_attached || IsDestroyed) return;
        var rect = Rect;
        var size = rect.Size;
        var wanted = Mode == AspectMode.WidthControlsHeight
            ? new Vector2(size.X, size.X / _aspectRatio)
            : new Vector2(size.Y * _aspectRatio, size.Y);
        // The distance is squared, so gaps under 0.01 are left alone.
        if (Vector2.DistanceSquared(size, wanted) < 1e-4f) return;
        // At ratio 2, a 200 by 50 element wants 200 by 100, so (0, 50) is added.
        rect.SizeDelta += wanted - size;
    }
}
