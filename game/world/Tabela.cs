using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>A path spot: while its <see cref="TabelaFoot"/> is drawn, sends a copy of a template along the path every 2 s.</summary>
public sealed class Tabela : Component
{
    public const float Gap = 2f;

    public Placement[] Path = [];
    public SceneObject? TabelaObjer;
    public float timer;
    public bool work;

    private WaypointPath? path;

    /// <summary>Copies started since the scene began.</summary>
    public int Started { get; private set; }

    protected override void Start()
    {
        if (WaypointPath.Fault(Path, 2) is string fault) SetUpFault.Report(this, fault);
        else if (TabelaObjer == null || TabelaObjer.GetComponent<TabelaObj>() == null)
            SetUpFault.Report(this, "no template with a TabelaObj to send along the path");
        else path = new WaypointPath(Path);
    }

    protected override void Tick()
    {
        if (!work) return;
        if (timer <= 0f) Uret();
        else timer -= Engine.Time.DeltaTime;
    }

    public void Uret()
    {
        timer = Gap;
        work = false;
        if (TabelaObjer == null || path == null) return;
        var copy = Engine.Instantiate(TabelaObjer, Vector3.Zero, Quaternion.Identity);
        var runner = copy.GetComponent<TabelaObj>();
        if (runner != null) runner.myt = this;
        copy.SetActive(true);
        Started++;
    }

    /// <summary>The point at a fraction of the path through the waypoints' current world positions.</summary>
    public Vector3 PointAt(float fraction) => path?.PointAt(fraction) ?? Placement.Position;
}
