using Vela.Engine;

namespace Vela.App;

/// <summary>An indicator that shows one of two images: the on mark or the off mark.</summary>
public sealed class MarkHelper : Component
{
    private Image? _image;
    private Image? _markOn;
    private Image? _markOff;

    /// <summary>The indicator that is drawn.</summary>
    public Image? TargetImage { get => _image; set => _image = value; }

    /// <summary>The look of the on mark (a template image, usually hidden).</summary>
    public Image? MarkOn { get => _markOn; set => _markOn = value; }

    /// <summary>The look of the off mark (a template image, usually hidden).</summary>
    public Image? MarkOff { get => _markOff; set => _markOff = value; }

    public void SetMark(bool isOn)
    {
        var mark = isOn ? _markOn : _markOff;
        if (_image == null || mark == null) return;
        _image.Texture = mark.Texture;
        _image.TexturePath = mark.TexturePath;
        _image.SourceRect = mark.SourceRect;
        _image.Color = mark.Color;
    }
}
