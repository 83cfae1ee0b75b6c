using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Controls;

#pragma warning disable CS8981 // the pulses keep the game's own lower-case names

/// <summary>
/// A permanent attention pulse: the object swings between its starting scale and 1.3 times it.
/// Disabling or removing the component leaves the scale where it is.
/// </summary>
public sealed class buttondikkat : Component
{
    public float x;
    public float y;
    public float z;

    protected override void Start()
    {
        var s = Placement.LocalScale;
        (x, y, z) = (s.X, s.Y, s.Z);
    }

    protected override void Tick()
    {
        float t = (float)Engine.Time.Time;
        Placement.LocalScale = new Vector3(x + Pulse(t, x), y + Pulse(t, y), z + Pulse(t, z));
    }

    private static float Pulse(float t, float s) => s == 0f ? 0f : MathHelpers.PingPong(t, 0.3f * s);
}

/// <summary>
/// A short attention pulse that restores the scale and removes itself when its timer runs out;
/// setting <see cref="timer"/> again extends it.
/// </summary>
public sealed class dikkatGecici : Component
{
    public float x;
    public float y;
    public float z;
    public bool yap;
    public Vector3 sp;
    public float timer;

    protected override void Start()
    {
        timer = 0.5f;
        sp = Placement.LocalScale;
        (x, y, z) = (sp.X, sp.Y, sp.Z);
    }

    protected override void Tick()
    {
        timer -= Engine.Time.DeltaTime;
        if (timer > 0f)
        {
            yap = false;
            float t = 4f * (float)Engine.Time.Time;
            Placement.LocalScale = new Vector3(x + Pulse(t, x), y + Pulse(t, y), z + Pulse(t, z));
            return;
        }
        yap = true;
        Placement.LocalScale = sp;
        Engine.Destroy(this);
    }

    private static float Pulse(float t, float s) => s == 0f ? 0f : MathHelpers.PingPong(t, 0.6f * s);
}
#pragma warning restore CS8981
