using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Sets its object on the built level ground when it starts: the height it was placed at
/// becomes its height above the ground below it, so hand-placed things follow the hills.
/// </summary>
public sealed class OnLevelGround : Component
{
    protected override void Start()
    {
        var ground = LevelTerrainWeights.Of(Engine).Ground;
        if (ground == null)
        {
            Engine.Log.Warning($"{Object.Path}: no level ground to stand on; left where it was placed");
            return;
        }
        var p = Placement.Position;
        Placement.Position = new Vector3(p.X, ground.Height(p.X, p.Z) + p.Y, p.Z);
    }
}
