using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>On a drawn child of a <see cref="Tabela"/>: being drawn is what lets the spot send copies.</summary>
public sealed class TabelaFoot : Component
{
    public Tabela? tt;

    protected override void Start() => tt = Placement.Parent?.Object.GetComponent<Tabela>();

    protected override void OnAboutToBeDrawn()
    {
        if (tt != null) tt.work = true;
    }
}
