/*
 * Switches the Water flag on the canvas's WaterEffectEngine, which RainWeather reads each tick to
 * ease the weather in or out.
 */
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.World;

/// <summary>A rain zone: the truck's first collider in turns the screen rain on, the first out turns it off.</summary>
public sealed class RainStarter : Component
{
    public const string PlayerTag = "Player";

    /// <summary>
    /// True while this zone has the rain on; a further player collider entering meanwhile is
    /// ignored.
    /// </summary>
    public bool once;

    private WaterEffectEngine? screen;

    protected override void Start()
    {
        screen = Engine.Find("Canvas")?.GetComponent<WaterEffectEngine>();
        if (screen == null) SetUpFault.Report(this, "no WaterEffectEngine on an object named \"Canvas\" to rain on");
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (screen == null || !Enabled || !other.Object.CompareTag(PlayerTag) || once) return;
        once = true;
        screen.Water = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        // With two colliders inside, the first to leave clears once, so the second's exit stops
        // here.
        if (screen == null || !Enabled || !other.Object.CompareTag(PlayerTag) || !once) return;
        once = false;
        screen.Water = false;
    }
}
