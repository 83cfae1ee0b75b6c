using System.Diagnostics;
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Bench;

/// <summary>
/// A whole stage played by the bot headless, in 1/60 s frames, from the level's load to the
/// passed panel: simulated seconds per wall second, and what each frame allocates. Frames in
/// which the truck changes gear or the bot moves a lever run timed sequences and one-shot
/// sounds and are counted apart, and so are the first <see cref="WarmUp"/> seconds (first
/// steps, caches and the physics world's arrays growing to the scene).
/// </summary>
internal static class StageBotBench
{
    private const float Frame = 1f / 60f;
    private const float Limit = 600f;
    private const float WarmUp = 5f;

    public static int Run(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0]) : 1;
        int stage = args.Length > 1 ? int.Parse(args[1]) : 0;
        // The first play in a process also compiles the frame code and fills the runtime's
        // caches; the second, in a new engine, shows what every later play costs.
        bool passed = true;
        Result? last = null;
        foreach (string play in new[] { "first play", "second play" })
        {
            last = Play(level, stage);
            if (last == null) return 1;
            Console.WriteLine($"stage-bot level {level} stage {stage}, {play}: {last}");
            passed &= last.State == StageStatus.Passed;
        }
        // The same truck alone (the truck-mud drive), right after, so the ratio shows what the
        // level adds to every frame: its ground, props, zones and the stage's own logic.
        var alone = TruckMudBench.Drive(90f, trace: false);
        double stageSpeed = last!.Frames * (double)Frame / last.Wall;
        Console.WriteLine($"stage-bot against the truck alone: second play {stageSpeed:F0} simulated s per wall s, "
            + $"truck-mud {alone.SimulatedPerWall:F0}: a level frame costs {alone.SimulatedPerWall / stageSpeed:F2} times the truck's alone");
        return passed ? 0 : 1;
    }

    private sealed record Result(
        string State, long Frames, double Wall, double LoadSeconds, long WarmUpBytes, long SteadyFrames,
        long AllocatingFrames, long ExplainedFrames, long Bytes, long UnexplainedBytes)
    {
        public override string ToString()
        {
            double simulated = Frames * (double)Frame;
            return $"{State} after {simulated:F1} s simulated in {Wall:F2} s wall " +
                $"({simulated / Wall:F0} simulated s per wall s, {Wall / Frames * 1e6:F0} us per frame); load {LoadSeconds:F2} s; " +
                $"first {WarmUp:F0} s: {WarmUpBytes / 1024.0:F0} KB; then {(double)Bytes / SteadyFrames:F1} bytes per frame on average, " +
                $"{AllocatingFrames} of {SteadyFrames} frames allocated ({ExplainedFrames} with gear changes or lever moves), " +
                $"{(double)UnexplainedBytes / SteadyFrames:F1} bytes per frame outside them";
        }
    }

    private static Result? Play(int level, int stage)
    {
        var loadClock = Stopwatch.StartNew();
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        engine.Store.SetInt(StoredKeys.Stage, stage);
        if (!engine.Scenes.LoadNow("Level" + level))
        {
            Console.Error.WriteLine(engine.Scenes.LastError);
            return null;
        }
        engine.CreateObject("Bot").AddComponent<StageBot>();
        var gameEngine = engine.Find("Canvas")!.GetComponent<GameEngine>();
        var car = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        var knob = engine.FindComponent<Game.Controls.GearScript>()?.GearSlider;
        var selector = engine.FindComponent<Game.Controls.WheelSelector>()?.mys;
        double loadSeconds = loadClock.Elapsed.TotalSeconds;

        long frames = 0, steadyFrames = 0, allocatingFrames = 0, explainedFrames = 0;
        long bytes = 0, warmUpBytes = 0, unexplainedBytes = 0;
        var clock = Stopwatch.StartNew();
        string state = StageStatus.Playing;
        while (engine.Time.Time < Limit)
        {
            int gear = car.currentGear;
            float knobBefore = knob?.Value ?? 0f, selectorBefore = selector?.Value ?? 0f;
            bool wasChanging = car.changingGear;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(Frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            state = StageStatus.Of(engine, gameEngine);
            if (state is StageStatus.Passed or StageStatus.Failed) break;
            if (engine.Time.Time < WarmUp)
            {
                warmUpBytes += used;
                continue;
            }
            steadyFrames++;
            if (used == 0) continue;
            allocatingFrames++;
            bytes += used;
            bool explained = wasChanging || car.changingGear || gear != car.currentGear
                || knobBefore != (knob?.Value ?? 0f) || selectorBefore != (selector?.Value ?? 0f);
            if (explained) explainedFrames++;
            else unexplainedBytes += used;
            if (!explained && Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1")
                Console.WriteLine($"frame {frames} (t {engine.Time.Time:F2} s): {used} bytes");
        }
        return new Result(state, frames, clock.Elapsed.TotalSeconds, loadSeconds, warmUpBytes, steadyFrames,
            allocatingFrames, explainedFrames, bytes, unexplainedBytes);
    }
}
