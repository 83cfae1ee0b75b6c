using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// Trails "CamFollower" at a set distance behind and height above, turning to look at it. It never
/// sits inside the truck that carries the follow point: a place inside the truck's body (its solid
/// boxes, plus <see cref="clearance"/>) is moved out through the nearest side, top or end.
/// </summary>
public sealed class SmoothFollow : Component
{
    public const string FollowerName = "CamFollower";

    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public float offset;

    /// <summary>How near the camera may come to the truck's body, metres.</summary>
    public float clearance = 0.6f;

    // The truck's extent in its own frame, taken once from the solid boxes on its rigid body.
    private SceneObject? followed;
    private Placement? body;
    private Vector3 bodyMin, bodyMax;
    // The boxes found when measuring, kept for the next measure.
    private readonly List<BoxCollider> boxes = new();

    protected override void Start()
    {
        target = Engine.Find(FollowerName);
    }

    protected override void LateTick()
    {
        if (target == null || !target.IsAlive) return;
        float dt = Engine.Time.DeltaTime;
        var goal = target.Placement;
        float wantedYaw = goal.EulerAngles.Y;
        float wantedHeight = goal.Position.Y + height;
        var own = Placement;
        float yaw = own.EulerAngles.Y;
        yaw += ShorterTurn(yaw, wantedYaw) * MathHelpers.Clamp01(rotationDamping * dt);
        float y = MathHelpers.Lerp(own.Position.Y, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0f, yaw, 0f));
        var position = goal.Position - back * distance;
        position.Y = y;
        own.Position = OutsideBody(goal, position);
        own.LookAt(goal.Position);
    }

    /// <summary>The signed turn from one yaw to another the shorter way, -180..180.</summary>
    internal static float ShorterTurn(float from, float to)
    {
        float d = MathHelpers.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    private Vector3 OutsideBody(Placement goal, Vector3 position)
    {
        if (!ReferenceEquals(followed, goal.Object))
        {
            followed = goal.Object;
            body = MeasureBody(goal.Object.GetComponentInParent<RigidBody>());
        }
        if (body == null || !body.Object.IsAlive) return position;
        var local = body.InverseTransformPoint(position);
        var min = bodyMin - new Vector3(clearance);
        var max = bodyMax + new Vector3(clearance);
        return Inside(local, min, max) ? body.TransformPoint(PushOut(local, min, max)) : position;
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    /// <summary>Moves a point inside the box out through the nearest face other than the bottom (the ground is there).</summary>
    internal static Vector3 PushOut(Vector3 p, Vector3 min, Vector3 max)
    {
        float up = max.Y - p.Y, left = p.X - min.X, right = max.X - p.X, rear = p.Z - min.Z, front = max.Z - p.Z;
        float least = MathF.Min(MathF.Min(up, MathF.Min(left, right)), MathF.Min(rear, front));
        if (least == up) return p with { Y = max.Y };
        if (least == rear) return p with { Z = min.Z };
        if (least == front) return p with { Z = max.Z };
        return least == left ? p with { X = min.X } : p with { X = max.X };
    }

    /// <summary>The frame of the rigid body whose solid boxes it measured, or null when it has none.</summary>
    private Placement? MeasureBody(RigidBody? rigid)
    {
        if (rigid == null) return null;
        var root = rigid.Placement;
        boxes.Clear();
        rigid.Object.GetComponentsInChildren(boxes);
        bodyMin = new Vector3(float.MaxValue);
        bodyMax = new Vector3(float.MinValue);
        bool any = false;
        foreach (var box in boxes)
        {
            if (box.IsTrigger || !ReferenceEquals(box.AttachedRigidBody, rigid)) continue;
            var half = box.Size * 0.5f;
            for (int corner = 0; corner < 8; corner++)
            {
                var c = box.Center + new Vector3((corner & 1) != 0 ? half.X : -half.X, (corner & 2) != 0 ? half.Y : -half.Y, (corner & 4) != 0 ? half.Z : -half.Z);
                var p = root.InverseTransformPoint(box.Placement.TransformPoint(c));
                bodyMin = Vector3.Min(bodyMin, p);
                bodyMax = Vector3.Max(bodyMax, p);
                any = true;
            }
        }
        return any ? root : null;
    }
}
