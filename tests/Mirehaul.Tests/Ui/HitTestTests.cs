/*
 * Checks which object a window point lands on and what a press there sets off. Each test stacks
 * widgets over the centre of the window, changes one thing that affects the stacking or the
 * eligibility of a widget, and asks HitTest for the winner. Later tests also send pointer events
 * and count clicks, because being hit and reacting are separate matters: a locked control still
 * catches the pointer. HitTest is called straight after a change, without a layout call, so it
 * must work from the current state.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class HitTestTests
{
    /// <summary>
    /// The middle of the 1280 by 720 window, where a widget at position zero is centred.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void The_later_sibling_is_on_top()
    {
        using var w = new UiWorld();
        w.Widget<Button>("under", Vector2.Zero, new Vector2(200, 200));
        var over = w.Widget<Button>("over", Vector2.Zero, new Vector2(100, 100));
        Assert.Same(over.Object, w.Ui.HitTest(Centre));
        // 80 units to the side is beyond the upper button's half width of 50 but within the lower
        // one's 100.
        Assert.Equal("under", w.Ui.HitTest(Centre + new Vector2(80, 0))?.Name);
    }

    [Fact]
    public void A_child_is_on_top_of_its_parent()
    {
        using var w = new UiWorld();
        var panel = w.Widget<Button>("panel", Vector2.Zero, new Vector2(300, 300));
        var child = w.Widget<Button>("child", Vector2.Zero, new Vector2(50, 50), panel.Object);
        // This later sibling sits 400 units away and does not cover the centre, so the child keeps
        // the hit.
        w.Widget<Button>("besidePanelBefore", new Vector2(0, 400), new Vector2(10, 10));
        Assert.Same(child.Object, w.Ui.HitTest(Centre));
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_whatever_its_creation_order()
    {
        using var w = new UiWorld();
        w.Canvas.sortOrder = 5;
        var low = w.Widget<Button>("onTop", Vector2.Zero, new Vector2(100, 100));
        var second = w.Engine.CreateObject("Canvas2");
        second.AddComponent<Canvas>().sortOrder = 1;
        w.Widget<Button>("below", Vector2.Zero, new Vector2(100, 100), second);
        Assert.Same(low.Object, w.Ui.HitTest(Centre));
        // Order 5 beat the other canvas's 1 and order 0 loses to it, so a changed sortOrder must
        // count at the very next hit test.
        w.Canvas.sortOrder = 0;
        Assert.Equal("below", w.Ui.HitTest(Centre)?.Name);
    }

    [Fact]
    public void Inactive_objects_disabled_widgets_and_non_targets_are_not_hit()
    {
        using var w = new UiWorld();
        // The widgets added after this one lie over it, and each is passed over for a reason of
        // its own. If any were still eligible, it would win as the later sibling.
        var bottom = w.Widget<Button>("bottom", Vector2.Zero, new Vector2(300, 300));
        var inactive = w.Widget<Button>("inactive", Vector2.Zero, new Vector2(100, 100));
        inactive.Object.SetActive(false);
        var disabled = w.Widget<Button>("disabledImage", Vector2.Zero, new Vector2(100, 100));
        // Only the Image is switched off. The Button stays enabled, which shows that the hit
        // depends on the graphic.
        disabled.GetComponent<Image>()!.Enabled = false;
        var noTarget = w.Widget<Button>("noTarget", Vector2.Zero, new Vector2(100, 100));
        noTarget.GetComponent<Image>()!.raycastTarget = false;
        w.Rect("textOnly", Vector2.Zero, new Vector2(100, 100)).AddComponent<Text>().text = "label";
        Assert.Same(bottom.Object, w.Ui.HitTest(Centre));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_is_below()
    {
        using var w = new UiWorld();
        var below = w.Widget<Button>("below", Vector2.Zero, new Vector2(300, 300));
        var overlay = w.Widget<Button>("overlay", Vector2.Zero, new Vector2(300, 300));
        var inner = w.Widget<Button>("inner", Vector2.Zero, new Vector2(50, 50), overlay.Object);
        var group = overlay.Object.AddComponent<CanvasGroup>();
        // A group with its default settings changes nothing; this is the baseline for the two
        // steps below.
        Assert.Same(inner.Object, w.Ui.HitTest(Centre));
        group.blocksRaycasts = false;
        Assert.Same(below.Object, w.Ui.HitTest(Centre));
        // The inner group stops inheriting the overlay's blocksRaycasts, so the child can be hit
        // again although its parent still lets the pointer through.
        inner.Object.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Assert.Same(inner.Object, w.Ui.HitTest(Centre));
    }

    [Fact]
    public void A_pointer_outside_every_widget_hits_nothing_and_raises_nothing()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Assert.Null(w.Ui.HitTest(new Vector2(5, 5)));
        Assert.Null(w.Ui.HitTest(new Vector2(-50, 9000)));
        // The press starts on nothing and the release lands on the button's centre. A click needs
        // both on the same widget, so none is raised.
        w.Ui.PointerDown(new Vector2(5, 5));
        w.Ui.PointerMove(new Vector2(50, 50));
        w.Ui.PointerUp(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void No_canvas_at_all_hits_nothing()
    {
        using var engine = new Engine();
        var ui = UiSystem.Of(engine);
        Assert.Null(ui.HitTest(new Vector2(10, 10)));
        ui.PointerDown(new Vector2(10, 10));
        ui.PointerUp(new Vector2(10, 10));
        engine.RunFrame(1f / 60f);
        // Asking again for the same engine returns the existing system, so pointer state is not
        // split between two.
        Assert.Same(ui, UiSystem.Of(engine));
    }

    [Fact]
    public void A_turned_widget_is_hit_where_it_is_drawn()
    {
        using var w = new UiWorld();
        var bar = w.Widget<Button>("bar", Vector2.Zero, new Vector2(200, 20));
        bar.GetComponent<RectPlacement>()!.rotation = 90f;
        // Turned by 90 degrees, the 200 by 20 bar is 20 wide and 200 tall. A point 90 above the
        // centre is now inside, and one 90 to the right, inside before the turn, is out.
        Assert.Same(bar.Object, w.Ui.HitTest(Centre + new Vector2(0, -90)));
        Assert.Null(w.Ui.HitTest(Centre + new Vector2(90, 0)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_non_interactable_control_takes_no_events_and_still_covers_what_is_below(bool controlLocked, bool groupLocked)
    {
        using var w = new UiWorld();
        var below = w.Widget<Button>("below", Vector2.Zero, new Vector2(300, 300));
        var top = w.Widget<Button>("top", Vector2.Zero, new Vector2(100, 100));
        // Sits on the canvas object, an ancestor of both buttons, so it records events that the
        // locked button does not take.
        var panelLog = w.CanvasObject.AddComponent<PointerLog>();
        int belowClicks = 0, topClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        top.onClick.AddListener(() => topClicks++);
        top.interactable = !controlLocked;
        if (groupLocked) top.Object.AddComponent<CanvasGroup>().interactable = false;
        // True although the control is locked: the click still found its target, and only the
        // reaction is withheld.
        Assert.True(w.Ui.ClickWidget(top.Object));
        Assert.Equal(0, topClicks);
        Assert.Equal(0, belowClicks);
        Assert.False(top.IsPressed);
        // The event goes on up the tree to whatever takes it there.
        Assert.Equal(new[] { "down", "up", "click" }, panelLog.Events);
    }
}
