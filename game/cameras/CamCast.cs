using Mirehaul.Game.World;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cameras;

/// <summary>A fly-through: moves along a smooth path through its points at <see cref="speed"/> of the path a second.</summary>
public sealed class CamCast : Component
{
    public Placement[] Path = [];
    public float speed = 0.1f;
    public float percent;
    public Placement? LookAtTarget;

    private WaypointPath? path;

    protected override void Start()
    {
        if (WaypointPath.Fault(Path, 1) is string fault) SetUpFault.Report(this, fault);
        else path = new WaypointPath(Path);
    }

    protected override void LateTick()
    {
        if (path == null) return;
        percent += Engine.Time.DeltaTime * speed;
        Placement.Position = path.PointAt(percent);
        if (LookAtTarget != null && LookAtTarget.Object.IsAlive) Placement.LookAt(LookAtTarget.Position);
        else Placement.LookAt(path.PointAt(percent + 0.01f));
    }
}
