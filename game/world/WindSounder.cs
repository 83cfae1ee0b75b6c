using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>The wind loop, silent below 30 m and full from 45 m of the truck's height.</summary>
public sealed class WindSounder : Component
{
    public AudioSource? mas;
    public Placement? pl;

    protected override void Start() => pl = Engine.FindWithTag(RainStarter.PlayerTag)?.Placement;

    protected override void Tick()
    {
        if (mas == null || pl == null || !pl.Object.IsAlive) return;
        mas.volume = ses(pl.Position.Y);
    }

    public float ses(float x) => x < 30f ? 0f : x < 45f ? (x - 30f) / 15f : 1f;
}
