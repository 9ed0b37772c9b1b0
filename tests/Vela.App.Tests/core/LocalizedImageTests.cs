/*
 * Guards the localised pictures shipped with the app. The language folders must hold the same set
 * of PNG files, sampled pictures must have a plausible pixel size, and the Vela.LocalizedImages
 * tool, run as a child process with --check, must exit with code 0.
 */
using System.Diagnostics;

namespace Vela.App.Tests.Core;

public sealed class LocalizedImageTests : CoreTestBase
{
    private static readonly string[] Languages = ["ja", "en", "fr", "de", "es"];

    [Fact]
    public void Every_language_has_the_same_localised_pictures()
    {
        string[] Names(string language)
        {
            var folder = Path.Combine(RepositoryResources, "Localize", language, "Texture");
            // Paths are taken relative to the language's own folder so that lists from different
            // languages can be equal, and sorted because the file system promises no order.
            return Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();
        }

        var english = Names("en");
        // Without this, empty folders would all match each other and the comparison would pass.
        Assert.NotEmpty(english);
        Assert.All(Languages, language => Assert.Equal(english, Names(language)));
        Assert.Contains(Path.Combine("Splash", "Title.png"), english);
    }

    [Theory]
    [InlineData("Splash/Logo")]
    [InlineData("Texture/LoadingIcon")]
    [InlineData("Localize/ja/Texture/Splash/Title")]
    [InlineData("Localize/es/Texture/Common/ButtonReload")]
    public void Shipped_pictures_are_pngs_of_a_real_size(string path)
    {
        var size = ImageFileInfo.TryGetSize(AppResources.FindImage(path));
        Assert.NotNull(size);
        Assert.InRange(size.Value.Width, 64, 4096);
        Assert.InRange(size.Value.Height, 64, 4096);
    }

    [Fact]
    public async Task Pictures_on_disk_are_what_the_table_renders_and_every_text_has_glyphs_in_the_apps_font()
    {
        var tool = ToolProgram.Locate("Vela.LocalizedImages");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(tool);
        start.ArgumentList.Add("--check");
        using var process = Process.Start(start)!;
        // Both streams are drained while the tool runs. A full pipe would block the child and the
        // wait below would not finish.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A hung tool ends the wait with a cancellation exception after two minutes.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, await output + await errors);
    }
}
