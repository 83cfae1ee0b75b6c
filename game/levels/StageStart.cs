using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Levels;

/// <summary>
/// Where a stage begins: when its stage is switched on, the truck (tagged "Player") is put
/// here, facing along this object's forward, at rest. A checkpoint restored later wins.
/// </summary>
public sealed class StageStart : Component
{
    /// <summary>Height above this point at which the truck's root is put down.</summary>
    public float lift = 0.6f;

    /// <summary>The stage's name from the level's description, shown as the stage begins and when it is passed.</summary>
    public string stageName = "";

    protected override void Awake() => PlaceTruck();

    public void PlaceTruck()
    {
        var truck = Engine.FindWithTag("Player");
        if (truck == null) return;
        var p = Placement;
        truck.Placement.SetPositionAndRotation(p.Position + new Vector3(0f, lift, 0f), Angles.FromEuler(0f, p.EulerAngles.Y, 0f));
        var body = truck.GetComponent<RigidBody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
