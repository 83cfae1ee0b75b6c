using System.Numerics;

namespace Mirehaul.Platform.Ui;

/// <summary>How an image shows only part of itself.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// Outlines of what widgets draw, in the widget's own space. Each outline is convex or
/// star-shaped around its first point, so it can be drawn as a fan of triangles from it.
/// </summary>
public static class Shapes
{
    private const int CornerSegments = 8;

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> (clamped to half the shorter side).</summary>
    public static void RoundedRect(UiRect r, float radius, List<Vector2> output)
    {
        output.Clear();
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (!(radius > 0f))
        {
            output.Add(r.Min);
            output.Add(new Vector2(r.XMax, r.YMin));
            output.Add(r.Max);
            output.Add(new Vector2(r.XMin, r.YMax));
            return;
        }
        Corner(output, new Vector2(r.XMax - radius, r.YMin + radius), radius, -MathF.PI / 2f);
        Corner(output, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f);
        Corner(output, new Vector2(r.XMin + radius, r.YMax - radius), radius, MathF.PI / 2f);
        Corner(output, new Vector2(r.XMin + radius, r.YMin + radius), radius, MathF.PI);
    }

    /// <summary>
    /// The visible part of a filled image. Horizontal origin 0 fills from the left, 1 from the
    /// right; vertical 0 from the bottom, 1 from the top; radial 0 starts at the bottom, 1 right,
    /// 2 top, 3 left and sweeps clockwise unless told otherwise. Amount 0 leaves the outline empty.
    /// </summary>
    public static void Fill(UiRect r, FillMethod method, int origin, float amount, bool clockwise, float radius, List<Vector2> output)
    {
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        if (method == FillMethod.Radial360)
        {
            Radial(r, origin, amount, clockwise, output);
            return;
        }
        RoundedRect(r, radius, output);
        if (method == FillMethod.None || amount >= 1f) return;
        if (amount <= 0f) { output.Clear(); return; }
        bool horizontal = method == FillMethod.Horizontal;
        bool fromLow = (origin & 1) == 0;
        float low = horizontal ? r.XMin : r.YMin, length = horizontal ? r.Width : r.Height;
        float cut = fromLow ? low + length * amount : low + length * (1f - amount);
        ClipAxis(output, horizontal, cut, keepBelow: fromLow);
    }

    private static void Radial(UiRect r, int origin, float amount, bool clockwise, List<Vector2> output)
    {
        output.Clear();
        if (amount <= 0f) return;
        float start = (((origin % 4) + 4) % 4) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * MathF.Tau;
        output.Add(r.Center);
        output.Add(OnSquare(r, start));
        Span<float> corners = stackalloc float[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            float c = MathF.PI / 4f + k * MathF.PI / 2f;
            float d = Wrap((c - start) * dir);
            if (d > 0f && d < sweep) corners[n++] = d;
        }
        corners[..n].Sort();
        for (int i = 0; i < n; i++) output.Add(OnSquare(r, start + dir * corners[i]));
        output.Add(OnSquare(r, start + dir * sweep));
    }

    // The rectangle seen as a square from its centre, so a quarter turn always reaches the next side's middle.
    private static Vector2 OnSquare(UiRect r, float angle)
    {
        float x = MathF.Cos(angle), y = MathF.Sin(angle);
        float k = 1f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return r.Center + new Vector2(x * k * r.Width * 0.5f, y * k * r.Height * 0.5f);
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }

    private static void Corner(List<Vector2> output, Vector2 centre, float radius, float from)
    {
        for (int i = 0; i <= CornerSegments; i++)
        {
            float a = from + i * (MathF.PI / 2f) / CornerSegments;
            output.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    // Keeps the part of a convex outline on one side of a vertical (horizontal = true) or horizontal line.
    private static void ClipAxis(List<Vector2> poly, bool horizontal, float cut, bool keepBelow)
    {
        int count = poly.Count;
        Span<Vector2> source = count <= 128 ? stackalloc Vector2[count] : new Vector2[count];
        for (int i = 0; i < count; i++) source[i] = poly[i];
        poly.Clear();
        for (int i = 0; i < count; i++)
        {
            var a = source[i];
            var b = source[(i + 1) % count];
            float da = Side(a), db = Side(b);
            if (da >= 0f) poly.Add(a);
            if ((da >= 0f) != (db >= 0f)) poly.Add(Vector2.Lerp(a, b, da / (da - db)));
        }

        float Side(Vector2 p)
        {
            float v = horizontal ? p.X : p.Y;
            return keepBelow ? cut - v : v - cut;
        }
    }
}
