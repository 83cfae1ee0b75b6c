using System.Diagnostics;
using Mirehaul.Platform.Mathematics;
using Raylib_cs;

namespace Mirehaul.Bench;

/// <summary>
/// The window library's own floor: a 1280x720 window that only clears and swaps (or, with
/// --quad, also draws one full-screen textured quad), timed frame by frame as the game's
/// --bench-frames times its frames. Hand its median to the game's --floor to see a frame as a
/// multiple of what the renderer cannot go under on this display.
/// </summary>
internal static class DrawFloorBench
{
    private const int WarmUp = 30;

    public static int Run(string[] args)
    {
        int frames = 600;
        bool quad = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quad") quad = true;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else
            {
                Console.Error.WriteLine("draw-floor [--frames N] [--quad]: run it under a display (xvfb-run -a -s \"-screen 0 1280x720x24\")");
                return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "draw-floor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("draw-floor: no window (is there a display?)");
            return 3;
        }
        try
        {
            var image = Raylib.GenImageChecked(512, 512, 32, 32, Color.DarkGreen, Color.Brown);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            var times = new double[frames];
            for (int i = 0; i < WarmUp + frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                if (quad)
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 512, 512), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0f, Color.White);
                Raylib.EndDrawing();
                if (i >= WarmUp) times[i - WarmUp] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Raylib.UnloadTexture(texture);
            Array.Sort(times);
            Console.WriteLine(FormattableString.Invariant(
                $"draw-floor: {frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {(quad ? "clear, one full-screen textured quad and swap" : "clear and swap")}: median {Percentile.Of(times, 0.5):0.00} ms, 95th percentile {Percentile.Of(times, 0.95):0.00} ms"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
