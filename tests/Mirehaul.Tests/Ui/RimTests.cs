using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class RimBandTests
{
    // 100x60 centred on the origin: sides at x = +-50 and y = +-30; the rim reaches 2 units.
    private static readonly UiRect Box = new(-50, -30, 100, 60);
    private const float Width = 2f;

    public static TheoryData<float, float, float, int> Points => new()
    {
        // corner radius, x, y, band expected (copies overlapping there; 0 none)
        // Straight sides: three copies reach 0.71 of the width out, one the rest.
        { 16f, 50.6f, 0f, 3 },
        { 16f, 51.7f, 0f, 1 },
        { 16f, 52.1f, 0f, 0 },
        { 16f, 49.5f, 0f, 0 },
        { 16f, 0f, -30.4f, 3 },
        { 16f, 0f, -31.8f, 1 },
        { 16f, 0f, -32.2f, 0 },
        { 16f, -51.2f, 10f, 3 },
        // The rounded corner (centre 34, 14, radius 16): along its middle, three then one;
        // an eighth of a turn from a side, four, then two, and nothing past 0.92 of the width.
        { 16f, 34f + 17.2f * 0.7071f, 14f + 17.2f * 0.7071f, 3 },
        { 16f, 34f + 17.9f * 0.7071f, 14f + 17.9f * 0.7071f, 1 },
        { 16f, 34f + 18.2f * 0.7071f, 14f + 18.2f * 0.7071f, 0 },
        { 16f, 34f + 16.4f * 0.9239f, 14f + 16.4f * 0.3827f, 4 },
        { 16f, 34f + 17.2f * 0.9239f, 14f + 17.2f * 0.3827f, 2 },
        { 16f, 34f + 17.95f * 0.9239f, 14f + 17.95f * 0.3827f, 0 },
        { 16f, 34f + 15.5f * 0.7071f, 14f + 15.5f * 0.7071f, 0 },
        // Square sides, and past a square corner as far as the copies reach.
        { 0f, 51.5f, -20f, 1 },
        { 0f, 50.7f, 27f, 3 },
        { 0f, 51.9f, 31.0f, 0 },
        { 0f, 49f, 29f, 0 },
    };

    public static TheoryData<float, float, bool> SquareCorner => new()
    {
        // x, y beside the corner (50, 30), covered by the copies (only the diagonal one reaches
        // past the corner: a square of 0.71 of the width)
        { 50.5f, 30.5f, true },
        { 51.3f, 31.3f, true },
        { 50.2f, 31.35f, true },
        { 51.9f, 31.0f, false },
        { 50.3f, 32.1f, false },
        { 51.6f, 31.6f, false },
    };

    // Past a square corner the rim is the shape grown round (an octagon's reach), where the
    // copies' union is a small square: a sliver of a pixel more at a 2-unit rim, no bands kept.
    [Theory]
    [MemberData(nameof(SquareCorner))]
    public void Past_a_square_corner_the_rim_covers_what_the_copies_cover(float x, float y, bool covered)
    {
        var outline = new List<Vector2>();
        Shapes.RoundedRect(Box, 0f, outline);
        var (quads, bands) = Bands(outline);
        var p = new Vector2(x, y);
        Assert.Equal(covered, CopiesOver(outline, p) > 0);
        Assert.Equal(covered, BandAt(quads, bands, p) > 0);
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void A_rim_band_lies_where_that_many_shifted_copies_overlap(float radius, float x, float y, int band)
    {
        var outline = new List<Vector2>();
        Shapes.RoundedRect(Box, radius, outline);
        var (quads, bands) = Bands(outline);

        var p = new Vector2(x, y);
        Assert.Equal(band, BandAt(quads, bands, p));
        if (!InConvex(outline, p)) Assert.Equal(band, CopiesOver(outline, p));
    }

    [Fact]
    public void The_bands_do_not_overlap_and_together_make_the_grown_outline()
    {
        var outline = new List<Vector2>();
        Shapes.RoundedRect(Box, 22f, outline);
        var (quads, bands) = Bands(outline);
        var rng = new Random(7);
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vector2(rng.NextSingle() * 110f - 55f, rng.NextSingle() * 70f - 35f);
            int hits = 0;
            for (int q = 0; q < bands.Count; q++)
                if (InConvex(quads.GetRange(4 * q, 4), p)) hits++;
            float outside = DistanceOutside(outline, p);
            // Near an edge between two quads a point may sit on both; keep to clear interiors.
            if (OnAnyQuadEdge(quads, p)) continue;
            Assert.True(hits <= 1, $"{p} lies in {hits} bands");
            if (outside <= 0f) Assert.Equal(0, hits);
            else if (outside < 0.9f * Width) Assert.Equal(1, hits);
            else if (outside > Width + 0.01f) Assert.Equal(0, hits);
        }
    }

    public static TheoryData<FillMethod, float, bool> Outlines => new()
    {
        // fill, amount, drawn as bands
        { FillMethod.None, 1f, true },
        { FillMethod.Horizontal, 0.4f, true },
        { FillMethod.Vertical, 0.7f, true },
        { FillMethod.Radial360, 0.3f, true },
        { FillMethod.Radial360, 0.75f, false },
        { FillMethod.Radial360, 1f, false },
        { FillMethod.Horizontal, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Only_a_convex_outline_gets_bands(FillMethod method, float amount, bool banded)
    {
        var outline = new List<Vector2>();
        Shapes.Fill(Box, method, 0, amount, true, 8f, outline);
        var quads = new List<Vector2>();
        var bands = new List<byte>();
        Assert.Equal(banded, Shapes.RimBands(outline, Width, quads, bands));
        Assert.Equal(banded, bands.Count > 0);
        Assert.Equal(4 * bands.Count, quads.Count);
    }

    [Fact]
    public void A_rect_drawn_clockwise_gets_its_rim_outside_too()
    {
        var outline = new List<Vector2>();
        Shapes.RoundedRect(Box, 0f, outline);
        outline.Reverse();
        var (quads, bands) = Bands(outline);
        Assert.Equal(3, BandAt(quads, bands, new Vector2(50.6f, 0f)));
        Assert.Equal(0, BandAt(quads, bands, new Vector2(49.4f, 0f)));
    }

    public static TheoryData<float, float, float, float> Mixes => new()
    {
        // own alpha, rim alpha, grey of the widget, grey of the rim
        { 0.85f, 0.6f, 0.05f, 0.95f },
        { 0.5f, 0.4f, 0.2f, 1f },
        { 1f, 0.6f, 0.3f, 1f },
        { 0f, 0.5f, 0.3f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_see_through_widget_drawn_once_over_its_rim_looks_as_over_the_eight_copies(float own, float rim, float grey, float rimGrey)
    {
        var background = new Color(0.3f, 0.6f, 0.9f);
        var widget = new Color(grey, grey, grey, own);
        var rimColor = new Color(rimGrey, rimGrey * 0.5f, 0f, rim);

        var copies = background;
        for (int i = 0; i < Shapes.RimOffsets.Length; i++) copies = Over(copies, rimColor);
        var expected = Over(copies, widget);
        var once = Over(background, RimColors.OverCopies(widget, rimColor));

        Assert.Equal(expected.R, once.R, 4);
        Assert.Equal(expected.G, once.G, 4);
        Assert.Equal(expected.B, once.B, 4);
    }

    private static Color Over(Color under, Color top) => new(
        top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A));

    private static (List<Vector2> Quads, List<byte> Bands) Bands(List<Vector2> outline)
    {
        var quads = new List<Vector2>();
        var bands = new List<byte>();
        Assert.True(Shapes.RimBands(outline, Width, quads, bands));
        return (quads, bands);
    }

    private static int BandAt(List<Vector2> quads, List<byte> bands, Vector2 p)
    {
        for (int q = 0; q < bands.Count; q++)
            if (InConvex(quads.GetRange(4 * q, 4), p)) return bands[q];
        return 0;
    }

    private static int CopiesOver(List<Vector2> outline, Vector2 p)
    {
        int n = 0;
        foreach (var o in Shapes.RimOffsets)
            if (InConvex(outline, p - o * Width)) n++;
        return n;
    }

    private static bool InConvex(List<Vector2> poly, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            if (Vector2.DistanceSquared(a, b) < 1e-12f) continue;
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(c);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static bool OnAnyQuadEdge(List<Vector2> quads, Vector2 p)
    {
        for (int q = 0; q < quads.Count; q += 4)
            for (int i = 0; i < 4; i++)
                if (SegmentDistance(quads[q + i], quads[q + (i + 1) % 4], p) < 1e-3f) return true;
        return false;
    }

    // Distance from p to the outline when p is outside it, zero or less inside.
    private static float DistanceOutside(List<Vector2> outline, Vector2 p)
    {
        if (InConvex(outline, p)) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < outline.Count; i++) best = MathF.Min(best, SegmentDistance(outline[i], outline[(i + 1) % outline.Count], p));
        return best;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

public class WidgetRimTests
{
    public static TheoryData<Color, float, float, float> Rims => new()
    {
        // rim colour, rim width, widget alpha, rim alpha drawn (0: no rim)
        { new Color(0f, 0f, 0f, 0f), 2f, 1f, 0f },
        { new Color(0f, 0f, 0f, 0.75f), 0f, 1f, 0f },
        { new Color(0f, 0f, 0f, 0.75f), 2f, 0f, 0f },
        { new Color(0f, 0f, 0f, 0.75f), 2f, 1f, 0.75f },
        { new Color(0.95f, 0.65f, 0.25f, 0.6f), 2f, 0.5f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Rims))]
    public void A_widget_draws_a_rim_only_when_it_would_show(Color rim, float width, float fade, float drawn)
    {
        using var w = new UiWorld();
        var image = w.Rect("Panel", Vector2.Zero, new Vector2(100, 40)).AddComponent<Image>();
        image.outlineColor = rim;
        image.outlineWidth = width;
        Assert.Equal(drawn > 0f, image.RimColor(fade, out var color));
        if (drawn > 0f) Assert.Equal(drawn, color.A, 4);
    }

    [Fact]
    public void The_shipped_rimmed_images_are_drawn_with_bands()
    {
        using var engine = new Engine();
        var content = Platform.Scenes.Files.ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        Mirehaul.Content.Sounds.GameSounds.Install(engine);
        // The level's canvas carries the dialog box, the stage title and the truck's HUD.
        var level = content.Prefabs.Instantiate("LevelCanvas");
        engine.RunFrame(1f / 60f);
        UiSystem.Of(engine).LayoutAll();

        var rimmed = level.GetComponentsInChildren<Widget>(includeInactive: true)
            .Where(x => x.outlineColor.A > 0f && x.outlineWidth > 0f).ToList();
        Assert.Contains(rimmed, x => x.Object.Name == "Panel" && x.Object.Placement.Parent?.Object.Name == "DialogBox");
        Assert.Contains(rimmed, x => x is Image);
        var outline = new List<Vector2>();
        var quads = new List<Vector2>();
        var bands = new List<byte>();
        foreach (var image in rimmed.OfType<Image>())
        {
            // A sprite or an outline that is not convex would fall back to the eight copies.
            Assert.Null(image.CurrentSprite);
            image.BuildOutline(outline);
            Assert.True(Shapes.RimBands(outline, image.outlineWidth, quads, bands), image.Object.Name);
        }
    }
}
