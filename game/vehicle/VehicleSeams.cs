using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

// What the truck needs from game parts that live elsewhere (the driver's animation, the mud
// overlay on "Canvas", a skid-mark drawer, terrain texture weights). Each implements the matching
// interface; a missing piece is skipped and driving goes on.

/// <summary>The driver's animation (on the object tagged "Driver").</summary>
public interface IDriverAnimation
{
    bool ikActive { get; set; }

    /// <summary>The reach for the gear lever.</summary>
    void ChangeGear();
}

/// <summary>The screen overlay that splashes mud while a wheel churns it (on "Canvas").</summary>
public interface IMudOverlay
{
    float MudTimer { get; set; }

    bool Mud { get; set; }

    bool Muddy { get; set; }
}

/// <summary>The scene's skid-mark drawer.</summary>
public interface ISkidmarks
{
    /// <summary>Adds a segment chained to <paramref name="lastIndex"/> (-1 for a new chain); returns its index.</summary>
    int AddSkidMark(Vector3 point, Vector3 normal, float intensity, int lastIndex);
}

/// <summary>Terrain texture weights at a world position (an engine system).</summary>
public interface ITerrainTextureWeights
{
    /// <summary>Weight 0..1 of texture layer <paramref name="index"/> at <paramref name="position"/>; 0 off the terrain.</summary>
    float GetWeight(Vector3 position, int index);
}
