using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Platform.Animation;

/// <summary>
/// The inverse-kinematics math, on plain world points and rotations: a two-bone limb (shoulder,
/// elbow, hand) reaching for a goal with the elbow bent toward a pole, and a look direction held
/// inside a cone around the body's forward. Callers apply the returned rotations to bones.
/// </summary>
public static class IkSolver
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// World rotations that carry the upper and the lower bone from where they are so the end
    /// reaches <paramref name="goal"/>, bending at the middle joint toward <paramref name="pole"/>.
    /// Apply <paramref name="upperDelta"/> to the upper bone's world rotation and
    /// <paramref name="lowerDelta"/> to the lower bone's (after the upper has turned it).
    /// A goal out of reach straightens the limb toward it; one closer than the limb can fold
    /// stops at the folded length.
    /// </summary>
    public static void TwoBone(Vector3 root, Vector3 mid, Vector3 end, Vector3 goal, Vector3 pole,
        out Quaternion upperDelta, out Quaternion lowerDelta)
    {
        float upper = Vector3.Distance(root, mid);
        float lower = Vector3.Distance(mid, end);
        var toGoal = goal - root;
        float distance = toGoal.Length();
        if (upper < Epsilon || lower < Epsilon || distance < Epsilon)
        {
            upperDelta = lowerDelta = Quaternion.Identity;
            return;
        }
        var axis = toGoal / distance;
        float reach = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-5f);

        // The bend plane holds the root, the goal and the pole; without a usable pole, the
        // elbow's own side of the line.
        var side = PerpendicularPart(pole - root, axis);
        if (side.LengthSquared() < 1e-10f) side = PerpendicularPart(mid - root, axis);
        if (side.LengthSquared() < 1e-10f) side = PerpendicularPart(Vector3.UnitY, axis);
        if (side.LengthSquared() < 1e-10f) side = PerpendicularPart(Vector3.UnitX, axis);
        side = Vector3.Normalize(side);

        // Law of cosines: the angle at the root between the goal line and the upper bone.
        float cos = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var elbow = root + (axis * cos + side * sin) * upper;

        upperDelta = FromTo(mid - root, elbow - root);
        var turnedEnd = root + Vector3.Transform(end - root, upperDelta);
        var wantedEnd = root + axis * reach;
        lowerDelta = FromTo(turnedEnd - elbow, wantedEnd - elbow);
    }

    /// <summary>
    /// <paramref name="wanted"/> brought inside a cone of <paramref name="maxDegrees"/> around
    /// <paramref name="forward"/> (both directions, any length); unit length.
    /// </summary>
    public static Vector3 LimitDirection(Vector3 forward, Vector3 wanted, float maxDegrees)
    {
        if (wanted.LengthSquared() < 1e-12f) return SafeNormalize(forward);
        var f = SafeNormalize(forward);
        var w = Vector3.Normalize(wanted);
        float angle = MathHelpers.Angle(f, w);
        if (angle <= maxDegrees) return w;
        Quaternion turn;
        if (angle > 179.9f)
        {
            // Straight behind: turn round the body's up side, the one plane that is not arbitrary.
            var across = PerpendicularPart(Vector3.UnitY, f);
            if (across.LengthSquared() < 1e-10f) across = PerpendicularPart(Vector3.UnitX, f);
            turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, across)), maxDegrees * Angles.Deg2Rad);
        }
        else turn = Scale(FromTo(f, w), maxDegrees / angle);
        return Vector3.Normalize(Vector3.Transform(f, turn));
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var ortho = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>A rotation's angle times <paramref name="factor"/> about the same axis (negative turns back).</summary>
    public static Quaternion Scale(Quaternion q, float factor)
    {
        if (factor == 1f) return q;
        if (q.W < 0f) q = -q;
        float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-9f) return Quaternion.Identity;
        float half = MathF.Atan2(sinHalf, q.W) * factor;
        float s = MathF.Sin(half) / sinHalf;
        return new Quaternion(q.X * s, q.Y * s, q.Z * s, MathF.Cos(half));
    }

    private static Vector3 PerpendicularPart(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(v);
}
