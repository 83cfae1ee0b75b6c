namespace Mirehaul.Platform.Core;

/// <summary>Scaled and real time as components see it.</summary>
public sealed class EngineTime
{
    private float fixedStep = 0.02f;
    private float scale = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the engine started, unaffected by the time scale.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled duration of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real duration of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled duration of the current frame, also when read inside a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while physics-step callbacks and the simulation run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Longest scaled frame the simulation catches up on, so a stall cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds per physics step (default 0.02).</summary>
    public float FixedStep
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be a positive number of seconds");
            fixedStep = value;
        }
    }

    /// <summary>Multiplies scaled time; 0 pauses physics and scaled waits.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time scale must be 0 or more");
            scale = value;
        }
    }
}
