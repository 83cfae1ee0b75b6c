using System.Diagnostics;
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Raylib_cs;

namespace Mirehaul.Bench;

/// <summary>
/// The level's UI drawn alone in a 1280x720 window: the level canvas with the truck's HUD, the
/// dialog box, the repair panel and the stage title showing (every rimmed widget the game ships),
/// over a cleared window. Frames of the UI and frames that only clear and swap are timed in turn,
/// in blocks, so both see the same load; the UI's own cost is the difference of their medians.
/// --screenshot saves the UI's last frame.
/// </summary>
internal static class UiDrawBench
{
    private const int Block = 20;

    public static int Run(string[] args)
    {
        int frames = 600;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine("ui-draw [--frames N] [--screenshot FILE.png]: run it under a display (xvfb-run -a -s \"-screen 0 1280x720x24\")");
                return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "ui-draw");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("ui-draw: no window (is there a display?)");
            return 3;
        }
        try
        {
            using var engine = new Engine { IsHeadless = false };
            engine.Screen.Width = Raylib.GetScreenWidth();
            engine.Screen.Height = Raylib.GetScreenHeight();
            var content = ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
            ContentAssets.Register(engine);
            GameSounds.Install(engine);
            var canvas = content.Prefabs.Instantiate("LevelCanvas");
            for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60f);
            Show(canvas, "DialogBox/Panel", null);
            Show(canvas, "DialogBox/Speaker", "Radio");
            Show(canvas, "DialogBox/InfoText", "Depot to Ulvi: the clinic needs that load by dark.");
            Show(canvas, "StageTitle/Number", "STAGE 2 / 17");
            Show(canvas, "StageTitle/Name", "The pond bend");
            // The title fades in by its texts' alpha; hold it whole.
            foreach (var t in canvas.Placement.Find("StageTitle")!.Object.GetComponentsInChildren<Platform.Ui.Text>(includeInactive: true))
                t.color = t.color with { A = 1f };
            var repair = Named(canvas.Placement, "Repair") ?? throw new InvalidOperationException("the level canvas has no repair panel");
            repair.Find("Panel")!.Object.SetActive(true);

            var ui = UiSystem.Of(engine);
            // Warm up, with time for the text rims made off the main thread.
            for (int i = 0; i < 60; i++) Frame(ui, true);
            Thread.Sleep(500);
            for (int i = 0; i < 30; i++) Frame(ui, true);

            var withUi = new List<double>(frames);
            var floor = new List<double>(frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            while (withUi.Count < frames)
            {
                for (int i = 0; i < Block; i++) withUi.Add(Frame(ui, true));
                for (int i = 0; i < Block; i++) floor.Add(Frame(ui, false));
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (shot != null)
            {
                Frame(ui, true);
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            var a = withUi.ToArray();
            var f = floor.ToArray();
            Array.Sort(a);
            Array.Sort(f);
            double ui50 = Percentile.Of(a, 0.5), floor50 = Percentile.Of(f, 0.5);
            Console.WriteLine(FormattableString.Invariant(
                $"ui-draw: {a.Length} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: the level's UI median {ui50:0.00} ms (95th percentile {Percentile.Of(a, 0.95):0.00}), clear and swap {floor50:0.00} ms, the UI's own {ui50 - floor50:0.00} ms; {allocated / (double)(a.Length + f.Length):0.#} bytes allocated per frame"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Show(SceneObject canvas, string path, string? text)
    {
        var p = canvas.Placement.Find(path);
        if (p == null) throw new InvalidOperationException($"the level canvas has no '{path}'");
        p.Object.SetActive(true);
        if (text != null) p.Object.GetComponent<Platform.Ui.Text>()!.text = text;
    }

    private static Placement? Named(Placement p, string name)
    {
        if (p.Object.Name == name) return p;
        for (int i = 0; i < p.ChildCount; i++)
            if (Named(p.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static double Frame(UiSystem ui, bool drawUi)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 150, 170, 255));
        if (drawUi) ui.DrawOverlay();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
