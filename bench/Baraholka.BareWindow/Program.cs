using System.Globalization;
using Raylib_cs;

namespace Baraholka.BareWindow;

/// Opens a 540x960 window, draws one frame with a line of text, and exits. With `--rest SECONDS`
/// it keeps the window open that long, drawing a frame now and then, so its resident memory can
/// be read beside the app's.
internal static class Program
{
    public static int Main(string[] args)
    {
        var rest = 0.0;
        var i = Array.IndexOf(args, "--rest");
        if (i >= 0 && i + 1 < args.Length)
            rest = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Bare window");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.DrawText("First frame", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        var until = Raylib.GetTime() + rest;
        while (Raylib.GetTime() < until && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.DrawText("First frame", 20, 20, 20, Color.White);
            Raylib.EndDrawing();
            Thread.Sleep(100);
        }

        Raylib.CloseWindow();
        return 0;
    }
}
