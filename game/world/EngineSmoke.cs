using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>
/// Smoke from a dead engine. The effect is put on the truck at its origin; its plume then moves to
/// the engine bay in the truck's own frame, so it rises from under the bonnet whichever way the
/// truck faced when the smoke was put on.
/// </summary>
public sealed class EngineSmoke : Component
{
    /// <summary>The emitter that rises from the engine.</summary>
    public Placement? plume;

    /// <summary>Where the engine sits, in the truck's frame (x right, y up, z forward).</summary>
    public Vector3 engineOffset = new(0f, 1.85f, 2.8f);

    protected override void Start()
    {
        var truck = Placement.Parent;
        if (plume == null || truck == null) return;
        plume.Position = truck.TransformPoint(engineOffset);
    }

    /// <summary>No new smoke; what is in the air drifts off and the effect goes once it has.</summary>
    public void Stop()
    {
        float longest = 0f;
        foreach (var system in Object.GetComponentsInChildren<ParticleSystem>())
        {
            system.emitting = false;
            longest = MathF.Max(longest, system.lifetime);
        }
        StartRoutine(GoAfter(longest));
    }

    private IEnumerator<Wait> GoAfter(float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        Engine.Destroy(Object);
    }
}
