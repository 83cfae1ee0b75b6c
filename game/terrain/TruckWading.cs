using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// On the truck's body: water (a trigger tagged "Water") holds the truck back by how deep it
/// wades, throws a splash where it goes in and a wake while it moves through.
/// </summary>
public sealed class TruckWading : Component
{
    /// <summary>Horizontal drag per metre of water above the wheels' bottoms, 1/s.</summary>
    public float dragPerMetre = 1.4f;

    /// <summary>Deeper water holds no harder (the body floats no higher; deeper than that the engine drowns anyway).</summary>
    public float fullDepth = 1.3f;

    /// <summary>Burst thrown up where the truck goes in; optional.</summary>
    public ParticleSystem? splash;

    /// <summary>Spray off the bow while the truck moves through water; optional.</summary>
    public ParticleSystem? wake;

    /// <summary>Wake particles per second at 1 m/s.</summary>
    public float wakePerSpeed = 12f;

    /// <summary>Splash particles per m/s of speed going in.</summary>
    public float splashPerSpeed = 8f;

    private RigidBody? rigid;
    private Collider? water;
    private int inside;

    /// <summary>Metres of water above the truck's bottom in the last physics step; 0 out of water.</summary>
    public float Depth { get; private set; }

    private Vector3 splashAt, wakeAt;

    protected override void Start()
    {
        rigid = Placement.Root.Object.GetComponent<RigidBody>();
        if (splash != null) splashAt = splash.Placement.LocalPosition;
        if (wake != null) wakeAt = wake.Placement.LocalPosition;
    }

    /// <summary>Puts an emitter at its place on the truck, lifted or lowered to the water line, so the spray leaves the surface.</summary>
    private static void OnSurface(ParticleSystem emitter, Vector3 localPlace, float waterLine)
    {
        var parent = emitter.Placement.Parent;
        if (parent == null) return;
        var p = parent.TransformPoint(localPlace);
        emitter.Placement.Position = p with { Y = waterLine + 0.05f };
    }

    protected override void PhysicsTick()
    {
        Depth = water is { IsAlive: true } && inside > 0 ? Math.Clamp(water.Placement.Position.Y - Placement.Root.Position.Y, 0f, fullDepth) : 0f;
        if (rigid == null) return;
        var v = rigid.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        if (Depth > 0f) rigid.AddForce(-flat * (dragPerMetre * Depth * rigid.Mass));
        if (Depth > 0f)
        {
            float line = water!.Placement.Position.Y;
            if (splash != null) OnSurface(splash, splashAt, line);
            if (wake != null) OnSurface(wake, wakeAt, line);
        }
        if (wake == null) return;
        float speed = flat.Length();
        wake.emitting = Depth > 0.05f && speed > 0.5f;
        wake.emissionRate = wakePerSpeed * speed * MathF.Min(1f, Depth * 2f);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(WheelMudder.WaterTag)) return;
        if (water != other) inside = 0;
        water = other;
        inside++;
        if (splash == null || rigid == null) return;
        OnSurface(splash, splashAt, other.Placement.Position.Y);
        splash.Emit((int)(rigid.Velocity.Length() * splashPerSpeed));
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other == water && inside > 0) inside--;
    }
}
