/*
 * Works the winch through simulated input and checks that the markers, the lever and the brake
 * answer. Tests build a WinchLevel, place trees at known distances from the hook, send keys, pad
 * buttons, a click or a replay file, and step the engine so that the game reads them. A press does
 * nothing until a frame runs, so checks on it come after Frames or Run. The 0.4 second runs
 * outlast the attach delay, and a hooked tree is recognised by being dead, since a physics copy
 * has taken its place.
 */
using System.Text.Json;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Winch;

/// <summary>The winch worked from the keyboard and the gamepad on the first level, through its on-screen controls.</summary>
public class WinchControlsTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so tapping the same key twice gives two
    /// presses instead of one long one.
    /// </summary>
    private static void Tap(WinchLevel w, Key key)
    {
        w.Engine.Input.SetKey(key, true);
        w.Frames(1);
        w.Engine.Input.SetKey(key, false);
        w.Frames(1);
    }

    private static void Pad(WinchLevel w, PadButton button)
    {
        w.Engine.Input.SetPadButton(button, true);
        w.Frames(1);
        w.Engine.Input.SetPadButton(button, false);
        w.Frames(1);
    }

    [Fact]
    public void The_keys_open_the_search_pick_trees_nearest_first_hook_one_work_the_lever_and_let_go()
    {
        using var w = new WinchLevel();
        // Distances 15, 6 and 10 are placed out of order, so markers that come back as 6, 10, 15
        // can't simply follow the order of creation.
        var far = w.PlaceTree(15f, 30f);
        var near = w.PlaceTree(6f, -20f);
        var middle = w.PlaceTree(10f, 5f);

        Tap(w, Key.F);
        Assert.True(w.Finder.Searching);
        Assert.Equal(3, w.Finder.ShownCount);
        Assert.Same(near, w.Finder.ShownMarker(0)!.WorldObject);
        Assert.Same(middle, w.Finder.ShownMarker(1)!.WorldObject);
        Assert.Same(far, w.Finder.ShownMarker(2)!.WorldObject);

        Tap(w, Key.Tab);
        Assert.Same(near, w.Finder.HighlightedMarker!.WorldObject);
        Tap(w, Key.Tab);
        Tap(w, Key.Tab);
        Assert.Same(far, w.Finder.HighlightedMarker!.WorldObject);
        Assert.Single(w.Shown, t => t.Highlighted);
        Tap(w, Key.Enter);
        w.Run(0.4f);
        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.False(far.IsAlive); // its physics tree is hooked

        // Holding a key moves the lever gradually: half a second of Y brings it to about 0.4, and
        // a quarter second of H takes it down to about 0.2.
        w.Engine.Input.SetKey(Key.Y, true);
        w.Run(0.5f);
        w.Engine.Input.SetKey(Key.Y, false);
        w.Frames(1);
        Assert.InRange(w.Winch.Power!.Value, 0.35f, 0.45f);
        // The crank on the truck's bumper slides back with the lever.
        var crank = w.Car.Placement.Find("Body/WinchCrank/Crank")!;
        Assert.NotNull(crank.Object.GetComponent<Mirehaul.Game.Vehicle.VisualCracnk>());
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, -5f * w.Winch.Power.Value), crank.LocalPosition);
        w.Engine.Input.SetKey(Key.H, true);
        w.Run(0.25f);
        w.Engine.Input.SetKey(Key.H, false);
        w.Frames(1);
        Assert.InRange(w.Winch.Power.Value, 0.15f, 0.25f);

        // The key that opened the search now releases the winch, and the lever must drop to 0
        // without a new search opening.
        Tap(w, Key.F);
        Assert.Equal(WinchState.Free, w.Winch.State);
        Assert.False(w.Finder.Searching);
        Assert.Equal(0f, w.Winch.Power.Value);
    }

    [Fact]
    public void The_gamepad_opens_the_search_picks_and_hooks_a_tree_and_its_left_trigger_works_the_lever_instead_of_the_brake()
    {
        using var w = new WinchLevel();
        var near = w.PlaceTree(8f);
        var far = w.PlaceTree(12f, 20f);
        var brake = w.Engine.FindComponent<Mirehaul.Game.Controls.VLK_MobileButtons>()!.brakeButton!;

        Pad(w, PadButton.East);
        Assert.Equal(2, w.Finder.ShownCount);
        Pad(w, PadButton.DPadRight);
        Assert.Same(near, w.Finder.HighlightedMarker!.WorldObject);
        Pad(w, PadButton.DPadRight);
        Assert.Same(far, w.Finder.HighlightedMarker!.WorldObject);
        Pad(w, PadButton.RightBumper);
        w.Run(0.4f);
        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.False(far.IsAlive);
        Assert.True(near.IsAlive);

        // Unlike the held keys, the trigger's position is the lever's position: 0.7 gives 0.7, and
        // letting go gives 0.
        w.Engine.Input.SetPadAxis(PadAxis.LeftTrigger, 0.7f);
        w.Frames(2);
        Assert.Equal(0.7f, w.Winch.Power!.Value, 3);
        Assert.False(brake.pressing);
        w.Engine.Input.SetPadAxis(PadAxis.LeftTrigger, 0f);
        w.Frames(2);
        Assert.Equal(0f, w.Winch.Power.Value);

        Pad(w, PadButton.East);
        Assert.Equal(WinchState.Free, w.Winch.State);
        w.Engine.Input.SetPadAxis(PadAxis.LeftTrigger, 0.7f);
        w.Frames(2);
        Assert.True(brake.pressing); // free again: the trigger brakes
    }

    [Fact]
    public void A_mouse_click_on_the_hook_button_opens_the_search_and_enter_with_nothing_picked_hooks_the_nearest_tree()
    {
        using var w = new WinchLevel();
        w.PlaceTree(14f, 10f);
        var near = w.PlaceTree(8f, -30f);
        Assert.True(UiSystem.Of(w.Engine).ClickWidget(w.Engine.Find("WinchButton")!));
        w.Frames(1);
        Assert.True(w.Finder.Searching);
        Assert.Equal(2, w.Finder.ShownCount);
        Tap(w, Key.Enter);
        w.Run(0.4f);
        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.False(near.IsAlive);
    }

    [Fact]
    public void An_input_file_searches_hooks_a_marker_and_raises_the_lever_and_the_telemetry_follows_the_winch()
    {
        using var w = new WinchLevel();
        w.PlaceTree(14f, 10f);
        var near = w.PlaceTree(7f, -10f);
        // The level has already run for some seconds, so the file's times are offsets from the
        // current clock: search at +0.5, hook marker 0 at +1.0, power at +1.6.
        double t0 = w.Engine.Time.Time;
        var problems = new List<string>();
        var actions = InputReplay.Parse(new StringReader(
            $"{{\"time\": {t0 + 0.5:F2}, \"winch\": \"search\"}}\n{{\"time\": {t0 + 1.0:F2}, \"hook\": 0}}\n{{\"time\": {t0 + 1.6:F2}, \"power\": 0.6}}\n"), problems);
        Assert.Empty(problems);
        w.Engine.CreateObject("Replay").AddComponent<InputReplay>().Load(actions);
        var output = new MemoryStream();
        w.Engine.CreateObject("Telemetry").AddComponent<TelemetryWriter>().Open(output);
        w.Run(2.2f);

        Assert.Equal(WinchState.Hooked, w.Winch.State);
        Assert.False(near.IsAlive);
        Assert.Equal(0.6f, w.Winch.Power!.Value, 3);
        // Empty entries are dropped because the piece after a final newline is not valid JSON and
        // would make the parse throw.
        var seen = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(r => (r.GetProperty("time").GetDouble() - t0, r.GetProperty("winch").GetString(), r.GetProperty("winchPower").GetDouble(), r.GetProperty("markers").GetInt32()))
            .ToArray();
        // The time windows start a little after each action and end before the next change, so a
        // frame of delay doesn't matter.
        Assert.Contains(seen, s => s.Item1 is > 0.6 and < 0.9 && s.Item2 == "free" && s.Item4 == 2);
        Assert.Contains(seen, s => s.Item1 is > 1.05 and < 1.25 && s.Item2 == "attaching" && s.Item4 == 0);
        Assert.Contains(seen, s => s.Item1 is > 1.4 and < 1.55 && s.Item2 == "hooked" && s.Item3 == 0);
        // The comparison with 0.6 is exact, so the telemetry must carry the short decimal; the
        // float widened to a double would be about 0.60000002.
        Assert.Contains(seen, s => s.Item1 > 1.7 && s.Item2 == "hooked" && s.Item3 == 0.6);
    }
}
