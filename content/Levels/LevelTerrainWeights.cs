using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Levels;

/// <summary>
/// The texture weights of the ground of the level being played (layers 0 grass, 1 road, 2 sand,
/// 3 snow, as the terrain is painted), so a wheel on the terrain grips as the surface it shows.
/// One per engine; the level's builder hands it its ground and takes it back when the level goes.
/// </summary>
public sealed class LevelTerrainWeights : ITerrainTextureWeights
{
    private LevelGround? ground;
    private Vector3 lastPosition = new(float.NaN);
    private Color lastWeights;

    public LevelGround? Ground
    {
        get => ground;
        set
        {
            ground = value;
            lastPosition = new Vector3(float.NaN);
        }
    }

    public float GetWeight(Vector3 position, int index)
    {
        if (ground == null || !ground.Covers(position.X, position.Z)) return 0f;
        // A wheel asks for every layer at the same point in turn.
        if (position != lastPosition)
        {
            lastWeights = ground.Weights(position.X, position.Z);
            lastPosition = position;
        }
        return index switch { 0 => lastWeights.R, 1 => lastWeights.G, 2 => lastWeights.B, 3 => lastWeights.A, _ => 0f };
    }

    public static LevelTerrainWeights Of(Engine engine)
    {
        var weights = engine.GetSystem<LevelTerrainWeights>();
        if (weights != null) return weights;
        weights = new LevelTerrainWeights();
        engine.AddSystem(weights);
        return weights;
    }
}
