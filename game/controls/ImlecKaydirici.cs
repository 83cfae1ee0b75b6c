using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Controls;

/// <summary>A hint pointer sliding from its start point to its target, over and over.</summary>
public sealed class ImlecKaydirici : Component
{
    public Placement? TargetPoint;
    public Placement? StartPoint;
    public float speed = 300f;

    protected override void Tick()
    {
        if (TargetPoint == null || StartPoint == null) return;
        var here = Placement.Position;
        var target = TargetPoint.Position;
        Placement.Position = System.Numerics.Vector3.Distance(here, target) > 0.03f
            ? MathHelpers.MoveTowards(here, target, speed * Engine.Time.DeltaTime)
            : StartPoint.Position;
    }
}
