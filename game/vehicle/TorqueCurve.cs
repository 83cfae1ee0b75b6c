namespace Mirehaul.Game.Vehicle;

/// <summary>
/// A torque-factor curve over wheel speed: cubic Hermite between keys with automatic smooth
/// tangents (an inner key takes the slope between its neighbours, flat at a peak or dip; an
/// end key the slope of its segment), holding the end values outside the keys (not repeated).
/// Evaluation does not allocate.
/// </summary>
public sealed class TorqueCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly float[] tangents;

    /// <summary>Keys as (time, value) pairs in any order; a later key at the same time replaces the earlier.</summary>
    public TorqueCurve(params (float time, float value)[] keys)
    {
        var sorted = new SortedList<float, float>(keys.Length);
        foreach (var (time, value) in keys)
        {
            if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(keys), "a key's time must be finite");
            sorted[time] = value;
        }
        times = new float[sorted.Count];
        values = new float[sorted.Count];
        sorted.Keys.CopyTo(times, 0);
        sorted.Values.CopyTo(values, 0);
        tangents = new float[times.Length];
        for (int i = 0; i < times.Length; i++) tangents[i] = AutoTangent(i);
    }

    public float Evaluate(float time)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int i = 0;
        while (time >= times[i + 1]) i++;
        float span = times[i + 1] - times[i];
        float s = (time - times[i]) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * values[i] + (s3 - 2f * s2 + s) * span * tangents[i]
            + (-2f * s3 + 3f * s2) * values[i + 1] + (s3 - s2) * span * tangents[i + 1];
    }

    private float AutoTangent(int i)
    {
        int n = times.Length;
        if (n < 2) return 0f;
        if (i == 0) return Slope(0, 1);
        if (i == n - 1) return Slope(n - 2, n - 1);
        bool extreme = (values[i] - values[i - 1]) * (values[i + 1] - values[i]) <= 0f;
        return extreme ? 0f : Slope(i - 1, i + 1);
    }

    private float Slope(int a, int b) => (values[b] - values[a]) / (times[b] - times[a]);
}
