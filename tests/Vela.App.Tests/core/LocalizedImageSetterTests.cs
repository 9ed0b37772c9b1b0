/*
 * Checks how the image setters of Utility turn the app language and a picture name into a path
 * under Localize, and how an element then takes its size or aspect from its picture. Tests build
 * an Image with NewImage, set App.LanguageType where the expected file depends on it, call the
 * setter and read back TexturePath or the Rect. Sizes come from a fake Texture, which supplies
 * just a width and a height, or from the PNG on disk.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class LocalizedImageSetterTests : CoreTestBase
{
    private readonly HeadlessHost _host = new();

    private sealed class Texture(int width, int height) : ITexture
    {
        public int Width => width;
        public int Height => height;
    }

    private static Image NewImage() => new SceneObject("Image").AddComponent(new Image());

    /// <summary>
    /// The last case is the fallback: LanguageType.other has no folder of its own and resolves to
    /// en.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.ja, "ja")]
    [InlineData(LanguageType.de, "de")]
    [InlineData(LanguageType.other, "en")]
    public void The_group_setter_loads_the_image_of_the_app_language(LanguageType language, string folder)
    {
        App.LanguageType = language;
        var image = NewImage();
        Utility.SetUICommonImage(image, "ButtonReload");
        Assert.Equal(Path.Combine(RepositoryResources, "Localize", folder, "Texture", "Common", "ButtonReload.png"), image.TexturePath);
    }

    [Fact]
    public void Each_group_setter_uses_its_own_folder()
    {
        App.LanguageType = LanguageType.fr;
        var image = NewImage();
        Utility.SetUITutorialImage(image, "ButtonNext");
        Assert.EndsWith(Path.Combine("fr", "Texture", "Tutorial", "ButtonNext.png"), image.TexturePath);
        Utility.SetUIConfigImage(image, "TitleSettings");
        Assert.EndsWith(Path.Combine("fr", "Texture", "Config", "TitleSettings.png"), image.TexturePath);
        // The same image is reused on purpose. It still holds the TitleSettings path here, so null
        // proves that a failed lookup clears the old picture instead of keeping it.
        Utility.SetUIFooterImage(image, "NoSuchFooter");
        Assert.Null(image.TexturePath); // a missing resource leaves the element without an image
        Utility.SetUIAddressLinkImage(image, "NoSuchImage");
        Assert.Null(image.TexturePath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_name_or_no_element_does_nothing(string? name)
    {
        var image = NewImage();
        // A marker value: if the setter cleared or replaced the path for a null or empty name, the
        // comparison below would fail.
        image.TexturePath = "kept.png";
        Utility.SetUICommonImage(image, name);
        Assert.Equal("kept.png", image.TexturePath);
        // Passes by not throwing; a null element has no state to check.
        Utility.SetUICommonImage(null, "ButtonReload");
    }

    [Fact]
    public void An_image_of_200_by_100_pixels_is_sized_290_by_145()
    {
        var image = NewImage();
        image.Texture = new Texture(200, 100);
        Utility.SetLocalizeUISize(image);
        // The factor is 1.45: 200 * 1.45 = 290 and 100 * 1.45 = 145, compared to three decimals
        // because 1.45 has no exact float form.
        Assert.Equal(290f, image.Rect.Size.X, 3);
        Assert.Equal(145f, image.Rect.Size.Y, 3);
    }

    [Fact]
    public void Sizing_reads_the_image_file_before_the_renderer_has_loaded_it()
    {
        App.LanguageType = LanguageType.en;
        var image = NewImage();
        Utility.SetUICommonImage(image, "ButtonReload");
        var size = ImageFileInfo.TryGetSize(image.TexturePath)!.Value;
        // No Texture has been assigned at this point, so the size has to come from the file behind
        // TexturePath.
        Utility.SetLocalizeUISize(image);
        Assert.Equal(new Vector2(size.Width * 1.45f, size.Height * 1.45f), image.Rect.Size);
    }

    [Fact]
    public void The_fitter_takes_the_images_aspect()
    {
        var holder = new SceneObject("Fitted");
        holder.Rect.SizeDelta = new Vector2(400, 50);
        var fitter = holder.AddComponent(new ImageRatioFitter());
        var image = NewImage();
        image.Texture = new Texture(300, 150);
        Utility.SetImageAspectRatio(fitter, image);
        Assert.Equal(2f, fitter.AspectRatio);
        // The aspect is 300 / 150 = 2. The width of 400 stays and the height becomes 400 / 2 =
        // 200, replacing the 50 set above.
        Assert.Equal(new Vector2(400, 200), holder.Rect.Size);
    }
}
