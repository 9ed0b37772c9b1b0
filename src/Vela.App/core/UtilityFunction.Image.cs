using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

public sealed partial class UtilityFunction
{
    /// <summary>
    /// Puts the localised image <paramref name="imageName"/> of the app language, found with
    /// <paramref name="basePath"/> ("Localize/{0}/Texture/…/{1}"), into an image element.
    /// A missing resource leaves the element without an image; no element or no name does nothing.
    /// </summary>
    public void SetUIImage(Image? image, string? imageName, string basePath)
    {
        if (image == null || string.IsNullOrEmpty(imageName)) return;
        var path = string.Format(basePath, GetLanguageTypePathName(), imageName);
        var file = AppResources.FindImage(path);
        if (file == null) Log.Warning($"localize: image {path} is missing");
        image.Texture = null;
        image.TexturePath = file;
    }

    public void SetUITutorialImage(Image? image, string? imageName) => SetUIImage(image, imageName, LocalizeTutorialTexturePath);

    public void SetUIFooterImage(Image? image, string? imageName) => SetUIImage(image, imageName, LocalizeFooterTexturePath);

    public void SetUIConfigImage(Image? image, string? imageName) => SetUIImage(image, imageName, LocalizeConfigTexturePath);

    public void SetUIAddressLinkImage(Image? image, string? imageName) => SetUIImage(image, imageName, LocalizeAddressLinkTexturePath);

    public void SetUICommonImage(Image? image, string? imageName) => SetUIImage(image, imageName, LocalizeCommonTexturePath);

    /// <summary>Sizes an image element to its image's pixel size times <see cref="LocalizeTextureRatio"/>.</summary>
    public void SetLocalizeUISize(Image? image)
    {
        if (image == null || GetImagePixelSize(image) is not { } size) return;
        image.Rect.SizeDelta = new Vector2(size.Width * LocalizeTextureRatio, size.Height * LocalizeTextureRatio);
    }

    /// <summary>Gives an aspect-keeping layout element the width-to-height ratio of an image.</summary>
    public void SetImageAspectRatio(ImageRatioFitter? fitter, Image? image)
    {
        if (fitter == null || image == null || GetImagePixelSize(image) is not { } size || size.Height == 0) return;
        fitter.AspectRatio = (float)size.Width / size.Height;
    }

    /// <summary>The pixel size of an element's image: its texture's, or its image file's before the renderer has loaded it.</summary>
    public static (int Width, int Height)? GetImagePixelSize(Image image)
    {
        if (image.Texture is { } texture) return (texture.Width, texture.Height);
        return ImageFileInfo.TryGetSize(image.TexturePath);
    }
}
