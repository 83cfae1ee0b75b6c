using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Cameras;

/// <summary>Trails "CamFollower" at a set distance behind and height above, turning to look at it.</summary>
public sealed class SmoothFollow : Component
{
    public const string FollowerName = "CamFollower";

    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public float offset;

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
        own.Position = position;
        own.LookAt(goal.Position);
    }

    /// <summary>The signed turn from one yaw to another the shorter way, -180..180.</summary>
    internal static float ShorterTurn(float from, float to)
    {
        float d = MathHelpers.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }
}
