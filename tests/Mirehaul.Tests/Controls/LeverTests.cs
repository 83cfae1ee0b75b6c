/*
 * Covers the gear knob and the drive selector, from a changed value to the truck's flags, label
 * and driver, and the sliding hint pointer. Most tests use a HudRig with a truck and set a lever's
 * Value, whose change handlers act at once; what needs time, such as the gear change or the
 * label's pulse, is read after stepping. A separate class runs the same HUD with no truck at all.
 */
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Controls;

public sealed class LeverTests
{
    /// <summary>
    /// The order of the columns is park, neutral, reverse, semi-automatic, gear, direction. Only
    /// position 1 turns the direction to -1, and only position 3 engages gear 1 with the
    /// semi-automatic flag.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, false, 0, 1)]
    [InlineData(1, false, false, true, false, 0, -1)]
    [InlineData(2, false, true, false, false, 0, 1)]
    [InlineData(3, false, false, false, true, 1, 1)]
    public void Each_knob_position_sets_the_truck_s_knob_flags_and_the_gear_change_that_follows(
        int knob, bool park, bool neutral, bool reverse, bool semiAutomatic, int gear, int direction)
    {
        using var hud = new HudRig();
        // Begins in neutral and waits a second, so that a gear change started by this move is over
        // before the tested one begins.
        hud.GearKnob.Value = 2;
        hud.StepSeconds(1f);

        hud.GearKnob.Value = knob;
        // The flags follow the knob, but gear and direction settle only after the shifting delay;
        // the added 0.1 seconds is a margin.
        hud.StepSeconds(hud.Car.gearShiftingDelay + 0.1f);

        Assert.Equal(park, hud.Car.ParkPos);
        Assert.Equal(neutral, hud.Car.NullPos);
        Assert.Equal(reverse, hud.Car.reversele);
        Assert.Equal(semiAutomatic, hud.Car.semiAutomaticGear);
        Assert.Equal(gear, hud.Car.currentGear);
        Assert.Equal(direction, hud.Car.direction);
    }

    [Fact]
    public void Dragging_the_knob_handle_from_park_to_the_bottom_selects_drive()
    {
        using var hud = new HudRig();
        Assert.True(hud.Car.ParkPos);
        var handle = hud.Part("GearKnob/Slide/Handle");

        Assert.True(hud.Ui.PressWidget(handle));
        // Negative y drags downwards, and the knob's values rise from park at the top (0) to drive
        // at the bottom (3).
        hud.Ui.DragBy(new Vector2(0f, -400f));
        hud.Ui.ReleaseWidget(handle);
        hud.Step();

        Assert.Equal(3f, hud.GearKnob.Value);
        Assert.False(hud.Car.ParkPos || hud.Car.NullPos || hud.Car.reversele);
        Assert.True(hud.Car.semiAutomaticGear);
    }

    [Fact]
    public void The_levers_apply_their_scene_values_at_start()
    {
        using var hud = new HudRig(beforeStart: h =>
        {
            // Set without notifying, so no change handler passes the values on. The truck can only
            // get them from what the levers do at start.
            h.GearKnob.SetValueWithoutNotify(2);
            h.DriveSelector.SetValueWithoutNotify(1);
        });

        Assert.True(hud.Car.NullPos);
        Assert.True(hud.Car.applyEngineTorqueToExtraRearWheelColliders);
        Assert.Equal(4f, hud.Car.Heater);
        Assert.False(hud.Truck.Settings.useAutomaticGear);
    }

    /// <summary>
    /// The second figure of the label is four plus the extra rear wheels, the first how many are
    /// driven: two with the selector at 0, all of them at 1. Two extra wheels thus give "2x6" or
    /// "6x6", none gives "2x4" or "4x4".
    /// </summary>
    [Theory]
    [InlineData(2, 0, "2x6", 0f, 1f)]
    [InlineData(2, 1, "6x6", 1f, 0f)]
    [InlineData(0, 0, "2x4", 0f, 1f)]
    [InlineData(0, 1, "4x4", 1f, 0f)]
    public void The_drive_label_counts_the_wheels_and_shows_the_mode_in_half_transparent_green_or_red(int extraWheels, int selector, string label, float red, float green)
    {
        using var hud = new HudRig(new Vehicle.TruckSetup { ExtraRearWheels = extraWheels });

        hud.DriveSelector.Value = selector;
        var text = hud.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;

        Assert.Equal(label, text.text);
        Assert.Equal(new Color(red, green, 0f, 0.5f), text.color);
        // The flag follows the selector alone, so it is set even on a truck without extra rear
        // wheels.
        Assert.Equal(selector == 1, hud.Car.applyEngineTorqueToExtraRearWheelColliders);
    }

    [Fact]
    public void A_drive_change_pulses_the_label_briefly_and_a_second_change_extends_the_pulse()
    {
        using var hud = new HudRig();
        var label = hud.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;
        // Lets any pulse from the start run out, so that the scale recorded below is the label's
        // resting one.
        hud.StepSeconds(1f);
        Assert.Null(label.GetComponent<dikkatGecici>());
        var rest = label.Placement.LocalScale;

        hud.DriveSelector.Value = 1;
        hud.StepSeconds(0.3f);
        var pulse = label.GetComponent<dikkatGecici>()!;
        Assert.NotNull(pulse);
        hud.DriveSelector.Value = 0;
        // The second change reuses the running pulse and sets its timer to 1. The pulse is then
        // still alive 0.8 seconds later, 1.1 seconds after the first change, and gone after 1.2.
        Assert.Equal(1f, pulse.timer);
        hud.StepSeconds(0.8f);
        Assert.True(pulse.IsAlive);

        hud.StepSeconds(0.4f);
        Assert.False(pulse.IsAlive);
        // A second change in mid-swing must not take the enlarged scale as the resting one, or the
        // label would stay too big.
        Assert.Equal(rest.X, label.Placement.LocalScale.X);
        Assert.Equal(rest.Y, label.Placement.LocalScale.Y);
    }

    [Fact]
    public void A_drive_change_with_the_tutorial_up_hides_its_explanation_once()
    {
        using var hud = new HudRig();
        // The selector finds this object by its name, so the name here has to match the one it
        // looks for.
        var explanation = hud.Engine.CreateObject("tutotorqanlat");
        var selector = hud.Part("TorqShift").GetComponent<WheelSelector>()!;
        selector.Tutorial = true;

        hud.DriveSelector.Value = 1;

        Assert.False(explanation.ActiveSelf);
        // The flag is cleared along with hiding the object, so later drive changes leave the
        // explanation alone.
        Assert.False(selector.Tutorial);
    }

    [Fact]
    public void The_driver_reaches_for_each_lever_move_and_the_levers_work_without_a_driver()
    {
        using var withDriver = new HudRig(beforeStart: h =>
        {
            // Created and tagged before the start, so that the driver is there when the HUD and
            // the truck set themselves up.
            var driver = h.Engine.CreateObject("Boran");
            driver.Tag = "Driver";
            driver.AddComponent<ReachCounter>();
        });
        // The lowest quality preset, applied at start, hides the driver; show the cab again.
        withDriver.Car.Qualiter(2);
        var reach = withDriver.Engine.FindWithTag("Driver")!.GetComponent<ReachCounter>()!;
        // Counts are compared as differences, because the levers applied at start may already have
        // made the driver reach.
        int before = reach.reaches;
        withDriver.DriveSelector.Value = 1;
        Assert.Equal(1, reach.reaches - before);
        before = reach.reaches;
        withDriver.GearKnob.Value = 3;
        // The knob's own reach and the one of the gear change it starts.
        Assert.Equal(2, reach.reaches - before);

        // No object tagged "Driver" exists in this rig, and the levers must still reach the truck.
        using var alone = new HudRig();
        alone.GearKnob.Value = 1;
        alone.DriveSelector.Value = 1;
        Assert.True(alone.Car.reversele);
        Assert.Equal(4f, alone.Car.Heater);
    }

    [Fact]
    public void The_hint_pointer_slides_to_its_target_and_starts_over()
    {
        using var engine = new Engine();
        var start = engine.CreateObject("Start").Placement;
        var target = engine.CreateObject("Target").Placement;
        target.Position = new Vector3(10f, 0f, 0f);
        var pointer = engine.CreateObject("Pointer");
        var slide = pointer.AddComponent<ImlecKaydirici>();
        (slide.StartPoint, slide.TargetPoint, slide.speed) = (start, target, 20f);

        engine.RunFrame(0.1f);
        // A speed of 20 over 0.1 seconds is 2 units a frame, so five frames cover the 10 units.
        // The sixth starts again from the start point.
        Assert.Equal(2f, pointer.Placement.Position.X, 4);
        for (int i = 0; i < 4; i++) engine.RunFrame(0.1f);
        Assert.Equal(10f, pointer.Placement.Position.X, 4);
        engine.RunFrame(0.1f);
        Assert.Equal(0f, pointer.Placement.Position.X);
    }
}

/// <summary>
/// Places the HUD prefab on a bare canvas with no truck in the engine. The levers must report this
/// in the log, naming the tag they looked for, and later frames and lever moves must not throw.
/// </summary>
public sealed class HudWithoutTruckTests
{
    [Fact]
    public void Without_a_truck_the_levers_log_their_fault_and_the_HUD_keeps_running()
    {
        using var engine = new Engine();
        Mirehaul.Content.Sounds.GameSounds.Install(engine);
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Platform.Ui.Canvas>();
        var hud = Platform.Scenes.Files.ContentFiles.Install(engine, ContentAssets.TypeAssemblies).Prefabs.Instantiate("TruckHud", canvas.Placement);

        for (int i = 0; i < 5; i++) engine.RunFrame(0.02f);
        // Moves the knob after the failed lookup, so the change handler also has to cope with
        // having no truck.
        hud.GetComponent<DesktopControlBindings>()!.gearKnob!.Value = 3;
        engine.RunFrame(0.02f);

        Assert.True(engine.Log.Contains("the gear knob found no truck tagged \"Player\""));
        Assert.True(engine.Log.Contains("the drive selector found no truck tagged \"Player\""));
        Assert.Equal("0", hud.Placement.Find("Dashboard/Speed")!.Object.GetComponent<Platform.Ui.Text>()!.text);
    }
}
