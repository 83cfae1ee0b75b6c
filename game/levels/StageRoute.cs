using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Levels;

/// <summary>The way through a stage, from its start to its finish zone, as points on the road.</summary>
public sealed class StageRoute : Component
{
    public Vector3[] waypoints = [];

    /// <summary>Half the road's width: how far off the line a truck may stray and still be on the road.</summary>
    public float halfWidth = 3.5f;

    /// <summary>The route of the stage that is on (the only active one), or null.</summary>
    public static StageRoute? Active(Engine engine)
    {
        foreach (var route in engine.FindComponents<StageRoute>())
            if (route.IsActiveAndEnabled) return route;
        return null;
    }
}
