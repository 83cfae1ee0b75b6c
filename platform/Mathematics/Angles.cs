using System.Numerics;

namespace Mirehaul.Platform.Mathematics;

/// <summary>
/// Euler angles in the game's frame: X right, Y up, Z forward (left-handed), degrees,
/// applied about Z first, then X, then Y (world axes). Read-back values lie in 0..360.
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation for Euler angles in degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        // Hamilton products apply right to left: Z, then X, then Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rows of the rotation matrix R = Ry * Rx * Rz acting on column vectors.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x);      // -sin(pitch)
        float m10 = 2f * (x * y + w * z);      // cos(pitch) sin(roll)
        float m11 = 1f - 2f * (x * x + z * z); // cos(pitch) cos(roll)
        float cosPitch = MathF.Sqrt(m10 * m10 + m11 * m11);
        float pitch, yaw, roll;
        // atan2 keeps the pitch exact close to +-90, where asin loses a tenth of a degree.
        if (cosPitch > 1e-4f)
        {
            pitch = MathF.Atan2(-m12, cosPitch);
            float m02 = 2f * (x * z + w * y);      // cos(pitch) sin(yaw)
            float m22 = 1f - 2f * (x * x + y * y); // cos(pitch) cos(yaw)
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, -m12);
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360 (360 itself folds to 0).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }
}
