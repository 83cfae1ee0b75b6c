using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

// The scenes name this component in lower case.
#pragma warning disable CS8981
/// <summary>Keeps its object facing another while that one exists.</summary>
public sealed class lookat : Component
#pragma warning restore CS8981
{
    public Placement? lookto;

    protected override void Tick()
    {
        if (lookto != null && lookto.Object.IsAlive) Placement.LookAt(lookto.Position);
    }
}
