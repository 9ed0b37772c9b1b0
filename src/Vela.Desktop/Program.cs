using Vela.Desktop.Hosting;
using Vela.Engine;

namespace Vela.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        var loop = new EngineLoop();
        loop.Screen.Resize(options.Width, options.Height);
        using var host = new DesktopHost(loop, options, StubDrawer.Draw);
        DesktopScenes.Register(loop);

        var scene = options.Scene ?? DesktopScenes.Demo;
        if (!loop.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"vela: no scene named '{scene}'");
            return 64;
        }
        loop.Scenes.Load(scene);
        return host.Run();
    }
}
