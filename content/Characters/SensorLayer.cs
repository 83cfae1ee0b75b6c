using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Content.Characters;

/// <summary>
/// Keeps the sensors' layer to itself: colliders on it meet only other colliders on it, and ray
/// casts pass it. The cab's passenger carries a trigger sphere on it (part of the truck's body,
/// so it weighs nothing and rides exactly with the cab) and a level's camera zones are solid
/// boxes on it: the sphere reports the zones, while the truck, its wheels and every ray cast
/// pass through them. A tree the camera made see-through goes on the ray-cast-free layer and
/// still stops the truck.
/// </summary>
public sealed class SensorLayer : Component
{
    /// <summary>The layer the camera zones and the passenger's sphere share.</summary>
    public const int CameraZones = Layers.Sensors;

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
