using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// On the main camera: every 0.3 s a ray from the camera to just ahead of the truck; a tree it
/// meets is made see-through and put where later rays pass it.
/// </summary>
public sealed class CamCaster : Component
{
    public const float Interval = 0.3f;
    private const string TreeTag = "Tree";

    public float CheckTimer;
    public SceneObject? Car;
    public RaycastHit hit;

    protected override void Start()
    {
        CheckTimer = Interval;
        Car = Engine.FindWithTag("Player");
    }

    protected override void Tick()
    {
        CheckTimer -= Engine.Time.DeltaTime;
        if (CheckTimer > 0f) return;
        CheckTimer = Interval;
        if (Car == null || !Car.IsAlive) return;
        var from = Placement.Position;
        var to = Car.Placement.Position + 3f * Car.Placement.Forward;
        if (!PhysicsWorld.Of(Engine).Raycast(from, to - from, out hit)) return;
        var tree = hit.Object;
        if (!tree.CompareTag(TreeTag)) return;
        tree.AddComponent<TreeMatChanger>();
        tree.Layer = Layers.IgnoreRaycast;
    }
}
