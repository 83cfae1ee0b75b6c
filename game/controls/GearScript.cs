/*
 * Hands the knob slider's position to the player's truck, at start and on slider changes, with a
 * click before and the driver's reach after.
 */
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>The on-screen gear knob: 0 park, 1 reverse, 2 neutral, 3 drive.</summary>
public sealed class GearScript : Component
{
    public VLK_CarControllerV3? myCar;
    public Slider? GearSlider;
    public IDriverAnimation? Driver;
    public AudioClip[] GearSounds = Array.Empty<AudioClip>();
    public SceneObject? TimeSkipper;

    protected override void Start()
    {
        myCar = LeverSupport.Player(Engine);
        Driver = LeverSupport.Driver(Engine);
        // Puts the truck in the slider's initial position without waiting for a change event.
        ChangeGear();
    }

    /// <summary>Applies the knob's position; bound to the slider's change event.</summary>
    public void ChangeGear()
    {
        LeverSupport.Click(this, GearSounds);
        if (myCar == null) throw new InvalidOperationException("the gear knob found no truck tagged \"Player\"");
        if (GearSlider == null) throw new InvalidOperationException("the gear knob has no slider");
        // Rounds down: 2.9 still gives 2, neutral.
        myCar.GearKnob(LeverSupport.WholeValue(GearSlider.Value));
        // A null Driver is looked up again by tag, so one appearing after Start still reaches.
        LeverSupport.Reach(Engine, Driver);
    }
}
