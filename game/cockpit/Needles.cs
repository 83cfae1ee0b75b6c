/*
 * Reads the player's truck each frame and turns its own object to the reading that the set flags
 * select. The rotation is absolute, so nothing builds up between frames.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>A needle dial: turns its object to value × <see cref="MaxAngle"/>, unclamped; the last set flag wins.</summary>
public sealed class Needles : Component
{
    public VLK_CarControllerV3? myc;
    public float MaxAngle;
    public bool RPM;
    public bool KMH;
    public bool Input;
    public bool Heat;

    protected override void Start() => myc = CockpitLookup.Player(Engine);

    protected override void Tick()
    {
        if (myc == null) return;
        if (RPM) Turn(myc.engineRPM / myc.maxEngineRPM);
        if (KMH) Turn(myc.speed / myc.maxspeed);
        if (Input) Turn(myc._gasInput);
        if (Heat) Turn(myc.EngineHeat / 500f);
    }

    /// <summary>
    /// MaxAngle is in degrees: EngineHeat 250 gives 0.5, which with a MaxAngle of 180 turns the
    /// needle to 90.
    /// </summary>
    private void Turn(float value) =>
        Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MaxAngle * (MathF.PI / 180f));
}
