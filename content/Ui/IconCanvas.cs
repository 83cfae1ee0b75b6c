using System.Numerics;

namespace Mirehaul.Content.Ui;

/// <summary>
/// Draws a white icon on a transparent square from a signed distance (in pixels, negative
/// inside), with a one-pixel soft edge. Widgets tint the white to their colour. An icon drawn
/// over the world can carry a dark rim, which stays dark under any tint, so that a light icon
/// still reads on snow and a dark one on mud.
/// </summary>
internal static class IconCanvas
{
    public const int Size = 128;

    /// <summary>The rim's colour (0..1) and how opaque it is at full cover.</summary>
    private const float RimShade = 0.07f, RimAlpha = 0.8f;

    public static byte[] Paint(Func<Vector2, float> distance, float rimPixels = 0f)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Icon space: -1..1 both ways, y up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                float d = distance(p) * (Size * 0.5f);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                float rim = rimPixels > 0f ? Math.Clamp(0.5f - (d - rimPixels), 0f, 1f) * RimAlpha : 0f;
                // The icon over its rim: "over" blending of white on the dark rim.
                float alpha = cover + rim * (1f - cover);
                float shade = alpha > 0f ? (cover + RimShade * rim * (1f - cover)) / alpha : 1f;
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)MathF.Round(shade * 255f);
                rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
        return rgba;
    }

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>A rectangle of half extents <paramref name="half"/> with corners rounded by <paramref name="round"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>A stroke from a to b of the given width with round ends.</summary>
    public static float Line(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width * 0.5f;
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
    }
}
