using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Where the sun's shadow map lies: a square of <see cref="Radius"/> around a point ahead of the
/// camera, seen along the sun, moved only in whole map texels so shadow edges do not crawl
/// while the camera moves. Everything is in the render frame.
/// </summary>
public readonly struct ShadowFit
{
    /// <summary>Half the side of the square the map covers, in metres.</summary>
    public const float Radius = 45f;

    /// <summary>How far the light's eye sits back from the centre, towards the sun.</summary>
    public const float EyeDistance = Radius * 2f;

    public const float Near = 1f;
    public const float Far = Radius * 4f;

    /// <summary>The light's view (row vectors, looking down -Z).</summary>
    public Matrix4x4 View { get; }

    /// <summary>The light's orthographic projection, depth -1..1.</summary>
    public Matrix4x4 Projection { get; }

    private ShadowFit(Matrix4x4 view, Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
    }

    public static ShadowFit Around(Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, int mapSize)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // The light's axes do not depend on the camera, so snapping along them is stable.
        var right = Vector3.Normalize(Vector3.Cross(up, -dir));
        var lightUp = Vector3.Cross(-dir, right);
        var centre = cameraPosition + cameraForward * (Radius * 0.6f);
        float texel = 2f * Radius / mapSize;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        var snapped = right * x + lightUp * y + dir * Vector3.Dot(centre, dir);
        var view = Matrix4x4.CreateLookAt(snapped - dir * EyeDistance, snapped, lightUp);
        return new ShadowFit(view, GlOrtho(Radius, Near, Far));
    }

    /// <summary>True when a caster inside this sphere can throw a shadow into the map.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        // Casters between the eye and the sun are cut by the near plane; the map does not see them.
        return MathF.Abs(p.X) <= Radius + radius && MathF.Abs(p.Y) <= Radius + radius && -p.Z <= Far + radius && -p.Z >= Near - radius;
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
