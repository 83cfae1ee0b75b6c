using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>A copy running along its spot's path in 5 s, facing ahead; it leaves the path at 97 %.</summary>
public sealed class TabelaObj : Component
{
    public const float RunSeconds = 5f;
    public const float End = 0.97f;

    public Tabela? myt;
    public float percent;

    protected override void Tick()
    {
        if (myt == null || !myt.IsAlive) return;
        percent += Engine.Time.DeltaTime / RunSeconds;
        if (percent >= End)
        {
            myt.PutAway(this);
            return;
        }
        Placement.Position = myt.PointAt(percent);
        Placement.LookAt(myt.PointAt(percent + 0.01f));
    }
}
