using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>
/// A path spot: while its <see cref="TabelaFoot"/> is drawn, sends a copy of a template along the
/// path every 2 s. The copies are made at the start, as many as can be on the path at once; a
/// copy that finished its run is put away and sent again, so sending one allocates nothing.
/// </summary>
public sealed class Tabela : Component
{
    public const float Gap = 2f;

    public Placement[] Path = [];
    public SceneObject? TabelaObjer;
    public float timer;
    public bool work;

    private WaypointPath? path;
    // Copies that can be on the path at once: each runs 97 % of 5 s, one starts every 2 s.
    private static readonly int Copies = (int)MathF.Ceiling(TabelaObj.RunSeconds * TabelaObj.End / Gap);

    private readonly Stack<TabelaObj> spare = new(Copies);

    /// <summary>Copies started since the scene began.</summary>
    public int Started { get; private set; }

    protected override void Start()
    {
        if (WaypointPath.Fault(Path, 2) is string fault) SetUpFault.Report(this, fault);
        else if (TabelaObjer == null || TabelaObjer.GetComponent<TabelaObj>() == null)
            SetUpFault.Report(this, "no template with a TabelaObj to send along the path");
        else
        {
            path = new WaypointPath(Path);
            for (int i = 0; i < Copies; i++)
            {
                var copy = Engine.Instantiate(TabelaObjer, Vector3.Zero, Quaternion.Identity);
                copy.SetActive(false); // off the path until it is sent
                spare.Push(copy.GetComponent<TabelaObj>()!);
            }
        }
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
        var runner = NextRunner();
        if (runner != null)
        {
            runner.myt = this;
            runner.percent = 0f;
            runner.Placement.Position = PointAt(0f);
            runner.Object.SetActive(true);
        }
        Started++;
    }

    /// <summary>Takes a copy that ended its run off the path until the next one is sent.</summary>
    public void PutAway(TabelaObj runner)
    {
        runner.Object.SetActive(false);
        spare.Push(runner);
    }

    private TabelaObj? NextRunner()
    {
        while (spare.TryPop(out var kept))
            if (kept.IsAlive) return kept;
        return Engine.Instantiate(TabelaObjer!, Vector3.Zero, Quaternion.Identity).GetComponent<TabelaObj>();
    }

    /// <summary>The point at a fraction of the path through the waypoints' current world positions.</summary>
    public Vector3 PointAt(float fraction) => path?.PointAt(fraction) ?? Placement.Position;
}
