using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform;
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Desktop.Hosting;

/// <summary>
/// <c>--window NAME[:STATE]</c>: the desktop window showing one registered window in the gallery instead of
/// the app; <c>--window list</c> prints what it can show. Settings live in memory only, and there is no
/// browser, dev server or backend.
/// </summary>
public static class WindowGalleryCommand
{
    /// <summary>The value of <c>--window</c> that lists the windows instead of showing one.</summary>
    public const string List = "list";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        var argument = options.Window ?? throw new ArgumentException("no --window given", nameof(options));
        if (argument == List)
        {
            foreach (var e in WindowGallery.Entries()) output.WriteLine(e.Argument);
            return 0;
        }
        if (options.Scene != null)
        {
            error.WriteLine("vela: --window and --scene each show something of their own; give one of them");
            return 64;
        }
        var entry = WindowGallery.Resolve(argument, out var problem);
        if (entry == null)
        {
            error.WriteLine($"vela: {problem}; the windows are:");
            foreach (var e in WindowGallery.Entries()) error.WriteLine($"  {e.Argument}");
            return 64;
        }

        // A bare --screenshot pictures the window once it is in its state and has finished opening.
        if (options is { ScreenshotPath: not null, WaitFor: null, Frames: null })
            options = options with { WaitFor = WindowGallery.ShownMarkerName };
        return Show(options, entry, error);
    }

    private static int Show(DesktopOptions options, GalleryEntry entry, TextWriter error)
    {
        var loop = new EngineLoop();
        loop.Screen.Resize(options.Width, options.Height);
        var font = FontLocator.LoadDefault();
        font.Prepare(Task.Run(() => LocalizedTexts.All(Path.Combine(AppContext.BaseDirectory, "resources"))));

        using var host = new DesktopHost(loop, options, UIDrawer.Draw, font);
        host.WindowOpened += renderer => FontLibrary.Of(loop).Default = renderer.Font;
        host.BeforeFirstFrame = () =>
        {
            if (options.DataDir != null) ConfigurationAssets.SecretsDirectory = Path.Combine(options.DataDir, "config");
            var platform = new AppPlatform
            {
                SettingsStore = new MemoryPlayerPrefs(),
                LocaleSource = new DesktopLocaleSource(options.Locale),
            };
            WindowGallery.Install(loop, platform, entry, message => error.WriteLine($"vela: {message}"));
        };
        return host.Run();
    }
}
