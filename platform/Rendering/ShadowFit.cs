using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Where a sun shadow map lies: a square seen along the sun, its centre moved only in whole map
/// texels so shadow edges do not crawl while the camera moves. The map a frame wants
/// (<see cref="Around"/>) is <see cref="Radius"/> around a point ahead of the camera; a cached
/// map (<see cref="Enclosing"/>) is a larger square on the same texel grid that holds it while
/// the camera moves about. Everything is in the render frame.
/// </summary>
public readonly struct ShadowFit
{
    /// <summary>Half the side of the square a frame's shadows cover, in metres.</summary>
    public const float Radius = 45f;

    /// <summary>How far the light's eye sits back from the centre, towards the sun.</summary>
    public const float EyeDistance = Radius * 2f;

    public const float Near = 1f;
    public const float Far = Radius * 4f;

    /// <summary>How far a receiver is moved towards the sun before its depth is compared, in metres (against self-shadowing).</summary>
    public const float Bias = 0.0015f * (Far - Near);

    /// <summary>The light's view (row vectors, looking down -Z).</summary>
    public Matrix4x4 View { get; }

    /// <summary>The light's orthographic projection, depth -1..1.</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>The snapped centre of the square.</summary>
    public Vector3 Centre { get; }

    /// <summary>The way the light travels (unit length).</summary>
    public Vector3 Sun { get; }

    /// <summary>Half the side of the square, in metres.</summary>
    public float HalfSize { get; }

    /// <summary>The side of one map texel, in metres.</summary>
    public float Texel { get; }

    /// <summary>How far the centre of a fit inside this one may lie from this centre along the sun and still be covered in depth.</summary>
    public float DepthSlack { get; }

    private ShadowFit(Vector3 centre, Vector3 sun, float halfSize, float texel, float depthSlack, Matrix4x4 view)
    {
        Centre = centre;
        Sun = sun;
        HalfSize = halfSize;
        Texel = texel;
        DepthSlack = depthSlack;
        View = view;
        Projection = GlOrtho(halfSize, Near, Far + 2f * depthSlack);
    }

    /// <summary>The map a frame wants: <see cref="Radius"/> around a point ahead of the camera, in texels of a map this many on a side.</summary>
    public static ShadowFit Around(Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, int mapSize) =>
        At(cameraPosition + cameraForward * (Radius * 0.6f), Vector3.Normalize(sunDirection), Radius, 2f * Radius / mapSize, 0f);

    /// <summary>
    /// A map <paramref name="scale"/> times as wide as <paramref name="inner"/> on its texel grid, centred
    /// on it, whose depth range reaches <paramref name="depthSlack"/> further each way.
    /// </summary>
    public static ShadowFit Enclosing(in ShadowFit inner, float scale, float depthSlack) =>
        At(inner.Centre, inner.Sun, inner.HalfSize * scale, inner.Texel, depthSlack);

    private static ShadowFit At(Vector3 centre, Vector3 dir, float halfSize, float texel, float depthSlack)
    {
        var (right, lightUp) = Axes(dir);
        // The light's axes do not depend on the camera, so snapping along them is stable.
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        var snapped = right * x + lightUp * y + dir * Vector3.Dot(centre, dir);
        var view = Matrix4x4.CreateLookAt(snapped - dir * (EyeDistance + depthSlack), snapped, lightUp);
        return new ShadowFit(snapped, dir, halfSize, texel, depthSlack, view);
    }

    private static (Vector3 Right, Vector3 Up) Axes(Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, -dir));
        return (right, Vector3.Cross(-dir, right));
    }

    /// <summary>
    /// The light's view-projection for receivers, in raylib's layout: the depth bias is built in, so a
    /// shader compares the coordinate as it comes.
    /// </summary>
    public Matrix4x4 ReceiverViewProjection => Matrix4x4.Transpose(View * Matrix4x4.CreateTranslation(0f, 0f, Bias) * Projection);

    /// <summary>True when a caster inside this sphere can throw a shadow into the map.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        float far = Far + 2f * DepthSlack;
        // Casters between the eye and the sun are cut by the near plane; the map does not see them.
        return MathF.Abs(p.X) <= HalfSize + radius && MathF.Abs(p.Y) <= HalfSize + radius && -p.Z <= far + radius && -p.Z >= Near - radius;
    }

    /// <summary>True when this map covers everything <paramref name="inner"/> covers, on the same texel grid.</summary>
    public bool Holds(in ShadowFit inner)
    {
        if (inner.Texel != Texel || Vector3.Dot(inner.Sun, Sun) < 0.999999f) return false;
        var (right, lightUp) = Axes(Sun);
        var d = inner.Centre - Centre;
        float reach = HalfSize - inner.HalfSize + Texel * 0.5f;
        return MathF.Abs(Vector3.Dot(d, right)) <= reach && MathF.Abs(Vector3.Dot(d, lightUp)) <= reach
            && MathF.Abs(Vector3.Dot(d, Sun)) <= DepthSlack - inner.DepthSlack;
    }

    /// <summary>Where <paramref name="inner"/>'s square lies in this map's texture coordinates: min x, min y, max x, max y.</summary>
    public Vector4 Window(in ShadowFit inner)
    {
        var p = Vector3.Transform(inner.Centre, View);
        float scale = 0.5f / HalfSize;
        return new Vector4(
            0.5f + (p.X - inner.HalfSize) * scale, 0.5f + (p.Y - inner.HalfSize) * scale,
            0.5f + (p.X + inner.HalfSize) * scale, 0.5f + (p.Y + inner.HalfSize) * scale);
    }

    /// <summary>
    /// The texels of a map this many on a side that a caster inside this sphere can write, a texel
    /// more each way for rounding and the filtered compare's neighbours, clamped to the map.
    /// </summary>
    public TexelRect TexelsOf(Vector3 centre, float radius, int mapSize)
    {
        var p = Vector3.Transform(centre, View);
        float toTexels = mapSize * 0.5f / HalfSize;
        float half = mapSize * 0.5f;
        return new TexelRect(
            Math.Clamp((int)MathF.Floor(half + (p.X - radius) * toTexels) - 1, 0, mapSize),
            Math.Clamp((int)MathF.Floor(half + (p.Y - radius) * toTexels) - 1, 0, mapSize),
            Math.Clamp((int)MathF.Ceiling(half + (p.X + radius) * toTexels) + 1, 0, mapSize),
            Math.Clamp((int)MathF.Ceiling(half + (p.Y + radius) * toTexels) + 1, 0, mapSize));
    }

    /// <summary>An OpenGL orthographic projection (depth -1..1) for row vectors, looking down -Z.</summary>
    private static Matrix4x4 GlOrtho(float halfSize, float near, float far) => new()
    {
        M11 = 1f / halfSize,
        M22 = 1f / halfSize,
        M33 = -2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };
}

/// <summary>A rectangle of map texels: from (X0, Y0) up to but not including (X1, Y1), row 0 at the bottom.</summary>
public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public bool Overlaps(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public bool Contains(TexelRect o) => o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1;

    public TexelRect Union(TexelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
