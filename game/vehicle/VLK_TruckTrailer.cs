/*
 * Gives a trailer's wheels a tenth of the motor torque on the truck's rear right wheel. Start
 * finds the rigid body and, from the parent upwards, the truck's controller, and sorts the wheels
 * by side. PhysicsTick then reads that controller in each physics step; without one it leaves the
 * wheel torques untouched.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

/// <summary>A trailer below the truck: its wheels push a little in the truck's direction of drive.</summary>
public sealed class VLK_TruckTrailer : Component
{
    public VLK_CarControllerV3? carController;
    public RigidBody? rigid;
    public Placement? COM;
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public List<WheelCollider> leftWheelColliders = new();
    public List<WheelCollider> rightWheelColliders = new();
    public float antiRoll;

    protected override void Start()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid != null)
        {
            if (COM != null) rigid.CenterOfMass = Placement.InverseTransformPoint(COM.Position);
            rigid.Interpolate = true;
        }
        carController = Placement.Parent?.Object.GetComponentInParent<VLK_CarControllerV3>();
        if (carController != null) antiRoll = carController.antiRollFrontHorizontal;
        leftWheelColliders.Clear();
        rightWheelColliders.Clear();
        foreach (var w in wheelColliders)
        {
            if (w == null) continue;
            // A wheel at exactly X = 0 counts as a right one.
            if (w.Placement.LocalPosition.X < 0f) leftWheelColliders.Add(w);
            else rightWheelColliders.Add(w);
        }
    }

    protected override void PhysicsTick()
    {
        var rear = carController?.RearRightWheelCollider;
        if (rear == null) return;
        // A truck wheel at 5000 gives 500 per trailer wheel; the sign carries over, so the trailer
        // also pushes in reverse.
        float torque = rear.wheelCollider.MotorTorque / 10f;
        for (int i = 0; i < wheelColliders.Length; i++)
            if (wheelColliders[i] != null) wheelColliders[i].MotorTorque = torque;
    }
}
