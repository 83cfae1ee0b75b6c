using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Content.Characters;

/// <summary>
/// Keeps a sensing layer to itself: colliders on it meet only other colliders on it. The cab's
/// passenger carries a small kinematic sphere on this layer, and the camera zones of a level sit
/// on it as triggers, so the sphere reports the zones and touches nothing else (the truck, the
/// ground, the wheels).
/// </summary>
public sealed class SensorLayer : Component
{
    /// <summary>The layer the camera zones and the passenger's sphere share.</summary>
    public const int CameraZones = 9;

    protected override void Awake()
    {
        Object.Layer = CameraZones;
        KeepApart(PhysicsWorld.Of(Engine));
    }

    public static void KeepApart(PhysicsWorld world)
    {
        for (int other = 0; other < 32; other++) world.SetLayerCollision(CameraZones, other, other == CameraZones);
    }
}
