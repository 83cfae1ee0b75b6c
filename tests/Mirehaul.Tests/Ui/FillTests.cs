/*
 * Tests the outlines that partly filled images are drawn with, by asking whether chosen points
 * fall inside them. Shapes.Fill writes an outline into a list, and FanContains splits it into
 * triangles around the first point, as for drawing, and tests each one. One test goes through a
 * laid-out Image component instead, to show that its own fill settings reach the same geometry.
 */
using System.Numerics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class FillTests
{
    // A 100x100 image centred on its pivot: x and y run from -50 to 50, y up.
    private static readonly UiRect Square = new(-50, -50, 100, 100);

    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the right or top. For radial fills 0 to 3 start at
    /// the bottom, right, top and left. A quarter from the left covers x from -50 to -25, so -40 is
    /// in and -20 out. A clockwise quarter from the bottom covers the lower left. With None the
    /// amount is ignored, so even 0 draws the whole image.
    /// </summary>
    public static TheoryData<FillMethod, int, float, bool, float, float, bool> Coverage => new()
    {
        // method, origin, amount, clockwise, x, y, covered
        { FillMethod.Horizontal, 0, 0.25f, true, -40, 0, true },
        { FillMethod.Horizontal, 0, 0.25f, true, -20, 0, false },
        { FillMethod.Horizontal, 1, 0.25f, true, 40, 0, true },
        { FillMethod.Horizontal, 1, 0.25f, true, 20, 0, false },
        { FillMethod.Horizontal, 0, 0f, true, -45, 0, false },
        { FillMethod.Vertical, 0, 0.5f, true, 0, -10, true },
        { FillMethod.Vertical, 0, 0.5f, true, 0, 10, false },
        { FillMethod.Vertical, 1, 0.5f, true, 0, 10, true },
        { FillMethod.Vertical, 1, 0.5f, true, 0, -10, false },
        { FillMethod.Radial360, 0, 0.25f, true, -20, -20, true },
        { FillMethod.Radial360, 0, 0.25f, true, 20, -20, false },
        { FillMethod.Radial360, 0, 0.25f, true, -20, 20, false },
        { FillMethod.Radial360, 0, 0.25f, false, 20, -20, true },
        { FillMethod.Radial360, 0, 0.25f, false, -20, -20, false },
        { FillMethod.Radial360, 2, 0.5f, true, 30, 0, true },
        { FillMethod.Radial360, 2, 0.5f, true, -30, 0, false },
        { FillMethod.Radial360, 3, 0.25f, true, -20, 20, true },
        { FillMethod.Radial360, 3, 0.25f, true, 20, 20, false },
        { FillMethod.Radial360, 0, 0.75f, true, 20, 20, true },
        { FillMethod.Radial360, 0, 0.75f, true, 20, -20, false },
        { FillMethod.Radial360, 1, 1f, true, 45, -45, true },
        { FillMethod.Radial360, 1, 0f, true, 45, 1, false },
        { FillMethod.None, 0, 0f, true, 45, 45, true },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void The_drawn_outline_covers_the_filled_part(FillMethod method, int origin, float amount, bool clockwise, float x, float y, bool covered)
    {
        var outline = new List<Vector2>();
        Shapes.Fill(Square, method, origin, amount, clockwise, 0f, outline);
        Assert.Equal(covered, FanContains(outline, new Vector2(x, y)));
    }

    [Fact]
    public void A_radial_eighth_of_a_wide_image_reaches_its_corner()
    {
        var outline = new List<Vector2>();
        // Origin 1 starts at the middle of the right edge, and counter-clockwise runs up it to the
        // corner. The point (90, 40) lies below the line from centre to corner, y = x / 2, and
        // (40, 45) well above it.
        Shapes.Fill(new UiRect(-100, -50, 200, 100), FillMethod.Radial360, 1, 0.125f, false, 0f, outline);
        Assert.Contains(outline, p => Vector2.Distance(p, new Vector2(100, 50)) < 1e-3f);
        Assert.True(FanContains(outline, new Vector2(90, 40)));
        Assert.False(FanContains(outline, new Vector2(40, 45)));
    }

    [Fact]
    public void Rounded_corners_leave_the_corner_out_and_survive_a_linear_fill()
    {
        var outline = new List<Vector2>();
        // With radius 20 the lower left corner is rounded about (-30, -30). The point (-49, -49)
        // is about 26.9 away from there, so it is cut off. The half fill ends at x = 0, which
        // keeps (-1, 49) and drops (1, 0).
        Shapes.Fill(Square, FillMethod.Horizontal, 0, 0.5f, true, 20f, outline);
        Assert.False(FanContains(outline, new Vector2(-49, -49)));
        Assert.True(FanContains(outline, new Vector2(-40, 0)));
        Assert.True(FanContains(outline, new Vector2(-1, 49)));
        Assert.False(FanContains(outline, new Vector2(1, 0)));
    }

    [Fact]
    public void An_image_component_draws_its_fill_in_its_own_rectangle()
    {
        using var w = new UiWorld();
        var image = w.Rect("temp", Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        // Origin and direction keep their defaults, which must act like origin 0 and clockwise to
        // cover the lower left. The points are relative to the image's own centre, not to the
        // canvas.
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0.25f;
        w.Ui.LayoutAll();
        var outline = new List<Vector2>();
        image.BuildOutline(outline);
        Assert.True(FanContains(outline, new Vector2(-20, -20)));
        Assert.False(FanContains(outline, new Vector2(20, 20)));
    }

    // The outline is a fan of triangles from its first point.
    private static bool FanContains(List<Vector2> fan, Vector2 p)
    {
        // An outline of fewer than three points has no triangle and contains nothing, which is how
        // an empty fill passes.
        for (int i = 1; i + 1 < fan.Count; i++)
            if (InTriangle(p, fan[0], fan[i], fan[i + 1])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The point is inside when it lies on the same side of all three edges. Mixed signs mean
        // outside, whichever way round the triangle is wound, so clockwise and counter-clockwise
        // fills both work. A zero counts for neither sign, so points on an edge are inside; that
        // is why the test points keep off the cut lines, as (45, 1) does.
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Positive when v turns counter-clockwise from u with y up, negative when clockwise, and zero
    /// when they are parallel.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
