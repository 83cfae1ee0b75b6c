using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Terrain;

/// <summary>A rain drop on the screen: fades in, stays 3 to 5 s, fades out and goes.</summary>
public sealed class DropScript : Component
{
    public Image? iam;
    public float Timer;
    public float alpher;

    /// <summary>The overlay that made the drop takes it back to show again, so rain allocates nothing.</summary>
    internal WaterEffectEngine? maker;

    protected override void Start() => Begin();

    /// <summary>A new look for the drop: its size, its time on screen, its opacity from nought.</summary>
    internal void Begin()
    {
        float s = 0.8f + (float)Engine.Random.NextDouble() * 0.6f;
        Placement.LocalScale = new Vector3(1.3f * s, s, 1f);
        iam = GetComponent<Image>();
        Timer = Engine.Random.Next(3, 6);
        alpher = 0f;
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        if (Timer > 0f)
        {
            alpher = alpher < 1.9f ? alpher + dt : 1f;
            Timer -= dt;
        }
        else
        {
            alpher -= dt;
            if (alpher <= 0f)
            {
                if (maker != null) maker.TakeBack(this);
                else Engine.Destroy(Object);
                return;
            }
        }
        if (iam != null) iam.color = iam.color with { A = alpher };
    }
}
