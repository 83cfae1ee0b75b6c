namespace Mirehaul.Platform.Mathematics;

/// <summary>
/// A float curve through keys with smooth (Catmull-Rom style) tangents. Before the first key
/// and after the last it holds the end values ("once" wrap: the curve is not repeated).
/// Evaluation does not allocate.
/// </summary>
public sealed class KeyedCurve
{
    private readonly CurveKey[] keys;
    private readonly float[] tangents;

    public KeyedCurve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
        tangents = new float[this.keys.Length];
        for (int i = 0; i < this.keys.Length; i++) tangents[i] = AutoTangent(i);
    }

    public int Length => keys.Length;

    public CurveKey this[int index] => keys[index];

    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = 0;
        while (time > keys[i + 1].Time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * span * tangents[i] + h01 * b.Value + h11 * span * tangents[i + 1];
    }

    private float AutoTangent(int i)
    {
        int n = keys.Length;
        if (n < 2) return 0f;
        int lo = i == 0 ? 0 : i - 1;
        int hi = i == n - 1 ? n - 1 : i + 1;
        float dt = keys[hi].Time - keys[lo].Time;
        return dt <= 0f ? 0f : (keys[hi].Value - keys[lo].Value) / dt;
    }
}
