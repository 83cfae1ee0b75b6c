using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// The game works in a left-handed frame (X right, Y up, Z forward); the GPU side (raylib,
/// OpenGL) is right-handed with the camera looking down -Z. Crossing over is a mirror through
/// the XY plane: negate Z of positions and normals, conjugate matrices with that mirror
/// (S * M * S), and reverse triangle winding, because a mirror turns clockwise into
/// counter-clockwise. Nothing outside the drawing code ever sees the right-handed frame.
/// </summary>
public static class FrameConversion
{
    /// <summary>The mirror S = diag(1, 1, -1, 1); it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game-frame (row-vector) transform as the same transform in the render frame.</summary>
    public static Matrix4x4 ToRender(in Matrix4x4 m)
    {
        // S * M * S flips the sign of every element whose row or column (not both) is Z.
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M43 = -r.M43;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M34 = -r.M34;
        return r;
    }

    /// <summary>Triangle indices for the render frame: the mirror turns clockwise into counter-clockwise, so two corners swap.</summary>
    public static void ToRenderWinding(ReadOnlySpan<ushort> game, Span<ushort> render)
    {
        for (int t = 0; t + 2 < game.Length; t += 3)
        {
            render[t] = game[t];
            render[t + 1] = game[t + 2];
            render[t + 2] = game[t + 1];
        }
    }

    /// <summary>
    /// An OpenGL perspective projection (clip depth -w..w) for a right-handed view space looking
    /// down -Z, written for row vectors like the rest of System.Numerics.
    /// </summary>
    public static Matrix4x4 GlPerspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }
}
