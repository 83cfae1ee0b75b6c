/*
 * Checks what a copied widget shares with its template and how placements set in code carry over
 * to the UI layout. CopyTests instantiates a template under the canvas and shows that event lists
 * belong to the copy alone. PlacementHandOverTests sets ordinary placement values, runs LayoutAll
 * and reads the result through RectPlacement; positions are current only after that layout call.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class CopyTests
{
    [Fact]
    public void A_copied_button_keeps_its_bindings_pointed_into_the_copy_and_drops_code_listeners()
    {
        using var w = new UiWorld();
        var template = w.Widget<Button>("item", new Vector2(-200, 0), new Vector2(100, 100));
        var target = template.Object.AddComponent<BindingTarget>();
        // The binding points at the template's own object. In the copy it must point at the copy,
        // so the click below is recorded there and the template's list stays empty.
        template.onClick.Bindings.Add(new EventBinding { Target = template.Object, Method = "Record", Argument = 1 });
        int codeCalls = 0;
        template.onClick.AddListener(() => codeCalls++);

        var copy = w.Engine.Instantiate(template.Object, w.CanvasObject.Placement);
        // The copy is moved to the other side of the canvas, so that the click lands on it and not
        // on the template at -200.
        RectPlacement.For(copy).anchoredPosition = new Vector2(200, 0);
        w.Ui.ClickWidget(copy);

        Assert.Equal(new object?[] { 1 }, copy.GetComponent<BindingTarget>()!.Calls);
        Assert.Empty(target.Calls);
        Assert.Equal(0, codeCalls);
        Assert.NotSame(template.onClick, copy.GetComponent<Button>()!.onClick);
    }

    [Fact]
    public void A_copied_pointer_event_list_has_entries_of_its_own()
    {
        using var w = new UiWorld();
        var template = w.Rect("wheel", Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<Image>();
        var events = template.AddComponent<PointerEvents>();
        events.Add(PointerEventKind.PointerDown);
        var copy = w.Engine.Instantiate(template, w.CanvasObject.Placement);
        var copied = copy.GetComponent<PointerEvents>()!;
        // Adding to the copy shows whether the list is shared: the template must keep its single
        // entry while the copy has two. The entry and its callback must also be separate objects,
        // or a listener added to one would fire for both.
        copied.Add(PointerEventKind.Drag);
        Assert.Single(events.entries);
        Assert.Equal(2, copied.entries.Count);
        Assert.NotSame(events.entries[0], copied.entries[0]);
        Assert.NotSame(events.entries[0].callback, copied.entries[0].callback);
    }
}

public class PlacementHandOverTests
{
    /// <summary>
    /// Adding a UI component to a plain object gives it a UI placement. Whether position, scale and
    /// rotation were set before or after that must make no difference.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_widget_made_in_code_keeps_the_placement_it_was_given(bool placedBeforeWidget)
    {
        using var w = new UiWorld();
        var parent = w.Rect("dash", Vector2.Zero, new Vector2(800, 400));
        var icon = w.Engine.CreateObject("fan");
        if (placedBeforeWidget) Place(icon);
        icon.AddComponent<RawImage>();
        if (!placedBeforeWidget) Place(icon);
        w.Ui.LayoutAll();
        var r = RectPlacement.For(icon);
        Assert.Equal(new Vector3(412, -297, 0), icon.Placement.LocalPosition);
        Assert.Equal(40f, r.rotation, 3);
        Assert.Equal(new Vector2(3, 3), r.scale);
        // The parent is centred on the canvas at (640, 360), so the icon's centre lies at (1052,
        // 63).
        Assert.Equal(new Vector2(640 + 412, 360 - 297), r.Position);

        void Place(Mirehaul.Platform.Core.SceneObject o)
        {
            o.Placement.SetParent(parent.Placement, keepWorld: false);
            o.Placement.LocalScale = new Vector3(3, 3, 3);
            o.Placement.LocalEulerAngles = new Vector3(0, 0, 40);
            o.Placement.LocalPosition = new Vector3(412, -297, 0);
        }
    }

    [Fact]
    public void A_copy_keeps_its_anchoring_in_a_new_parent_unless_its_placement_is_set()
    {
        using var w = new UiWorld();
        var small = w.Rect("small", new Vector2(-300, 0), new Vector2(200, 200));
        var big = w.Rect("big", new Vector2(200, 0), new Vector2(400, 400));
        var template = w.Rect("row", new Vector2(0, -20), new Vector2(100, 20), small, anchor: new Vector2(0.5f, 1f));
        w.Ui.LayoutAll();
        var copy = w.Engine.Instantiate(template, big.Placement);
        w.Ui.LayoutAll();
        // The row hangs 20 below the top middle of its parent. The big panel is centred at (840,
        // 360) and reaches 200 up, so its top is at 560 and the row at 540.
        Assert.Equal(new Vector2(840, 540), RectPlacement.For(copy).Position);

        // Setting the placement replaces the anchored offset: the position is now measured from
        // the big panel's centre, giving (840 + 10, 360 + 10).
        copy.Placement.LocalPosition = new Vector3(10, 10, 0);
        w.Ui.LayoutAll();
        Assert.Equal(new Vector2(850, 370), RectPlacement.For(copy).Position);
    }
}
