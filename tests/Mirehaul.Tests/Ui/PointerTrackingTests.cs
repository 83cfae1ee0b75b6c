using System.Numerics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

/// <summary>The mouse and every finger are followed on their own, each with its own widget.</summary>
public sealed class PointerTrackingTests
{
    /// <summary>Two widgets that log their pointer events, left and right of the centre.</summary>
    private static (PointerLog Left, PointerLog Right) TwoWidgets(UiWorld w) =>
        (w.Widget<PointerLog>("left", new Vector2(-300, 0), new Vector2(100, 100)),
         w.Widget<PointerLog>("right", new Vector2(300, 0), new Vector2(100, 100)));

    [Fact]
    public void Two_fingers_from_the_device_hold_two_widgets_and_each_lift_reaches_only_its_own()
    {
        using var w = new UiWorld();
        var (left, right) = TwoWidgets(w);
        var input = w.Engine.Input;
        var atLeft = w.Ui.ScreenCenterOf(left.Object);
        var atRight = w.Ui.ScreenCenterOf(right.Object);

        input.AddTouch(7, atLeft);
        w.Step();
        input.AddTouch(3, atRight);
        w.Step();
        Assert.Equal(new[] { "down" }, left.Events);
        Assert.Equal(new[] { "down" }, right.Events);

        // The right finger slides; the left stays put.
        input.ClearTouches();
        input.AddTouch(7, atLeft);
        input.AddTouch(3, atRight + new Vector2(30f, 0f));
        w.Step();
        Assert.Equal(new[] { "down" }, left.Events);
        Assert.Equal(new[] { "down", "drag" }, right.Events);

        // The left finger lifts: it clicks its own widget only, and the right one is still held.
        input.ClearTouches();
        input.AddTouch(3, atRight + new Vector2(30f, 0f));
        w.Step();
        Assert.Equal(new[] { "down", "up", "click" }, left.Events);
        Assert.Equal(new[] { "down", "drag" }, right.Events);
        Assert.True(w.Ui.PointerIsDown);

        input.ClearTouches();
        w.Step();
        Assert.Equal(new[] { "down", "drag", "up", "click", "enddrag" }, right.Events);
        Assert.False(w.Ui.PointerIsDown);
    }

    [Fact]
    public void The_mouse_and_a_finger_are_two_pointers()
    {
        using var w = new UiWorld();
        var (mouse, finger) = TwoWidgets(w);
        var input = w.Engine.Input;

        input.SetPointer(w.Ui.ScreenCenterOf(mouse.Object));
        input.SetPointerButton(0, true);
        input.AddTouch(0, w.Ui.ScreenCenterOf(finger.Object));
        w.Step();
        input.SetPointerButton(0, false);
        w.Step();
        Assert.Equal(new[] { "down", "up", "click" }, mouse.Events);
        Assert.Equal(new[] { "down" }, finger.Events);

        input.ClearTouches();
        w.Step();
        Assert.Equal(new[] { "down", "up", "click" }, finger.Events);
        Assert.Equal(3, mouse.Events.Count);
    }
}
