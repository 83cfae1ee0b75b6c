/*
 * Checks how pointer input becomes button clicks, tints and pointer events, using a small UiWorld
 * built for each test. Input mostly goes straight to the UI system by press, move and release
 * calls, which act at once; one test feeds the engine's input instead, which needs a frame to take
 * effect. ButtonTests counts clicks and reads tints, while PointerEventTests reads the order,
 * positions and deltas that a PointerLog or PointerEvents component on the widget received.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button()
    {
        using var w = new UiWorld();
        var a = w.Widget<Button>("a", new Vector2(-200, 0), new Vector2(100, 100));
        var b = w.Widget<Button>("b", new Vector2(200, 0), new Vector2(100, 100));
        int aClicks = 0, bClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        b.onClick.AddListener(() => bClicks++);

        Assert.True(w.Ui.PressWidget(a.Object));
        Assert.True(a.IsPressed);
        Assert.Equal(0, aClicks);
        // Releasing over b ends the press on a, but neither gets a click: a was not under the
        // release and b was never pressed.
        w.Ui.ReleaseWidget(b.Object);
        Assert.False(a.IsPressed);
        Assert.Equal((0, 0), (aClicks, bClicks));

        w.Ui.PressWidget(a.Object);
        // The point (5, 5) is in a corner of the screen, away from both buttons, so this covers a
        // release over nothing.
        w.Ui.PointerUp(new Vector2(5, 5));
        Assert.Equal(0, aClicks);

        w.Ui.PressWidget(a.Object);
        w.Ui.ReleaseWidget(a.Object);
        Assert.Equal((1, 0), (aClicks, bClicks));
    }

    [Fact]
    public void The_host_pointer_goes_the_same_way_through_a_frame()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", new Vector2(100, 100), new Vector2(100, 60));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var at = w.Ui.ScreenCenterOf(b.Object);
        // Setting the pointer only records the input; the press and the release each reach the
        // button in the next step. The three extra frames show that holding does not click.
        w.Engine.Input.SetPointer(at);
        w.Engine.Input.SetPointerButton(0, true);
        w.Step();
        Assert.True(b.IsPressed);
        w.Step(3);
        Assert.Equal(0, clicks);
        w.Engine.Input.SetPointerButton(0, false);
        w.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Tints_follow_pressed_and_disabled_states()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        var image = b.GetComponent<Image>()!;
        w.Step();
        Assert.Equal(b.normalColor, image.Tint);
        w.Ui.PressWidget(b.Object);
        // The pressed tint is expected straight after the press, with no step between. The
        // disabled tint is read after a step, because changing interactable is a plain assignment
        // and not a pointer event.
        Assert.Equal(b.pressedColor, image.Tint);
        w.Ui.ReleaseWidget(b.Object);
        b.interactable = false;
        w.Step();
        Assert.Equal(b.disabledColor, image.Tint);
    }

    [Fact]
    public void A_graphic_added_after_the_button_is_tinted_too()
    {
        // The image is added after the button, so a button that looked for its graphic only when
        // it was created would miss it.
        using var w = new UiWorld();
        var o = w.Rect("b", Vector2.Zero, new Vector2(100, 100));
        var b = o.AddComponent<Button>();
        var image = o.AddComponent<Image>();
        w.Ui.PressWidget(o);
        Assert.Equal(b.pressedColor, image.Tint);
    }

    [Fact]
    public void A_button_locked_while_held_is_released_and_not_clicked()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        w.Ui.PressWidget(b.Object);
        // The lock falls between press and release with no frame in between, so the release itself
        // has to respect it: the pressed state is cleared but no click is raised.
        b.interactable = false;
        w.Ui.ReleaseWidget(b.Object);
        Assert.False(b.IsPressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Authored_click_bindings_call_their_target_with_its_argument()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        var target = w.Engine.CreateObject("Target").AddComponent<BindingTarget>();
        // A binding names its method as text and carries its argument, unlike a listener added in
        // code. The value 7 must arrive unchanged, in exactly one call.
        b.onClick.Bindings.Add(new EventBinding { Target = target.Object, Method = "Record", Argument = 7 });
        w.Ui.ClickWidget(b.Object);
        Assert.Equal(new object?[] { 7 }, target.Calls);
    }

    [Fact]
    public void A_fault_in_a_click_listener_is_reported_and_the_pointer_goes_on()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        w.Ui.ClickWidget(b.Object);
        // The exception is caught, counted once and logged, and the pointer is up afterwards. If
        // the fault cut the release short, the next press would start from a pointer still held
        // down.
        Assert.Equal(1, w.Engine.FaultCount);
        Assert.True(w.Engine.Log.Contains("boom"));
        Assert.False(w.Ui.PointerIsDown);
    }
}

public class PointerEventTests
{
    /// <summary>
    /// The press at (960, 540) becomes (640, 360). At (990, 510), x is 990 / 1.5 = 660, and since
    /// canvas y runs upwards, y is 720 - 510 / 1.5 = 380.
    /// </summary>
    [Fact]
    public void Down_drag_up_and_end_of_drag_carry_canvas_positions_and_deltas()
    {
        // 1920x1080 is 1.5 pixels per canvas unit.
        using var w = new UiWorld(1920, 1080);
        var o = w.Rect("wheel", Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<Image>();
        var log = o.AddComponent<PointerLog>();
        w.Ui.PointerDown(new Vector2(960, 540));
        // One pixel is too little to start a drag, so no event comes from this move. It still
        // updates the last pointer position, which is why the drag's delta is 990 - 961 = 29
        // pixels wide and not 30.
        w.Ui.PointerMove(new Vector2(961, 540));
        w.Ui.PointerMove(new Vector2(990, 510));
        w.Ui.PointerUp(new Vector2(990, 510));

        // The click is raised even after a drag because the pointer is still over the widget, and
        // the end of the drag comes last.
        Assert.Equal(new[] { "down", "drag", "up", "click", "enddrag" }, log.Events);
        Assert.Equal(new Vector2(640, 360), log.Positions[0]);
        Assert.Equal(new Vector2(660, 380), log.Positions[1]);
        Assert.Equal(new Vector2(29f / 1.5f, 20), log.Deltas[1]);
        Assert.Equal(new Vector2(660, 380), log.Positions[4]);
    }

    [Fact]
    public void Without_movement_past_the_threshold_there_is_no_drag()
    {
        using var w = new UiWorld();
        var o = w.Rect("pad", Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<Image>();
        var log = o.AddComponent<PointerLog>();
        w.Ui.PointerDown(new Vector2(640, 360));
        w.Ui.PointerMove(new Vector2(642, 361));
        w.Ui.PointerUp(new Vector2(642, 361));
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    [Fact]
    public void Up_and_end_of_drag_go_to_the_pressed_widget_even_off_it()
    {
        using var w = new UiWorld();
        var o = w.Rect("wheel", Vector2.Zero, new Vector2(100, 100));
        o.AddComponent<Image>();
        var log = o.AddComponent<PointerLog>();
        w.Ui.PointerDown(new Vector2(640, 360));
        // This lands 360 units to the right of the centre of a widget that reaches only 50. The
        // widget still gets the drag, the release and the end of the drag, but no click, since the
        // release is not over it.
        w.Ui.PointerMove(new Vector2(1000, 100));
        w.Ui.PointerUp(new Vector2(1000, 100));
        Assert.Equal(new[] { "down", "drag", "up", "enddrag" }, log.Events);
    }

    [Fact]
    public void Entries_added_in_code_are_raised_for_their_kind_only()
    {
        using var w = new UiWorld();
        var o = w.Rect("wheel", Vector2.Zero, new Vector2(100, 100));
        o.AddComponent<Image>();
        var events = o.AddComponent<PointerEvents>();
        var seen = new List<string>();
        events.Add(PointerEventKind.PointerDown).AddListener(p => seen.Add("down " + p.Position));
        events.Add(PointerEventKind.Drag).AddListener(p => seen.Add("drag " + p.Position));
        events.Add(PointerEventKind.EndDrag).AddListener(_ => seen.Add("end"));
        w.Ui.PressWidget(o);
        w.Ui.DragBy(new Vector2(0, 30));
        // Pixel turns the canvas point into screen pixels for PointerUp. No entry exists for the
        // release itself, so only the end of the drag is added to the list.
        w.Ui.PointerUp(w.Pixel(new Vector2(640, 390)));
        Assert.Equal(new[] { "down <640, 360>", "drag <640, 390>", "end" }, seen);
    }

    [Fact]
    public void Entries_of_other_kinds_let_the_event_reach_a_parent()
    {
        using var w = new UiWorld();
        var parent = w.Rect("panel", Vector2.Zero, new Vector2(400, 400));
        var parentLog = parent.AddComponent<PointerLog>();
        var o = w.Rect("child", Vector2.Zero, new Vector2(100, 100), parent);
        o.AddComponent<Image>();
        // The child listens only for drags, so press, release and click pass on to the panel. If
        // the component took every kind, the panel would see nothing.
        o.AddComponent<PointerEvents>().Add(PointerEventKind.Drag);
        w.Ui.ClickWidget(o);
        Assert.Equal(new[] { "down", "up", "click" }, parentLog.Events);
    }
}
