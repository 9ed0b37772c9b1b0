using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// Root of a UI tree. Its width is <see cref="ReferenceWidth"/> canvas units whatever the window's pixel
/// width; its height follows the window's aspect ratio. A canvas inside another one lays out as a normal
/// child; with <see cref="OverrideSorting"/> it draws (and catches the pointer) at its own sort order,
/// above or below other canvases, e.g. an opened drop-down list.
/// </summary>
public sealed class Canvas : Component
{
    private float _referenceWidth = 1080f;
    private int _sortOrder;
    private bool _overrideSorting;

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

    /// <summary>A nested canvas draws in its own layer at <see cref="SortOrder"/> instead of in its parent's order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; MarkChanged(); }
    }

    /// <summary>No canvas above it: it spans the window and sets the units.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one lies in (itself when it is one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public float PixelsPerUnit
    {
        get
        {
            if (!IsRoot) return RootCanvas.PixelsPerUnit;
            return Loop is { } loop ? loop.Screen.Width / _referenceWidth : 1f;
        }
    }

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

    /// <summary>The canvas an element lies in (its nearest), or null.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
