/*
 * Checks toggles, alone, grouped and with bindings, and the drop-down list with its options, row
 * order and closing rules. Each test puts widgets on the canvas of a fresh UiWorld, collects
 * change events in a list, and acts through ClickWidget or by setting the value in code. The tests
 * then compare the recorded events or calls, the widget's state, or both. Quality builds the
 * four-option drop-down that the DropdownTests share.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_a_lone_toggle_and_raises_its_value()
    {
        using var w = new UiWorld();
        var t = w.Widget<Toggle>("t", Vector2.Zero, new Vector2(50, 50));
        var check = w.Rect("check", Vector2.Zero, new Vector2(30, 30), t.Object);
        t.graphic = check.AddComponent<Image>();
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        // One frame has to run before the check mark is hidden to match the toggle's off state.
        // After the clicks its state is read without another frame.
        w.Step();
        Assert.False(check.ActiveSelf);
        w.Ui.ClickWidget(t.Object);
        w.Ui.ClickWidget(t.Object);
        w.Ui.ClickWidget(t.Object);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(check.ActiveSelf);
    }

    [Fact]
    public void In_a_group_switching_one_on_switches_the_other_off_and_the_on_one_stays_on()
    {
        using var w = new UiWorld();
        var group = w.CanvasObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = w.Widget<Toggle>("t" + i, new Vector2(i * 100, 0), new Vector2(50, 50));
            toggles[i].group = group;
            // A for loop has a single variable shared by its lambdas, so logging i directly would
            // print 3 for each toggle. The copy keeps each toggle's own index.
            int k = i;
            toggles[i].onValueChanged.AddListener(on => log.Add($"{k}:{on}"));
        }
        toggles[0].IsOn = true;
        w.Ui.ClickWidget(toggles[2].Object);
        // The others are off before the new one tells its listeners, so no listener sees two on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, log);
        Assert.Same(toggles[2], group.ActiveToggle);
        // Clicking the toggle that is already on neither switches it off nor raises an event, so
        // the log stays at three entries.
        w.Ui.ClickWidget(toggles[2].Object);
        Assert.True(toggles[2].IsOn);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Toggles_bound_with_their_own_index_receive_it()
    {
        using var w = new UiWorld();
        var target = w.Engine.CreateObject("Options").AddComponent<BindingTarget>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = w.Widget<Toggle>("m" + i, new Vector2(i * 100, 0), new Vector2(50, 50));
            // The binding passes its stored Argument instead of the toggle's bool, so switching on
            // toggle 1 records 1. These toggles have no group, so clicking toggle 2 does not
            // switch toggle 1 off.
            toggles[i].onValueChanged.Bindings.Add(new EventBinding { Target = target.Object, Method = "Record", Argument = i });
        }
        toggles[1].IsOn = true;
        w.Ui.ClickWidget(toggles[2].Object);
        Assert.Equal(new object?[] { 1, 2 }, target.Calls);
    }
}

public class DropdownTests
{
    /// <summary>
    /// The control is centred 100 above the canvas centre, at y 460, and is 40 high, so its bottom
    /// edge is at 440. The position tests and the row heights depend on these numbers.
    /// </summary>
    private static Dropdown Quality(UiWorld w)
    {
        var d = w.Widget<Dropdown>("quality", new Vector2(0, 100), new Vector2(200, 40));
        d.options.AddRange(["Low", "Medium", "High", "Ultra"]);
        var caption = w.Rect("caption", Vector2.Zero, new Vector2(200, 40), d.Object).AddComponent<Text>();
        d.captionText = caption;
        d.itemHeight = 40f;
        return d;
    }

    [Fact]
    public void A_click_opens_the_list_and_choosing_an_entry_sets_the_value_and_closes_it()
    {
        using var w = new UiWorld();
        var d = Quality(w);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        w.Ui.ClickWidget(d.Object);
        Assert.True(d.IsExpanded);
        var list = d.List!;
        // The list holds exactly one child per option, which is what lets the tests use a child
        // index as a row number.
        Assert.Equal(4, list.Placement.ChildCount);
        var high = list.Placement.GetChild(2).Object;
        Assert.True(w.Ui.ClickWidget(high));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal(new[] { 2 }, seen);
        // The closed state, the value and the event are there straight after the click. The
        // caption text and the removal of the list object are checked only after a frame has run.
        w.Step();
        Assert.Equal("High", d.captionText!.text);
        Assert.Null(w.Engine.Find("Dropdown List"));
    }

    /// <summary>
    /// An order is used only if it has as many entries as there are options and names each index;
    /// otherwise the rows fall back to index order. An empty order takes the same fallback.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 2, 1, 0 }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 1, 0, 3, 2 }, new[] { 1, 0, 3, 2 })]
    [InlineData(new int[0], new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 0, 1, 2 }, new[] { 0, 1, 2, 3 })] // misses an entry: index order
    [InlineData(new[] { 2, 1, 0 }, new[] { 0, 1, 2, 3 })]    // too short: index order
    public void The_list_shows_its_entries_in_its_order_and_a_row_chooses_its_entry_s_index(int[] order, int[] shown)
    {
        using var w = new UiWorld();
        var d = Quality(w);
        d.listOrder = order;
        w.Ui.ClickWidget(d.Object);
        var rows = d.List!.Placement;
        for (int row = 0; row < shown.Length; row++)
        {
            var item = rows.GetChild(row).Object;
            Assert.Equal(d.options[shown[row]], item.GetComponentInChildren<Text>()!.text);
        }
        // The rows stack from the top in that order.
        Assert.True(RectPlacement.For(rows.GetChild(0).Object).anchoredPosition.Y > RectPlacement.For(rows.GetChild(1).Object).anchoredPosition.Y);
        Assert.True(w.Ui.ClickWidget(rows.GetChild(1).Object));
        // The value is the option's index, not the row: with order 3, 2, 1, 0 a click on row 1
        // gives 2.
        Assert.Equal(shown[1], d.Value);
    }

    [Fact]
    public void The_list_opens_below_the_control()
    {
        using var w = new UiWorld();
        var d = Quality(w);
        w.Ui.ClickWidget(d.Object);
        var first = d.List!.Placement.GetChild(0).Object;
        var centre = RectPlacement.For(first).WorldCenter;
        Assert.Equal(640f, centre.X, 2);
        // The first row should fill y 400 to 440, directly under the control's bottom edge, so its
        // centre must lie strictly between those two.
        Assert.True(centre.Y < 460f - 20f && centre.Y > 460f - 20f - 40f, $"first entry at {centre}");
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_unchanged()
    {
        using var w = new UiWorld();
        var d = Quality(w);
        var behind = w.Widget<Button>("behind", new Vector2(-400, -200), new Vector2(100, 100));
        int behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        w.Ui.ClickWidget(d.Object);
        w.Ui.ClickWidget(behind.Object);
        Assert.False(d.IsExpanded);
        Assert.Empty(seen);
        // The click that closes the list is used up by closing it, so the button at that spot gets
        // none and must be clicked again to react.
        Assert.Equal(0, behindClicks);
    }

    /// <summary>
    /// The value starts at 0, so setting 0 is silent. 9 clamps to 3, which is already set, and is
    /// silent too, while -1 clamps to 0 and raises the second event.
    /// </summary>
    [Fact]
    public void Setting_the_value_raises_only_on_change_and_clamps_to_the_options()
    {
        using var w = new UiWorld();
        var d = Quality(w);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        d.Value = 0;
        d.Value = 3;
        d.Value = 9;
        d.Value = -1;
        Assert.Equal(new[] { 3, 0 }, seen);
    }

    [Fact]
    public void A_non_interactable_list_does_not_open()
    {
        using var w = new UiWorld();
        var d = Quality(w);
        d.interactable = false;
        w.Ui.ClickWidget(d.Object);
        Assert.False(d.IsExpanded);
    }
}
