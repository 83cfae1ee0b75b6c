/*
 * Checks the arithmetic that turns anchors, pivots and sizes into rectangles, and canvas units
 * into window pixels. A test sets up placements in a UiWorld, runs LayoutAll or a query that needs
 * a current layout, and compares corners or centres with values worked out by hand. Canvas
 * coordinates start at the bottom left with y upwards, while window pixels start at the top left
 * with y downwards, so expected values depend on which side is asked. Placement changes belong
 * before the layout that is meant to pick them up.
 */
using System.Numerics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The blend is geometric: (w / 1280)^(1 - match) * (h / 720)^match. At 2560 by 720 the ratios
    /// are 2 and 1, so a match of 0.5 gives the square root of 2 and not the average 1.5. A zero
    /// width yields a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(0, 720, 0.5f, 1f)]
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(w, h, 1280f, 720f, match), 4);
    }

    /// <summary>
    /// The last row, worked through: anchors at 0.25 and 0.75 of 1280 span 320 to 960, sizeDelta
    /// adds nothing to that width, and the offset of 20 moves it to 340 to 980. Both y anchors sit
    /// at half of 1440, which is 720, so the height is the plain 100, centred by the pivot: 670 to
    /// 770.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, int, Vector2, Vector2> Anchoring => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, screen width, expected min, expected max (canvas units)
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), 1280, new(10, 20), new(110, 70) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), 640, new(10, 20), new(110, 70) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), 1280, new(1170, 660), new(1270, 710) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), 640, new(1170, 1380), new(1270, 1430) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), 1280, new(10, 10), new(1270, 710) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), 640, new(10, 10), new(1270, 1430) },
        { new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 30), new(200, 40), 640, new(540, 30), new(740, 70) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-100, 60), 1280, new(50, 655), new(1230, 715) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-100, 60), 640, new(50, 1375), new(1230, 1435) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), new(20, 0), new(0, 100), 640, new(340, 670), new(980, 770) },
    };

    [Theory]
    [MemberData(nameof(Anchoring))]
    public void Rectangles_follow_anchors_pivot_and_size(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, int screenWidth, Vector2 min, Vector2 max)
    {
        // Matching the width only: 1280 wide is 1280x720 canvas units, 640 wide is 1280x1440.
        using var w = new UiWorld(screenWidth, 720);
        w.Canvas.matchWidthOrHeight = 0f;
        var o = w.Rect("r", position, size);
        var r = o.GetComponent<RectPlacement>()!;
        // Anchors and pivot replace the ones Rect set, while the position and size passed to it
        // are kept; the layout below combines them.
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        w.Ui.LayoutAll();
        Span<Vector2> corners = stackalloc Vector2[4];
        r.GetCanvasCorners(corners);
        // For an unturned rectangle corner 0 is the minimum and corner 2, diagonally opposite, the
        // maximum.
        AssertNear(min, corners[0]);
        AssertNear(max, corners[2]);
    }

    [Fact]
    public void Canvas_units_map_to_window_pixels_with_the_origin_at_the_top_left()
    {
        using var w = new UiWorld(640, 720);
        w.Canvas.matchWidthOrHeight = 0f;
        w.Ui.LayoutAll();
        Assert.Equal(new Vector2(1280, 1440), w.Canvas.Size);
        // The scale is 640 / 1280 = 0.5, so x is 10 * 0.5 = 5 and y is flipped from the bottom:
        // 720 - 20 * 0.5 = 710.
        AssertNear(new Vector2(5, 710), w.Canvas.CanvasToScreen(new Vector2(10, 20)));
        AssertNear(new Vector2(10, 20), w.Canvas.ScreenToCanvas(new Vector2(5, 710)));
    }

    [Fact]
    public void A_resized_window_lays_the_same_tree_out_again()
    {
        using var w = new UiWorld();
        var o = w.Rect("topRight", new Vector2(-50, -50), new Vector2(100, 100), anchor: Vector2.One);
        w.Ui.LayoutAll();
        var before = w.Ui.ScreenCenterOf(o);
        w.Engine.Screen.Width = 1920;
        w.Engine.Screen.Height = 1080;
        // No LayoutAll after the resize: the query itself must notice the new size. Both ratios
        // are 1.5, so the centre goes from (1230, 50) to (1845, 75) whatever the match setting.
        var after = w.Ui.ScreenCenterOf(o);
        AssertNear(new Vector2(1230, 50), before);
        AssertNear(new Vector2(1845, 75), after);
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_rectangle()
    {
        using var w = new UiWorld();
        var parent = w.Rect("panel", new Vector2(100, 0), new Vector2(400, 200));
        var child = w.Rect("close", Vector2.Zero, new Vector2(50, 50), parent, anchor: Vector2.One, pivot: Vector2.One);
        w.Ui.LayoutAll();
        Span<Vector2> c = stackalloc Vector2[4];
        child.GetComponent<RectPlacement>()!.GetCanvasCorners(c);
        // The panel is centred on (740, 360) and spans 540 to 940 by 260 to 460. The child's top
        // right corner is pinned to the panel's, so it covers the last 50 units each way.
        AssertNear(new Vector2(890, 410), c[0]);
        AssertNear(new Vector2(940, 460), c[2]);
    }

    [Fact]
    public void Rotation_turns_the_rectangle_about_its_pivot_counter_clockwise()
    {
        using var w = new UiWorld();
        var o = w.Rect("needle", Vector2.Zero, new Vector2(100, 20), pivot: new Vector2(0, 0.5f));
        var r = o.GetComponent<RectPlacement>()!;
        r.rotation = 90f;
        w.Ui.LayoutAll();
        // The pivot at the left end stays at (640, 360) and the bar swings from pointing right to
        // pointing up, covering y from 360 to 460.
        Assert.True(r.Contains(new Vector2(640, 450)));
        Assert.Equal(new UiRect(630, 360, 20, 100), Round(r.CanvasBounds));
        Assert.False(r.Contains(new Vector2(700, 360)));
        AssertNear(new Vector2(640, 410), r.WorldCenter);
    }

    [Fact]
    public void Moving_a_widget_through_its_placement_is_kept_by_the_next_layout()
    {
        using var w = new UiWorld();
        var o = w.Rect("brake", new Vector2(300, -200), new Vector2(80, 80));
        var r = o.GetComponent<RectPlacement>()!;
        w.Ui.LayoutAll();
        AssertNear(new Vector2(940, 160), r.Position);
        // Writes the world position directly. The next layout must turn it into an anchored
        // offset, 100 - 640 = -540 and 100 - 360 = -260, instead of moving the widget back.
        o.Placement.Position = new Vector3(100, 100, 0);
        w.Ui.LayoutAll();
        AssertNear(new Vector2(100, 100), r.Position);
        AssertNear(new Vector2(-540, -260), r.anchoredPosition);
    }

    /// <summary>
    /// Turning leaves tiny float errors, and the rectangles are compared by exact equality.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
