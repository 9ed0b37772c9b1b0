using Vela.App;
using Vela.Desktop.Hosting;
using Vela.Desktop.Platform;
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Desktop;

public static class Program
{
    /// <summary>The exit code of an app that found its data folder in use by another.</summary>
    public const int DataFolderInUseExitCode = 3;

    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocks();
        // Cookies, secrets and the push token live in what the app writes: no other local user may read any of it.
        PrivateFile.OwnerOnlyByDefault();
        // Help wins over any other argument, even a wrong one.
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
        if (options.ListsWaitTargets)
        {
            foreach (var (name, what) in WaitTargets.All) Console.Out.WriteLine($"{name,-28}{what}");
            return 0;
        }
        if (options.Window != null) return WindowGalleryCommand.Run(options, Console.Out, Console.Error);

#if VELA_AOT
        if (Platform.ChildDevSwitches.Refusal(options) is { } refusal)
#else
        if (Platform.DevSwitches.Refusal(options) is { } refusal)
#endif
        {
            Console.Error.WriteLine($"vela: {refusal}");
            return 64;
        }

        StartupTrace.Mark("options read");
        // Asked on a worker while the font loads; the answer is needed only before the window opens.
        var displayCheck = Task.Run(() => XDisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")));

        // One app per data folder: a second one would share the settings, the browser profile and the dev
        // server's database with the first and fight over them.
        DataFolderLock? folderLock = null;
        if (options.Scene == null)
        {
            var folder = options.DataDir ?? FilePlayerPrefs.DefaultDataDirectory();
            folderLock = DataFolderLock.TryTake(folder);
            if (folderLock == null) return ShowDataFolderInUse(options, Path.GetFullPath(folder), displayCheck);
        }
        using var heldLock = folderLock;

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
        if (displayCheck.Result is { } displayProblem)
        {
            Console.Error.WriteLine($"vela: {displayProblem}");
            return 1;
        }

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
                VelaApplication.Install(loop, platform, new VelaOptions { DemoDialog = options.DemoDialog });
            };
        }

        return host.Run();
    }

    private static int ShowDataFolderInUse(DesktopOptions options, string folder, Task<string?> displayCheck)
    {
        Console.Error.WriteLine($"vela: another Vela is already running with the data folder {folder}; " +
            "only one app can use a data folder at a time (--data-dir picks another)");
        if (displayCheck.Result is { } displayProblem)
        {
            Console.Error.WriteLine($"vela: {displayProblem}");
            return DataFolderInUseExitCode;
        }
        var loop = new EngineLoop();
        loop.Screen.Resize(options.Width, options.Height);
        var texts = StartupTexts.For(options.Locale);
        var font = FontLocator.LoadDefault();
        font.Prepare(Task.FromResult<IEnumerable<string>>([texts["DataFolderInUse"], texts["ButtonOK"]]));
        using var host = new DesktopHost(loop, options, UIDrawer.Draw, font) { FailureExitCode = DataFolderInUseExitCode };
        host.WindowOpened += renderer => FontLibrary.Of(loop).Default = renderer.Font;
        DataFolderInUseScene.Register(loop, texts);
        loop.Scenes.Load(DataFolderInUseScene.Name);
        return host.Run();
    }
}
