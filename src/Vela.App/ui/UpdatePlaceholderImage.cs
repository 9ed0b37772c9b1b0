using Vela.Engine;

namespace Vela.App;

/// <summary>Shows a placeholder image only while its input field is empty; windows call it on every change of the field.</summary>
public sealed class UpdatePlaceholderImage : Component
{
    private Image? _placeholderImage;

    public Image? PlaceholderImage { get => _placeholderImage; set => _placeholderImage = value; }

    public void SetPlaceholderImage(string? inputText)
    {
        if (_placeholderImage != null) _placeholderImage.Enabled = string.IsNullOrEmpty(inputText);
    }
}
