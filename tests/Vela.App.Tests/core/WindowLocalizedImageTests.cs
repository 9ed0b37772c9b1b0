/*
 * Checks how GameWindowBase swaps localised pictures into a window's buttons and images, and what
 * it falls back to when there is none. Build makes a scene with three elements, links each to an
 * Element value and runs a frame; the window matches its list entries to those values and loads
 * files by language, group folder and name. The language comes from App.LanguageType, so tests set
 * it before Build and change it afterwards to trigger a new pass.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

/// <summary>The window base puts a window's localised images in at set-up and again when the app language changes.</summary>
public sealed class WindowLocalizedImageTests : CoreTestBase
{
    /// <summary>
    /// These values are the keys that tie a list entry to the element registered for it with
    /// SetLocalizeTarget.
    /// </summary>
    private enum Element { None = 0, Close = 1, Next = 2, Back = 3 }

    private sealed class TestWindow : GameWindowBase;

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Returns the pieces a test inspects. They are assigned inside the scene factory, so they are
    /// null until the scene has been loaded, which is why the return comes after Load and a frame.
    /// </summary>
    private (TestWindow Window, UiButton Close, UiButton Next, Image Back) Build(params LocalizeUIClass[] entries)
    {
        TestWindow? window = null;
        UiButton? close = null, next = null;
        Image? back = null;
        _host.Loop.Scenes.Register("Window", _ =>
        {
            var root = Ui.Canvas("Window", null);
            var panel = Ui.Placed("Panel", root, new Vector2(600, 600));
            close = Ui.Button(panel, "Close", ButtonStyle.Primary(400f), "Close");
            next = Ui.Button(panel, "Next", ButtonStyle.Secondary(400f), "Next");
            back = Ui.Image(panel, "Back", UiPalette.Sea);
            back.Rect.SizeDelta = new Vector2(50, 50);
            window = root.AddComponent(new TestWindow { LocalizeImageList = [.. entries] });
            // A caption passed here is hidden while a picture is shown. The Back image has no
            // caption and turns size fitting off, to cover that variant.
            window.SetLocalizeTarget(Element.Close, close.Image, caption: close.Label);
            window.SetLocalizeTarget(Element.Next, next.Image, caption: next.Label);
            window.SetLocalizeTarget(Element.Back, back, fitSize: false);
        });
        _host.Loop.Scenes.Load("Window");
        _host.Frame();
        return (window!, close!, next!, back!);
    }

    /// <summary>
    /// The expected file path: the language is a folder above the Common group, so the same name
    /// exists once per language.
    /// </summary>
    private static string Common(string language, string name) =>
        Path.Combine(RepositoryResources, "Localize", language, "Texture", "Common", name + ".png");

    [Fact]
    public void Set_up_puts_in_each_entry_s_image_sized_to_its_picture_and_hides_its_caption()
    {
        // Set before Build, because the first images go in while Build runs its frame.
        App.LanguageType = LanguageType.ja;
        var (_, close, next, back) = Build(
            new LocalizeUIClass(Element.Close, "ButtonClose"),
            new LocalizeUIClass(Element.Close, "ButtonBack"),
            new LocalizeUIClass(Element.Next, ""),
            new LocalizeUIClass(Element.Back, "ButtonBack"));

        // The first entry of a type counts; the picture carries the text and its colours.
        Assert.Equal(Common("ja", "ButtonClose"), close.Image.TexturePath);
        // The fitted size is the picture's 220 by 88 pixels times the ratio, replacing the
        // button's own size.
        Assert.Equal(new Vector2(220, 88) * LocalizeTextureRatio, close.Owner.Rect.SizeDelta);
        // White leaves the picture's colours untinted; the button's fill colour would otherwise
        // multiply into it.
        Assert.Equal(Color.White, close.Image.Color);
        Assert.False(close.Label.Owner.ActiveSelf);

        // An entry without a name leaves the template's look: fill, caption and size.
        Assert.Null(next.Image.TexturePath);
        Assert.Equal(UiPalette.Secondary, next.Image.Color);
        Assert.True(next.Label.Owner.ActiveSelf);
        Assert.Equal(new Vector2(400, 132), next.Owner.Rect.SizeDelta);

        // Not fitted: keeps its size.
        Assert.Equal(Common("ja", "ButtonBack"), back.TexturePath);
        Assert.Equal(new Vector2(50, 50), back.Rect.SizeDelta);
    }

    [Fact]
    public void A_language_change_puts_the_new_language_s_images_in()
    {
        App.LanguageType = LanguageType.en;
        var (window, close, _, _) = Build(new LocalizeUIClass(Element.Close, "ButtonClose"));
        Assert.Equal(Common("en", "ButtonClose"), close.Image.TexturePath);

        // No frame runs between this assignment and the check, so the window must swap its images
        // during the assignment.
        App.LanguageType = LanguageType.de;
        Assert.Equal(Common("de", "ButtonClose"), close.Image.TexturePath);

        // A destroyed window no longer follows the language.
        SceneObject.Destroy(window.Owner);
        // A window still following the language would now show the French picture; the path stays
        // German.
        App.LanguageType = LanguageType.fr;
        Assert.Equal(Common("de", "ButtonClose"), close.Image.TexturePath);
    }

    [Fact]
    public void A_window_of_another_group_loads_from_its_folder_and_a_missing_picture_keeps_the_caption()
    {
        App.LanguageType = LanguageType.es;
        var (window, close, next, _) = Build(new LocalizeUIClass(Element.Close, "NoSuchPicture"), new LocalizeUIClass(Element.Next, "ButtonNext"));
        // A name whose file can't be found acts like an empty one: no texture, the caption visible
        // and the button's own fill.
        Assert.Null(close.Image.TexturePath);
        Assert.True(close.Label.Owner.ActiveSelf);
        Assert.Equal(UiPalette.Sea, close.Image.Color);

        window.LocalizeTexturePath = LocalizeTutorialTexturePath;
        // Runs the pass by hand after the folder has changed. ButtonNext now loads from the
        // Tutorial group, so the group folder is looked up on each pass.
        window.ApplyLocalizeImages();
        Assert.Equal(Path.Combine(RepositoryResources, "Localize", "es", "Texture", "Tutorial", "ButtonNext.png"), next.Image.TexturePath);
        Assert.False(next.Label.Owner.ActiveSelf);

        // A picture that is gone on the next pass gives the element back its fill and caption.
        window.LocalizeImageList = [new LocalizeUIClass(Element.Next, "NoSuchPicture")];
        window.ApplyLocalizeImages();
        // The earlier picture must be removed, not left behind. The fill had been replaced for the
        // picture, so the window has to keep the element's first colour to restore it.
        Assert.Null(next.Image.TexturePath);
        Assert.Equal(UiPalette.Secondary, next.Image.Color);
        Assert.True(next.Label.Owner.ActiveSelf);
    }
}
