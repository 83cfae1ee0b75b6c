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
        template.onClick.Bindings.Add(new EventBinding { Target = template.Object, Method = "Record", Argument = 1 });
        int codeCalls = 0;
        template.onClick.AddListener(() => codeCalls++);

        var copy = w.Engine.Instantiate(template.Object, w.CanvasObject.Placement);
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
        copied.Add(PointerEventKind.Drag);
        Assert.Single(events.entries);
        Assert.Equal(2, copied.entries.Count);
        Assert.NotSame(events.entries[0], copied.entries[0]);
        Assert.NotSame(events.entries[0].callback, copied.entries[0].callback);
    }
}
