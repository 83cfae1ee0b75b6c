using System.Diagnostics;
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Bench;

/// <summary>
/// The cab characters in level 1, stage 0, at the best quality, while the bot drives: the
/// animation layer's own time per frame (both characters' clips, the IK pass and the solve, run
/// once more after each frame and timed alone) and what it allocates; and the stage's simulated
/// seconds per wall second with the characters switched off and on, played one after the other in
/// this process.
/// </summary>
internal static class CharactersBench
{
    private const float Frame = 1f / 60f;
    private const int WarmUp = 300;
    private const int Frames = 3000;

    public static int Run(string[] args)
    {
        foreach (bool characters in new[] { false, true, false, true })
        {
            var rate = StageRate(characters, out var layer);
            if (rate == null) return 1;
            string label = characters ? "with the characters" : "without them      ";
            Console.WriteLine($"characters: stage {label}: {rate:F0} simulated s per wall s" +
                (characters ? $"; animation layer median {layer.MedianMicroseconds:F1} us, p95 {layer.P95Microseconds:F1} us, {layer.BytesPerRun:F1} bytes per frame over {Frames} frames" : ""));
        }
        return 0;
    }

    private static double? StageRate(bool characters, out Measure.Result layer)
    {
        layer = default;
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        engine.Store.SetInt(StoredKeys.Stage, 0);
        engine.Store.SetInt(StoredKeys.Qlty, 3);
        if (!engine.Scenes.LoadNow("Level1"))
        {
            Console.Error.WriteLine(engine.Scenes.LastError);
            return null;
        }
        if (!characters)
        {
            engine.FindWithTag("Driver")?.SetActive(false);
            engine.Find("Boran_Decimated")?.SetActive(false);
        }
        engine.CreateObject("Bot").AddComponent<StageBot>();
        for (int i = 0; i < WarmUp; i++) engine.RunFrame(Frame);
        var animation = AnimationSystem.Of(engine);
        int animated = 0;
        foreach (var a in animation.Animators) if (a.IsActiveAndEnabled) animated++;
        if (characters && animated != 2)
        {
            Console.Error.WriteLine($"expected the two cab characters to animate, found {animated}");
            return null;
        }
        var samples = new double[Frames];
        long layerBytes = 0;
        var clock = Stopwatch.StartNew();
        double layerSeconds = 0;
        for (int i = 0; i < Frames; i++)
        {
            engine.RunFrame(Frame);
            if (!characters) continue;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            animation.Animate();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            layerBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            layerSeconds += samples[i] * 1e-6;
        }
        // The stage's rate leaves out the extra animation runs this bench adds.
        double wall = clock.Elapsed.TotalSeconds - layerSeconds;
        if (characters)
        {
            Array.Sort(samples);
            layer = new Measure.Result(Percentile.Of(samples, 0.5), Percentile.Of(samples, 0.95), Percentile.Of(samples, 0.99), (double)layerBytes / Frames);
        }
        return Frames * Frame / wall;
    }
}
