using System.Numerics;

namespace Mirehaul.Platform.Audio;

/// <summary>Where the ears are: position and the listener's right-hand direction (world).</summary>
public readonly record struct ListenerPose(Vector3 Position, Vector3 Right)
{
    /// <summary>At the origin looking along +Z, as heard when the scene has no listener.</summary>
    public static ListenerPose Origin => new(Vector3.Zero, Vector3.UnitX);
}

/// <summary>Turns a source's volume, position and spatial settings into left and right gains.</summary>
public static class Spatializer
{
    /// <summary>How far a fully positional source at the side is panned: the far ear still hears a quarter.</summary>
    public const float PanWidth = 0.75f;

    /// <summary>
    /// Inside <paramref name="minDistance"/> full level; beyond it the level falls as min/d
    /// (inverse distance), shifted and rescaled so it reaches exactly 0 at <paramref name="maxDistance"/>.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        if (distance >= max) return 0f;
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    /// <summary>
    /// Gains for a source: <paramref name="spatialBlend"/> 0 is flat (volume on both sides, position
    /// ignored), 1 fully positional (distance attenuation and pan by side), values between mix the two.
    /// </summary>
    public static void Compute(in ListenerPose listener, Vector3 sourcePosition, float volume, float spatialBlend,
        float minDistance, float maxDistance, out float left, out float right)
    {
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        float blend = float.IsFinite(spatialBlend) ? Math.Clamp(spatialBlend, 0f, 1f) : 0f;
        if (blend <= 0f)
        {
            left = right = v;
            return;
        }
        var offset = sourcePosition - listener.Position;
        float distance = offset.Length();
        float gain = v * (1f - blend + blend * Attenuation(distance, minDistance, maxDistance));
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Right) : 0f;
        float pan = Math.Clamp(blend * side * PanWidth, -1f, 1f);
        left = gain * (1f - MathF.Max(pan, 0f));
        right = gain * (1f + MathF.Min(pan, 0f));
    }
}
