/*
 * Plays one of two roles set by body: a wheel that dents mud and drags on the truck, or the
 * truck's box that raises water. Trigger entries store the target in vrt or wtr, and LateTick
 * hands it work whenever timer has run out. Leaving a patch undoes the drag but keeps the stored
 * target.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// On a wheel: presses the mud patch it entered last every <see cref="performance"/> seconds
/// and adds drag to the truck while inside a patch. On the truck's body (<see cref="body"/>):
/// lifts the water surface it entered last.
/// </summary>
public sealed class WheelMudder : Component
{
    public const string MudTag = "Wheel";
    public const string WaterTag = "Water";
    public const float DragPerWheel = 0.25f;
    private const float RpmCap = 40f;

    public VertexEditer? vrt;
    public VertexEditWater? wtr;
    public WheelCollider? myc;
    public float timer;
    public float rpm;
    public float performance;
    public bool body;
    public BoxCollider? mycol;

    protected override void Start()
    {
        performance = 0.3f;
        if (body) mycol = GetComponent<BoxCollider>();
        else myc = GetComponent<WheelCollider>();
    }

    protected override void LateTick()
    {
        float dt = Engine.Time.DeltaTime;
        // With no patch the timer runs on below zero, so the first patch entered is pressed in the
        // next LateTick; after that a press comes about every 0.3 s.
        if (timer <= 0f && vrt is { IsAlive: true } && !body && myc != null)
        {
            rpm = MathF.Min(myc.Rpm, RpmCap);
            vrt.ApplyMud(Placement, rpm, performance, myc.Radius);
            timer = performance;
        }
        else timer -= dt;

        if (!body) return;
        if (timer <= 0f && wtr is { IsAlive: true } && mycol != null)
        {
            wtr.ApplyMud(Placement, RpmCap, performance, mycol);
            timer = performance;
        }
        else timer -= dt;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!body && other.CompareTag(MudTag))
        {
            vrt = other.GetComponent<VertexEditer>();
            ChangeTruckDrag(DragPerWheel);
        }
        else if (body && other.CompareTag(WaterTag))
        {
            var water = other.GetComponent<VertexEditWater>();
            if (wtr != water) wtr = water;
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!body && other.CompareTag(MudTag)) ChangeTruckDrag(-DragPerWheel);
    }

    /// <summary>
    /// Entry and exit pass the same amount with opposite signs, so the truck's earlier drag returns
    /// once each entry has had its exit. Four wheels in mud add 4 x 0.25 = 1.
    /// </summary>
    private void ChangeTruckDrag(float change)
    {
        var truck = Placement.Root.Object.GetComponent<RigidBody>();
        if (truck != null) truck.Drag += change;
    }
}
