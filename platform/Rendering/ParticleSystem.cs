using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Emits round billboard particles from its object along its forward (+Z) in a cone. Every
/// array is made when the system wakes; emitting and simulating allocate nothing. The quality
/// level scales the emission rate and the particle budget.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool emitting = true;

    /// <summary>Particles per second.</summary>
    public float emissionRate = 10f;
    public int maxParticles = 200;
    public float lifetime = 2f;
    public float startSpeed = 1f;

    /// <summary>Half-angle of the emission cone around the object's forward, degrees.</summary>
    public float spreadAngle = 20f;
    public float startSize = 0.3f;
    public float endSize = 0.6f;
    public Color startColor = new(1f, 1f, 1f, 0.8f);
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Acceleration in world units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 gravity = Vector3.Zero;

    /// <summary>Particles stay where they were emitted when the object moves; else they move with it.</summary>
    public bool worldSpace = true;
    public int seed = 1;

    /// <summary>Size of the local box particles start in (rain over an area); zero starts them at the object.</summary>
    public Vector3 emitBox = Vector3.Zero;

    /// <summary>Seconds of motion a particle is drawn stretched over (a streak of falling rain); 0 draws a round puff.</summary>
    public float streak;

    private Vector3[] position = [];
    private Vector3[] velocity = [];
    private float[] age = [];
    private int count;
    private float pending;
    private uint random;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Positions of the living particles: world space, or local when not <see cref="worldSpace"/>.</summary>
    public ReadOnlySpan<Vector3> Positions => position.AsSpan(0, count);

    /// <summary>Velocities of the living particles, in the same frame as <see cref="Positions"/>.</summary>
    public ReadOnlySpan<Vector3> Velocities => velocity.AsSpan(0, count);

    /// <summary>How far each living particle is through its life, 0..1.</summary>
    public float AgeFraction(int i) => lifetime > 0f ? Math.Clamp(age[i] / lifetime, 0f, 1f) : 1f;

    public float SizeAt(int i) => startSize + (endSize - startSize) * AgeFraction(i);

    public Color ColorAt(int i) => Color.Lerp(startColor, endColor, AgeFraction(i));

    /// <summary>Emits a burst now, as far as the budget allows.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        for (int k = 0; k < n && count < Budget; k++) Spawn();
    }

    public void Clear()
    {
        count = 0;
        pending = 0f;
    }

    private int Budget => Math.Min(position.Length, Math.Max(0, (int)(maxParticles * Scale)));

    private float Scale => RenderWorld.Of(Engine).Quality.Current.ParticleScale;

    protected internal override void Awake()
    {
        random = (uint)seed * 2654435761u | 1u;
        EnsureCapacity();
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);

    protected internal override void LateTick() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Moves the particles on by dt seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureCapacity();
        // Local particles live in the object's frame, so gravity is turned into it.
        var pull = worldSpace ? gravity : Placement.InverseTransformDirection(gravity);
        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] >= lifetime)
            {
                // Keep the array packed: move the last living particle into the hole.
                count--;
                position[i] = position[count];
                velocity[i] = velocity[count];
                age[i] = age[count];
                i--;
                continue;
            }
            velocity[i] += pull * dt;
            position[i] += velocity[i] * dt;
        }
        if (!emitting) return;
        pending += emissionRate * Scale * dt;
        while (pending >= 1f)
        {
            pending -= 1f;
            if (count < Budget) Spawn();
        }
    }

    private void EnsureCapacity()
    {
        int n = Math.Max(0, maxParticles);
        if (position.Length == n) return;
        position = new Vector3[n];
        velocity = new Vector3[n];
        age = new float[n];
        count = Math.Min(count, n);
    }

    private void Spawn()
    {
        // A direction in the cone: uniform around the axis, up to the spread from it.
        float around = Next() * MathF.Tau;
        float off = Next() * spreadAngle * (MathF.PI / 180f);
        var local = new Vector3(MathF.Sin(off) * MathF.Cos(around), MathF.Sin(off) * MathF.Sin(around), MathF.Cos(off));
        var p = Placement;
        int i = count++;
        var start = emitBox == Vector3.Zero ? Vector3.Zero : new Vector3((Next() - 0.5f) * emitBox.X, (Next() - 0.5f) * emitBox.Y, (Next() - 0.5f) * emitBox.Z);
        if (worldSpace)
        {
            position[i] = p.TransformPoint(start);
            velocity[i] = Vector3.Transform(local, p.Rotation) * startSpeed;
        }
        else
        {
            position[i] = start;
            velocity[i] = local * startSpeed;
        }
        age[i] = 0f;
    }

    private float Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }
}
