namespace Vela.Engine;

/// <summary>Tints a control's graphic shows in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(245, 245, 245), new Color(200, 200, 200), new Color(200, 200, 200, 128));
}

/// <summary>
/// Base of the controls: interactable flag (its own and the canvas groups'), press and hover state, and
/// the tint of its target graphic for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _groupAllowed = true;
    private long _groupCheckedVersion = -1;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic tinted by state; by default the first graphic on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (OwnerOrNull?.GetComponent<Graphic>());
        set { _targetGraphic = value; ApplyTint(); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; ApplyTint(); }
    }

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        var version = Loop?.LayoutVersion ?? -2;
        if (version != _groupCheckedVersion)
        {
            _groupAllowed = CanvasGroup.AllowsInteraction(Owner);
            _groupCheckedVersion = version;
        }
        return _groupAllowed;
    }

    protected override void Awake() => ApplyTint();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != 0) return;
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsHovered = false;
        ApplyTint();
    }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    protected void ApplyTint()
    {
        if (OwnerOrNull == null) return;
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !IsInteractable() ? _colors.Disabled
            : IsPressed ? _colors.Pressed
            : IsHovered ? _colors.Highlighted
            : _colors.Normal;
    }
}
