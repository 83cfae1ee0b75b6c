using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.World;

/// <summary>Turns a wheel's sand spray to throw behind the tyre for drive and ahead of it for reverse.</summary>
public sealed class SandParticler : Component
{
    public WheelCollider? myc;
    public float y;

    protected override void Start() => myc = Placement.Parent?.Object.GetComponent<WheelCollider>();

    protected override void Tick()
    {
        if (myc != null)
        {
            float torque = myc.MotorTorque;
            if (torque > 0f) y = 0f;
            else if (torque < 0f) y = 180f;
        }
        Placement.LocalEulerAngles = new Vector3(0f, y, 0f);
    }
}
