namespace Mirehaul.Platform.Core;

/// <summary>What a timed sequence waits for between two of its steps.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds, Until, Routine }

    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float seconds, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume after this many seconds of scaled time (stands still while paused).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Resume after this many real seconds (runs on while paused).</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);

    /// <summary>Resume once another sequence has finished.</summary>
    public static Wait For(Routine other) => new(WaitKind.Routine, 0f, null, other);
}
