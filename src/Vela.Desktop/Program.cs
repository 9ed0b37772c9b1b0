using Vela.App;
using Vela.Desktop.Hosting;
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocks();
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"vela: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }

        StartupTrace.Mark("options read");
        var loop = new EngineLoop();
        loop.Screen.Resize(options.Width, options.Height);
        // Glyphs of every text the app can show go into the first atlases, rasterised while the window opens;
        // even finding the font is left to a worker, so the window starts opening at once.
        var font = Task.Run(() =>
        {
            var found = FontLocator.LoadDefault();
            found.Prepare(Task.Run(() => LocalizedTexts.All(Path.Combine(AppContext.BaseDirectory, "resources"))));
            StartupTrace.Mark("font preparing");
            return found;
        });

        using var host = new DesktopHost(loop, options, UIDrawer.Draw, font);
        host.WindowOpened += renderer => FontLibrary.Of(loop).Default = renderer.Font;

        DesktopCheckScene.Register(loop, host);
        if (options.Scene != null)
        {
            if (!loop.Scenes.IsRegistered(options.Scene))
            {
                Console.Error.WriteLine($"vela: no scene named '{options.Scene}'");
                return 64;
            }
            loop.Scenes.Load(options.Scene);
        }
        else
        {
            // Built on the worker that runs the first engine frame, while this thread opens the window.
            host.BeforeFirstFrame = () =>
            {
                var platform = Platform.DesktopServices.Create(options, loop, host);
                VelaApplication.Install(loop, platform, new VelaOptions { DemoDialog = options.Rest.Contains("--demo-dialog") });
            };
        }

        return host.Run();
    }
}
