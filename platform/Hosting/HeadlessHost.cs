using System.Diagnostics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Hosting;

/// <summary>When a run ends: after a number of frames, of game seconds, or when the game quits.</summary>
public readonly record struct RunLimits(long? Frames, double? Seconds);

/// <summary>What a run did, for the closing summary line.</summary>
public readonly record struct RunSummary(long Frames, double SimulatedSeconds, double WallSeconds, int Faults)
{
    public override string ToString() =>
        FormattableString.Invariant($"frames {Frames}, simulated {SimulatedSeconds:0.00} s, wall {WallSeconds:0.00} s, faults {Faults}");
}

/// <summary>
/// The headless host: the same frames as the window, each a fixed duration long, as fast as the
/// machine allows. A hook may feed scripted input before each frame.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Engine engine;

    public HeadlessHost(Engine engine, float frameDuration = 1f / 60f)
    {
        if (!(frameDuration > 0f)) throw new ArgumentOutOfRangeException(nameof(frameDuration));
        this.engine = engine;
        FrameDuration = frameDuration;
    }

    public float FrameDuration { get; }

    /// <summary>Called before every frame (scripted input, bots, telemetry).</summary>
    public event Action<Engine>? BeforeFrame;

    public RunSummary Run(RunLimits limits)
    {
        var wall = Stopwatch.StartNew();
        long frames = 0;
        double startTime = engine.Time.RealTime;
        while (!engine.QuitRequested)
        {
            if (limits.Frames is long maxFrames && frames >= maxFrames) break;
            if (limits.Seconds is double maxSeconds && engine.Time.RealTime >= maxSeconds - 1e-9) break;
            BeforeFrame?.Invoke(engine);
            engine.RunFrame(FrameDuration);
            frames++;
        }
        return new RunSummary(frames, engine.Time.RealTime - startTime, wall.Elapsed.TotalSeconds, engine.FaultCount);
    }
}
