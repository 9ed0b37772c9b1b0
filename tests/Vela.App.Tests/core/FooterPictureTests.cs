/*
 * Measures the real footer images in the repository's resources for each language and checks that
 * they fit the layout. Units finds a picture, reads its pixel size and scales it to canvas units;
 * the two theories then compare those sizes with the canvas width and with each other. A missing
 * or unreadable picture fails there, before any size is compared.
 */
namespace Vela.App.Tests.Core;

/// <summary>The footer's localised pictures: every button in both forms and the sub row's strip, sized for the phone canvas.</summary>
public sealed class FooterPictureTests : CoreTestBase
{
    /// <summary>
    /// Canvas width in layout units, the same units that Units returns.
    /// </summary>
    private const float Canvas = 1080f;
    private static readonly string[] Languages = ["ja", "en", "fr", "de", "es"];
    private static readonly string[] MainButtons = ["Home", "Config", "Search", "MyPage", "Debug"];
    private static readonly string[] SubButtons = ["Ranking", "Movie", "News", "Columns", "Database", "About"];

    public static TheoryData<string> AllLanguages() => new(Languages);

    private static (float Width, float Height) Units(string language, string name)
    {
        var file = AppResources.FindImage(string.Format(DefineManager.LocalizeFooterTexturePath, language, name));
        Assert.True(file != null, $"{language}: Footer/{name} is missing");
        var size = ImageFileInfo.TryGetSize(file);
        Assert.NotNull(size);
        // One ratio scales both sides, so pictures of equal pixel size give exactly equal floats
        // and can be compared without a tolerance.
        return (size.Value.Width * DefineManager.LocalizeTextureRatio, size.Value.Height * DefineManager.LocalizeTextureRatio);
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Five_main_tabs_fill_the_footer_in_both_forms(string language)
    {
        var tabs = MainButtons.SelectMany(b => new[] { Units(language, b), Units(language, b + "Active") }).ToArray();
        // All ten pictures must match the first, so checking tabs[0] below covers the rest. Five
        // widths must total 1026 to 1080 units, about 205 to 216 for each tab.
        Assert.All(tabs, t => Assert.Equal(tabs[0], t));
        Assert.InRange(tabs[0].Width * MainButtons.Length, Canvas * 0.95f, Canvas);
        Assert.InRange(tabs[0].Height, 170f, 190f);
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Sub_pills_keep_their_size_when_selected_and_the_strip_spans_the_row(string language)
    {
        var strip = Units(language, "ButtonBg");
        Assert.InRange(strip.Width, Canvas - 2, Canvas + 2);
        foreach (var button in SubButtons)
        {
            var plain = Units(language, button);
            // An equal size in both states keeps the row from shifting when a button is selected.
            Assert.Equal(plain, Units(language, button + "Active"));
            Assert.Equal(strip.Height, plain.Height);
            Assert.True(plain.Height >= 122f, $"{language} {button}: {plain.Height} units is below a touch target");
            Assert.InRange(plain.Width, 122f, Canvas / 2);
        }
    }
}
