/*
 * Applies body-level physics and reacts to what happens to the truck's body. PhysicsTick runs the
 * anti-roll forces first and then the drift values, while Tick drives the tip-over timer, which
 * reads the speed that EngineStep last worked out. Contacts arrive from the engine through
 * OnContact, which may vibrate, give the hit object a body and pick a sound. A truck lying on its
 * side ends in FailLevel.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

// Forces and watches on the body: anti-roll, drift values, tip-over and collisions.
public sealed partial class VLK_CarControllerV3
{
    /// <summary>
    /// Boxed once for SendMessage; the numbers match the results of CollisionSound.
    /// </summary>
    private static readonly object WoodSound = 2;
    private static readonly object StoneSound = 1;

    /// <summary>
    /// Pushes up the more compressed wheel of each pair and pulls down the other. With travel 0.2
    /// left and 0.6 right at 5000, f is -2000, so the left gets 2000 up and the right 2000 down.
    /// </summary>
    private void AntiRoll()
    {
        var fl = FrontLeftWheelCollider!.wheelCollider;
        var fr = FrontRightWheelCollider!.wheelCollider;
        var rl = RearLeftWheelCollider!.wheelCollider;
        var rr = RearRightWheelCollider!.wheelCollider;
        float tfl = Travel(fl, out bool gfl);
        float tfr = Travel(fr, out bool gfr);
        float trl = Travel(rl, out bool grl);
        float trr = Travel(rr, out bool grr);
        PushPair(fl, gfl, fr, gfr, (tfl - tfr) * antiRollFrontHorizontal);
        PushPair(rl, grl, rr, grr, (trl - trr) * antiRollRearHorizontal);
        PushPair(fl, gfl, rl, grl, (tfl - trl) * antiRollVertical);
        PushPair(fr, gfr, rr, grr, (tfr - trr) * antiRollVertical);
    }

    /// <summary>Suspension travel: 0 fully compressed, 1 fully extended (also in the air).</summary>
    public static float Travel(WheelCollider wheel, out bool grounded)
    {
        grounded = wheel.GetGroundHit(out var hit);
        // The early return also keeps a zero suspension distance out of the division below.
        if (!grounded || wheel.SuspensionDistance <= 0f) return 1f;
        float y = wheel.Placement.InverseTransformPoint(hit.Point).Y - wheel.Center.Y;
        // A hit 0.6 below the centre with radius 0.5 and distance 0.2 gives (0.6 - 0.5) / 0.2 =
        // 0.5.
        return (-y - wheel.Radius) / wheel.SuspensionDistance;
    }

    /// <summary>-f up at the first wheel and +f up at the second, each only on the ground.</summary>
    private void PushPair(WheelCollider first, bool firstGrounded, WheelCollider second, bool secondGrounded, float f)
    {
        if (f == 0f) return;
        if (firstGrounded) rigid!.AddForceAtPosition(first.Placement.Up * -f, first.Placement.Position);
        if (secondGrounded) rigid!.AddForceAtPosition(second.Placement.Up * f, second.Placement.Position);
    }

    private void DriftValues()
    {
        float sideways = RearRightWheelCollider!.wheelCollider.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
        // Uses the flag from the previous step, because driftingNow is updated last. A steady slip
        // of 0.4 gives 0.3 from the second step on.
        driftAngle = speed > 1f && driftingNow ? 0.75f * sideways : 0f;
        driftingNow = MathF.Abs(sideways) > 0.25f;
    }

    private void TipOverWatch(float dt)
    {
        if (rigid == null || speed >= 5f || rigid.IsKinematic || !Settings.autoReset) return;
        float roll = Placement.EulerAngles.Z;
        // Roll runs from 0 to 360, so 60 to 300 means leaning more than 60 degrees to either side.
        if (roll <= 60f || roll >= 300f) return;
        resetTime += dt;
        if (resetTime <= 3f) return;
        FailLevel(FailKind.OnSide);
        resetTime = 0f;
    }

    protected override void OnContact(Contact contact)
    {
        // Despite its name, minimumCollisionForce is compared with a speed.
        if (contact.PointCount == 0 || contact.RelativeSpeed < minimumCollisionForce) return;
        var crashClips = Settings.crashClips;
        if (crashClips is not { Length: > 0 }) return;
        if (Engine.Store.GetInt(StoredKeys.Vbr) == 1) Engine.Input.Vibrate();
        var hitObject = contact.Other.Object;
        // A tagged object gets its body on the first hard hit; the null test prevents a second
        // one.
        if (hitObject.CompareTag("Rigider") && hitObject.GetComponent<RigidBody>() == null) hitObject.AddComponent<RigidBody>();
        if (contact.Own.Object.Placement == Placement.Parent) return;
        switch (CollisionSound(hitObject.Name))
        {
            case 2:
                Engine.Find("Audier")?.SendMessage("PlaySound", WoodSound);
                break;
            case 1:
                Engine.Find("Audier")?.SendMessage("PlaySound", StoneSound);
                break;
            default:
                PlayOneShot(crashClips[Engine.Random.Next(crashClips.Length)], Settings.maxCrashSoundVolume);
                break;
        }
    }

    /// <summary>Which impact sound a hit object's name asks for: 2 wood-like, 1 stone-like, 0 the truck's own crash (exact case).</summary>
    public static int CollisionSound(string name)
    {
        // Wood is tested first, so "tree_rock" gives 2.
        if (name.Contains("tree", StringComparison.Ordinal) || name.Contains("trunk", StringComparison.Ordinal)
            || name.Contains("wood", StringComparison.Ordinal) || name.Contains("stack", StringComparison.Ordinal)) return 2;
        if (name.Contains("stone", StringComparison.Ordinal) || name.Contains("rock", StringComparison.Ordinal)) return 1;
        return 0;
    }
}
