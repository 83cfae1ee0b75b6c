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

    protected override void Start()
    {
        float s = 0.8f + (float)Engine.Random.NextDouble() * 0.6f;
        Placement.LocalScale = new Vector3(1.3f * s, s, 1f);
        iam = GetComponent<Image>();
        Timer = Engine.Random.Next(3, 6);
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
            if (alpher <= 0f) Engine.Destroy(Object);
        }
        if (iam != null) iam.color = iam.color with { A = alpher };
    }
}
