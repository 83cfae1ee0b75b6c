using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// On the main camera: a small trigger sphere; brushing scenery swings the follow point
/// "CamFollower" 2.5 m sideways for 3 s so the follow camera clears it. Off once the camera
/// button has been used.
/// </summary>
public sealed class CamCover : Component
{
    public const float Radius = 0.35f;
    public const float ShiftSeconds = 3f;
    public const float Shift = 2.5f;
    private const string TreeTag = "Tree";
    // The dialog zones belong to the story code, which the camera does not depend on.
    private const string DialogZone = "TextTrigger";

    public float timer;
    public SceneObject? pl;
    public SceneObject? myf;
    public bool work;

    protected override void Start()
    {
        var sphere = Object.AddComponent<SphereCollider>();
        sphere.Radius = Radius;
        sphere.IsTrigger = true;
        Object.AddComponent<RigidBody>().IsKinematic = true;
        myf = Engine.Find(SmoothFollow.FollowerName);
        pl = Engine.FindWithTag("Player");
        work = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Object;
        if (pl != null && o.Placement.Root == pl.Placement) return;
        if (o.CompareTag(TreeTag)) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType().Name == DialogZone) return;
        timer = ShiftSeconds;
    }

    protected override void Tick()
    {
        if (myf == null) return;
        var p = myf.Placement;
        if (!work)
        {
            p.LocalPosition = Vector3.Zero;
            timer = 0f;
            return;
        }
        float t = Math.Clamp(2f * Engine.Time.DeltaTime, 0f, 1f);
        if (timer > 0f)
        {
            timer -= Engine.Time.DeltaTime;
            if (p.LocalPosition.X != Shift) p.LocalPosition = Vector3.Lerp(p.LocalPosition, new Vector3(Shift, 0f, 0f), t);
        }
        else if (p.LocalPosition.LengthSquared() >= 1e-10f) p.LocalPosition = Vector3.Lerp(p.LocalPosition, Vector3.Zero, t);
    }
}
