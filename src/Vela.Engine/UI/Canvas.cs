using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// Root of a UI tree. Its width is <see cref="ReferenceWidth"/> canvas units whatever the window's pixel
/// width; its height follows the window's aspect ratio.
/// </summary>
public sealed class Canvas : Component
{
    private float _referenceWidth = 1080f;
    private int _sortOrder;

    public float ReferenceWidth
    {
        get => _referenceWidth;
        set { _referenceWidth = value; MarkChanged(); }
    }

    /// <summary>Canvases draw in ascending order; surfaces (web views) interleave by the same numbers.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; MarkChanged(); }
    }

    internal bool IsRoot => Owner.Parent == null;

    public float PixelsPerUnit => Loop is { } loop ? loop.Screen.Width / _referenceWidth : 1f;

    /// <summary>The canvas in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var k = PixelsPerUnit;
            var h = Loop?.Screen.Height ?? 0;
            return new Vector2(_referenceWidth, k > 0 ? h / k : 0);
        }
    }
}
