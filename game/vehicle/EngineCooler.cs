/*
 * Picks up the controller of the "Player" object on entry, then Tick lowers its EngineHeat by 20
 * per second for as long as once stays set.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

/// <summary>A zone that cools the truck's engine while it is inside, down to about 40 heat units.</summary>
public sealed class EngineCooler : Component
{
    public VLK_CarControllerV3? mc;
    public bool once;

    private const float Floor = 40f;
    private const float RatePerSecond = 20f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || !other.Object.CompareTag("Player")) return;
        mc = other.Object.GetComponent<VLK_CarControllerV3>();
        once = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (once && other.Object.CompareTag("Player")) once = false;
    }

    protected override void Tick()
    {
        if (!once || mc == null) return;
        // The test precedes the subtraction, so heat can end one step under the floor: 40.1 with a
        // 0.02 s frame becomes 39.7.
        if (mc.EngineHeat > Floor) mc.EngineHeat -= RatePerSecond * Engine.Time.DeltaTime;
    }
}
