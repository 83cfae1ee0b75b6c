namespace Mirehaul.Platform.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: value at a time with the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent);

/// <summary>
/// A keyed float curve evaluated with cubic Hermite segments and clamped at its ends: before
/// the first key it gives the first value, after the last key the last value. An empty curve
/// gives 0, a single key its value.
/// </summary>
/// <remarks>
/// Keys added without tangents get smooth automatic ones, recomputed as neighbours arrive:
/// an inner key takes the slope between its two neighbours, flattened to 0 when it is a peak
/// or a dip (or on a level stretch) so the curve turns there instead of bulging past it; an end key takes the slope of its one segment,
/// so two keys make a straight line.
/// </remarks>
public sealed class Curve
{
    private readonly List<CurveKey> keys = new();
    private readonly List<bool> autoTangents = new();

    public Curve() { }

    /// <summary>A curve with the given keys and their own tangents.</summary>
    public Curve(IEnumerable<CurveKey> keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var c = new Curve();
        c.AddKey(t0, v0);
        c.AddKey(t1, v1);
        return c;
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>Adds a key with automatic smooth tangents; a key already at that time is replaced. Returns its index.</summary>
    public int AddKey(float time, float value)
    {
        int i = Insert(new CurveKey(time, value, 0f, 0f), auto: true);
        for (int j = Math.Max(0, i - 1); j <= Math.Min(keys.Count - 1, i + 1); j++)
        {
            if (autoTangents[j]) keys[j] = WithAutoTangent(j);
        }
        return i;
    }

    /// <summary>Adds a key with its own tangents; a key already at that time is replaced. Returns its index.</summary>
    public int AddKey(CurveKey key) => Insert(key, auto: false);

    public void RemoveKey(int index)
    {
        keys.RemoveAt(index);
        autoTangents.RemoveAt(index);
        for (int j = Math.Max(0, index - 1); j <= Math.Min(keys.Count - 1, index); j++)
        {
            if (autoTangents[j]) keys[j] = WithAutoTangent(j);
        }
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int hi = FirstKeyAfter(time);
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private int Insert(CurveKey key, bool auto)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "a key's time must be finite");
        int i = FirstKeyAfter(key.Time);
        if (i > 0 && keys[i - 1].Time == key.Time)
        {
            keys[i - 1] = key;
            autoTangents[i - 1] = auto;
            return i - 1;
        }
        keys.Insert(i, key);
        autoTangents.Insert(i, auto);
        return i;
    }

    /// <summary>Index of the first key whose time is greater than <paramref name="time"/>.</summary>
    private int FirstKeyAfter(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private CurveKey WithAutoTangent(int i)
    {
        var k = keys[i];
        float slope;
        if (keys.Count == 1) slope = 0f;
        else if (i == 0) slope = Slope(keys[0], keys[1]);
        else if (i == keys.Count - 1) slope = Slope(keys[i - 1], k);
        else
        {
            var prev = keys[i - 1];
            var next = keys[i + 1];
            bool extreme = (k.Value - prev.Value) * (next.Value - k.Value) <= 0f;
            slope = extreme ? 0f : Slope(prev, next);
        }
        return k with { InTangent = slope, OutTangent = slope };
    }

    private static float Slope(CurveKey a, CurveKey b) => (b.Value - a.Value) / (b.Time - a.Time);
}
