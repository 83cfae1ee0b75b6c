using System.Numerics;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Platform.Animation;

/// <summary>
/// A looping clip read from data/resources (e.g. "animations/SitIdle"): per bone, keyed turns
/// (Euler degrees, on top of the bone's rest rotation) and shifts (metres, on top of its rest
/// position). An additive clip is laid over the blended base clips with its own weight.
/// </summary>
[DataAsset]
public sealed class AnimationClip : ICheckedContent
{
    /// <summary>What the animator and its users call the clip ("SitIdle").</summary>
    public string name = "";

    /// <summary>Seconds before the clip starts over.</summary>
    public float length = 1f;

    /// <summary>Laid over the base pose (breathing, a lean) instead of blended with other base clips.</summary>
    public bool additive;

    public AnimationTrack[] tracks = Array.Empty<AnimationTrack>();

    public string? Fault()
    {
        if (!(length > 0f) || float.IsInfinity(length)) return $"length must be a positive number of seconds, not {length}";
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (string.IsNullOrEmpty(t.bone)) return $"tracks[{i}] names no bone";
            if (t.keys.Length == 0) return $"tracks[{i}] ('{t.bone}') has no keys";
            for (int k = 0; k < t.keys.Length; k++)
            {
                var key = t.keys[k];
                if (!(key.time >= 0f && key.time <= length)) return $"tracks[{i}] ('{t.bone}') key {k}: time {key.time} is outside 0..{length}";
                if (k > 0 && key.time <= t.keys[k - 1].time) return $"tracks[{i}] ('{t.bone}') key {k}: times must rise";
                if (!Finite(key.rotation) || !Finite(key.offset)) return $"tracks[{i}] ('{t.bone}') key {k}: a value is not a finite number";
            }
        }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One bone's keys, in rising time; the last key blends back into the first as the clip loops.</summary>
public sealed class AnimationTrack
{
    public string bone = "";
    public AnimationKey[] keys = Array.Empty<AnimationKey>();

    private Quaternion[]? turns;

    /// <summary>The turn and shift at <paramref name="time"/> (0..length), eased between keys.</summary>
    public void Sample(float time, float length, out Quaternion turn, out Vector3 shift)
    {
        var q = turns ??= MakeTurns();
        int n = keys.Length;
        if (n == 1)
        {
            turn = q[0];
            shift = keys[0].offset;
            return;
        }
        int next = 0;
        while (next < n && keys[next].time <= time) next++;
        int prev = next == 0 ? n - 1 : next - 1;
        if (next == n) next = 0;
        float from = keys[prev].time, to = keys[next].time;
        // Across the loop's end the span runs on past the length into the first key.
        float span = to > from ? to - from : to + length - from;
        float at = time >= from ? time - from : time + length - from;
        float s = span > 0f ? MathHelpers.SmoothStep(0f, 1f, at / span) : 0f;
        turn = Quaternion.Slerp(q[prev], q[next], s);
        shift = Vector3.Lerp(keys[prev].offset, keys[next].offset, s);
    }

    private Quaternion[] MakeTurns()
    {
        var q = new Quaternion[keys.Length];
        for (int i = 0; i < q.Length; i++) q[i] = Angles.FromEuler(keys[i].rotation);
        return q;
    }
}

public sealed class AnimationKey
{
    public float time;

    /// <summary>Euler degrees on top of the rest rotation.</summary>
    public Vector3 rotation;

    /// <summary>Metres on top of the rest position, in the parent's frame.</summary>
    public Vector3 offset;
}
