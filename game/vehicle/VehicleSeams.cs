using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Vehicle;

// What the truck needs from the periphery around it (driver animation, widgets, particles,
// materials, sound, the mud overlay, skid marks, view distance, terrain weights). Each piece
// implements the matching interface; a missing piece is skipped and driving goes on.

/// <summary>The driver's animation (on the object tagged "Driver").</summary>
public interface IDriverAnimation
{
    bool ikActive { get; set; }

    /// <summary>The reach for the gear lever.</summary>
    void ChangeGear();
}

/// <summary>A text widget the truck writes to (the overheat warning slot).</summary>
public interface ITextSlot
{
    string text { get; set; }
}

/// <summary>The emission part of a particle system.</summary>
public interface IParticleEmission
{
    bool enabled { get; set; }

    float rateOverTime { get; set; }
}

/// <summary>A particle system on an object.</summary>
public interface IParticleSystem
{
    IParticleEmission emission { get; }
}

/// <summary>One material of a renderer, with named float properties.</summary>
public interface IMaterialProperties
{
    string shaderName { get; }

    float GetFloat(string property);

    void SetFloat(string property, float value);
}

/// <summary>A mesh renderer and its materials.</summary>
public interface IMeshRendererMaterials
{
    IReadOnlyList<IMaterialProperties> materials { get; }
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

/// <summary>A sound source the truck controls.</summary>
public interface ISoundVoice
{
    string? clip { get; set; }

    float volume { get; set; }

    float pitch { get; set; }

    bool isPlaying { get; }

    void Play();

    void Stop();
}

/// <summary>The audio system as the truck uses it (an engine system).</summary>
public interface IVehicleSoundOutput
{
    /// <summary>Puts a sound source on <paramref name="host"/>.</summary>
    ISoundVoice CreateSource(SceneObject host, string? clip, bool loop, bool positional, float minDistance, float maxDistance, float volume);

    /// <summary>Plays a clip once from a source on a new object at <paramref name="at"/>, removed when done.</summary>
    void PlayOneShot(string name, Placement at, string clip, float volume, bool positional, float minDistance, float maxDistance);
}

/// <summary>View distance of the main camera and the fog (an engine system).</summary>
public interface IViewDistance
{
    float farClip { get; set; }

    float fogEndDistance { get; set; }
}

/// <summary>Terrain texture weights at a world position (an engine system).</summary>
public interface ITerrainTextureWeights
{
    /// <summary>Weight 0..1 of texture layer <paramref name="index"/> at <paramref name="position"/>; 0 off the terrain.</summary>
    float GetWeight(Vector3 position, int index);
}
