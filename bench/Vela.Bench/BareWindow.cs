using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vela.Bench;

/// <summary>
/// The baseline program: opens the same window, loads one picture (the splash logo), draws it and says so;
/// with --stay it then idles like a still window (input polled every 8 ms) until it is told to quit.
/// </summary>
internal static class BareWindow
{
    public static int Run(bool stay)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Vela");
        var texture = Raylib.LoadTexture(Path.Combine(AppContext.BaseDirectory, "resources", "Splash", "Logo.png"));
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Draw(texture);
        Console.Out.WriteLine("first-frame");
        Console.Out.WriteLine("first-picture");
        Console.Out.Flush();
        if (stay)
        {
            var quit = false;
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });
            while (!quit && !Raylib.WindowShouldClose())
            {
                Raylib.PollInputEvents();
                Thread.Sleep(8);
            }
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Draw(Texture2D texture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        var scale = 540f / Math.Max(1, texture.Width);
        Raylib.DrawTextureEx(texture, new Vector2(0, (960 - texture.Height * scale) / 2), 0, scale, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }
}
