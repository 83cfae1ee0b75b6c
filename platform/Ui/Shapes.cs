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

    /// <summary>
    /// The unit directions of a rim: it stands for the shape drawn again in the rim's colour at
    /// each of these offsets (times its width), under the shape.
    /// </summary>
    public static ReadOnlySpan<Vector2> RimOffsets => rimOffsets;

    private static readonly Vector2[] rimOffsets =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    // A corner turning more than this gets a rounded rim (steps of a sixteenth turn) instead of a mitred one.
    private const float RimMitreTurn = MathF.PI / 6f;
    private const float RimArcStep = MathF.PI / 8f;

    /// <summary>
    /// The rim around a convex outline (at most <paramref name="width"/> beyond it) as quads, four
    /// points each, in bands: band k (1 to 4) is where k of the <see cref="RimOffsets"/> copies of
    /// the shape overlap outside it, so each band drawn once at the alpha those copies make together
    /// looks like the copies. The bands do not overlap one another or the shape. False, with
    /// nothing written, for an outline that is not convex (or has no area).
    /// </summary>
    public static bool RimBands(List<Vector2> outline, float width, List<Vector2> quads, List<byte> bands)
    {
        quads.Clear();
        bands.Clear();
        int count = outline.Count;
        if (count < 3 || !(width > 0f)) return false;
        Span<Vector2> points = count <= 128 ? stackalloc Vector2[count] : new Vector2[count];
        int n = 0;
        for (int i = 0; i < count; i++)
            if (n == 0 || Vector2.DistanceSquared(outline[i], points[n - 1]) > 1e-10f) points[n++] = outline[i];
        while (n > 1 && Vector2.DistanceSquared(points[0], points[n - 1]) <= 1e-10f) n--;
        if (n < 3) return false;
        points = points[..n];
        float area = 0f;
        for (int i = 0; i < n; i++) area += Cross(points[i], points[(i + 1) % n]);
        if (MathF.Abs(area) < 1e-8f) return false;
        float turn = MathF.Sign(area), turned = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[(i + n - 1) % n], b = points[i], c = points[(i + 1) % n];
            if (Cross(b - a, c - b) * turn < -1e-6f * (b - a).Length() * (c - b).Length()) return false;
            turned += MathF.Acos(Math.Clamp(Vector2.Dot(Outward(b - a, turn), Outward(c - b, turn)), -1f, 1f));
        }
        // A convex outline turns once round; one that doubles back on itself turns further.
        if (MathF.Abs(turned - MathF.Tau) > 1e-3f) return false;

        // Each vertex gets one direction (mitred) or an arc of them at a sharp corner; around each
        // direction the band edges lie where the copies' reach along it ends.
        Vector2 firstAt = default, firstDir = default, prevAt = default, prevDir = default;
        float firstMitre = 0f, prevMitre = 0f;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[(i + n - 1) % n], b = points[i], c = points[(i + 1) % n];
            var nIn = Outward(b - a, turn);
            var nOut = Outward(c - b, turn);
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(nIn, nOut), -1f, 1f));
            if (angle <= RimMitreTurn)
            {
                Emit(b, Vector2.Normalize(nIn + nOut), 1f / MathF.Cos(angle * 0.5f));
                continue;
            }
            int steps = (int)MathF.Ceiling(angle / RimArcStep - 1e-4f);
            for (int s = 0; s <= steps; s++)
            {
                float t = angle * s / steps * turn;
                float cos = MathF.Cos(t), sin = MathF.Sin(t);
                Emit(b, new Vector2(nIn.X * cos - nIn.Y * sin, nIn.X * sin + nIn.Y * cos), 1f);
            }
        }
        Strip(prevAt, prevDir, prevMitre, firstAt, firstDir, firstMitre, width, quads, bands);
        return true;

        void Emit(Vector2 at, Vector2 dir, float mitre)
        {
            if (!any)
            {
                any = true;
                (firstAt, firstDir, firstMitre) = (at, dir, mitre);
            }
            else Strip(prevAt, prevDir, prevMitre, at, dir, mitre, width, quads, bands);
            (prevAt, prevDir, prevMitre) = (at, dir, mitre);
        }
    }

    // The four bands between two neighbouring rim directions.
    private static void Strip(Vector2 atA, Vector2 dirA, float mitreA, Vector2 atB, Vector2 dirB, float mitreB, float width,
        List<Vector2> quads, List<byte> bands)
    {
        Span<float> reachA = stackalloc float[5], reachB = stackalloc float[5];
        RimReach(dirA, width * mitreA, reachA);
        RimReach(dirB, width * mitreB, reachB);
        for (int m = 1; m <= 4; m++)
        {
            if (reachA[m] - reachA[m - 1] < 1e-6f && reachB[m] - reachB[m - 1] < 1e-6f) continue;
            quads.Add(atA + dirA * reachA[m - 1]);
            quads.Add(atB + dirB * reachB[m - 1]);
            quads.Add(atB + dirB * reachB[m]);
            quads.Add(atA + dirA * reachA[m]);
            bands.Add((byte)(5 - m));
        }
    }

    /// <summary>
    /// Distances out along <paramref name="dir"/> where the number of copies reaching a point
    /// drops from 4 to 3, 3 to 2, 2 to 1 and 1 to none (ascending, the first entry 0).
    /// </summary>
    private static void RimReach(Vector2 dir, float width, Span<float> reach)
    {
        Span<float> dots = stackalloc float[8];
        for (int i = 0; i < 8; i++) dots[i] = Vector2.Dot(rimOffsets[i], dir);
        dots.Sort();
        // dots[7] is the largest; at most four copies reach out along any direction.
        reach[0] = 0f;
        for (int m = 1; m <= 4; m++) reach[m] = MathF.Max(dots[3 + m], 0f) * width;
    }

    private static Vector2 Outward(Vector2 edge, float turn)
    {
        float len = edge.Length();
        return turn > 0f ? new Vector2(edge.Y / len, -edge.X / len) : new Vector2(-edge.Y / len, edge.X / len);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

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
