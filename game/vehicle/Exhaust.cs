using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Vehicle;

/// <summary>Exhaust smoke that thickens with engine speed in the lowest gear.</summary>
public sealed class Exhaust : Component
{
    public VLK_CarControllerV3? myc;
    public ParticleSystem? myParticleSystem;

    protected override void Start()
    {
        myParticleSystem ??= GetComponent<ParticleSystem>();
        myc ??= Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
    }

    protected override void Tick()
    {
        if (myc == null || myParticleSystem == null) return;
        myParticleSystem.emitting = myc.engineRunning;
        myParticleSystem.emissionRate = RateFor(myc.currentGear, myc.engineRPM);
    }

    /// <summary>Particles per second: 5 in the higher gears, 5 + rpm / 4000 x 40 in gear 0.</summary>
    public static float RateFor(int gear, float engineRPM) => gear != 0 ? 5f : 5f + engineRPM / 4000f * 40f;
}
