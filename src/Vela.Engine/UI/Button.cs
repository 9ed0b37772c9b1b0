namespace Vela.Engine;

/// <summary>A control that runs its <see cref="OnClick"/> handlers when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
