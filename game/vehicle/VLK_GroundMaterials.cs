using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The surface table (data file "VLKAssets/VLK_GroundMaterials"): grip, damping, particles and
/// sound per physics material. Entry 0 is the default surface; a forward stiffness below 1 is mud.
/// </summary>
[DataAsset]
public sealed class VLK_GroundMaterials
{
    public GroundMaterialFrictions[] frictions = { new() };
    public bool useTerrainSplatMapForGroundFrictions;

    /// <summary>Name of the terrain's physics material.</summary>
    public string terrainPhysicMaterial = "";
    public int[] terrainSplatMapIndex = Array.Empty<int>();
}

/// <summary>One surface of the table.</summary>
public sealed class GroundMaterialFrictions
{
    /// <summary>Name of the physics material of the surface.</summary>
    public string groundMaterial = "Default";
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;

    /// <summary>Slip above which the surface throws particles.</summary>
    public float slip = 0.25f;

    /// <summary>Wheel damping rate on this surface.</summary>
    public float damp = 1f;

    /// <summary>Template path of the ground particles; empty for none.</summary>
    public string groundParticles = "";

    /// <summary>Clip path of the rolling or churning sound; empty for none.</summary>
    public string groundSound = "";
}
