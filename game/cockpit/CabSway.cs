using System.Numerics;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Cockpit;

/// <summary>
/// Sways a seated character with the truck: its lean clips weigh with the cab's acceleration,
/// sideways and fore and aft, so braking tips the body forward and a turn leans it out.
/// </summary>
public sealed class CabSway : Component
{
    /// <summary>Additive clip leaning the body to the right; its weight follows the sideways pull.</summary>
    public string sideClip = "LeanSide";

    /// <summary>Additive clip leaning the body forward; its weight follows braking.</summary>
    public string forwardClip = "LeanForward";

    /// <summary>Acceleration (m/s²) that gives a full lean.</summary>
    public float fullLeanAt = 6f;

    /// <summary>How fast the lean follows the pull, per second.</summary>
    public float response = 4f;

    private Animator? animator;
    private RigidBody? body;
    private int side = -1, forward = -1;
    private Vector3 lastVelocity;
    private Vector2 lean;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        body = GetComponentInParent<RigidBody>();
        if (body != null) lastVelocity = body.Velocity;
        if (animator == null) return;
        side = animator.ClipIndex(sideClip);
        forward = animator.ClipIndex(forwardClip);
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        if (animator == null || body == null || dt <= 0f) return;
        var v = body.Velocity;
        var pull = (lastVelocity - v) / dt; // the body is thrown against the acceleration
        lastVelocity = v;
        var p = Placement;
        var target = new Vector2(Vector3.Dot(pull, p.Right), Vector3.Dot(pull, p.Forward)) / fullLeanAt;
        target = Vector2.Clamp(target, -Vector2.One, Vector2.One);
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) target = Vector2.Zero;
        lean += (target - lean) * Math.Clamp(response * dt, 0f, 1f);
        animator.SetWeight(side, lean.X);
        animator.SetWeight(forward, lean.Y);
    }
}
