/*
 * Checks a slider's value rules, its change event, its response to the pointer and the placement
 * of its handle and fill. Each test builds its own UiWorld, gets a slider from Knob, then either
 * sets Value directly or sends pointer events through w.Ui and reads Value back. The default
 * canvas is 1280 by 720 with the track at its centre, so a horizontal track spans x 490 to 790 and
 * a vertical one y 210 to 510. With the default maximum of 3, one whole step is therefore 100
 * canvas units.
 */
using System.Numerics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public class SliderTests
{
    /// <summary>
    /// The track carries both the Slider and an Image as hit target, and the handle is its child.
    /// The 300-unit side must follow the direction, because the expected values in the pointer
    /// tests are worked out from that length.
    /// </summary>
    private static Slider Knob(UiWorld w, SliderDirection direction = SliderDirection.LeftToRight, bool whole = true, float max = 3f)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var track = w.Rect("knob", Vector2.Zero, vertical ? new Vector2(40, 300) : new Vector2(300, 40));
        track.AddComponent<Image>();
        var handle = w.Rect("handle", Vector2.Zero, new Vector2(40, 40), track);
        handle.AddComponent<Image>();
        var s = track.AddComponent<Slider>();
        s.direction = direction;
        s.wholeNumbers = whole;
        s.maxValue = max;
        s.handleRect = handle.GetComponent<RectPlacement>();
        return s;
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 3f)]
    [InlineData(float.NaN, 0f)]
    public void Whole_numbers_snap_and_clamp(float set, float expected)
    {
        using var w = new UiWorld();
        var s = Knob(w);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    /// <summary>
    /// Sets that round to the current value stay silent: 2.2 and 1.6 both snap to 2. The silent set
    /// to 0 still changes the stored value, so 0.4, which snaps to 0, raises nothing and only the
    /// final 3 is heard.
    /// </summary>
    [Fact]
    public void The_change_event_fires_once_per_actual_change()
    {
        using var w = new UiWorld();
        var s = Knob(w);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.Value = 2f;
        s.Value = 2f;
        s.Value = 2.2f;
        s.Value = 1.6f;
        s.SetValueWithoutNotify(0f);
        s.Value = 0.4f;
        s.Value = 3f;
        Assert.Equal(new[] { 2f, 3f }, seen);
    }

    [Fact]
    public void Dragging_along_the_track_steps_through_whole_values_once_each()
    {
        using var w = new UiWorld();
        var s = Knob(w);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // Track from x 490 to 790 in canvas units; 0 at the left end.
        w.Ui.PointerDown(w.Pixel(new Vector2(495, 360)));
        // The press at 495 lands on the handle, whose centre is at 490, so a 5-unit grab offset is
        // kept. Steps change near x 545, 645 and 745, and going past 790 holds the value at 3. The
        // way back ends at 580, or 0.85 of a step, which rounds to 1.
        for (float x = 500; x <= 800; x += 5) w.Ui.PointerMove(w.Pixel(new Vector2(x, 360)));
        for (float x = 800; x >= 580; x -= 5) w.Ui.PointerMove(w.Pixel(new Vector2(x, 360)));
        w.Ui.PointerUp(w.Pixel(new Vector2(580, 360)));
        Assert.Equal(new[] { 1f, 2f, 3f, 2f, 1f }, seen);
        Assert.Equal(1f, s.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 780f, 360f, 3f)]
    [InlineData(SliderDirection.RightToLeft, 780f, 360f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 640f, 500f, 3f)]
    [InlineData(SliderDirection.TopToBottom, 640f, 500f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 640f, 300f, 1f)]
    public void Direction_decides_which_end_is_the_minimum(SliderDirection direction, float x, float y, float expected)
    {
        using var w = new UiWorld();
        var s = Knob(w, direction);
        // Starting from 1 means that the rows expecting 0 need a real change. At x 780 the point
        // is 290 of 300 units along, giving 2.9 and so 3, or 0.1 and so 0 when reversed.
        s.SetValueWithoutNotify(1f);
        w.Ui.PointerDown(w.Pixel(new Vector2(x, y)));
        w.Ui.PointerUp(w.Pixel(new Vector2(x, y)));
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_jump()
    {
        using var w = new UiWorld();
        var s = Knob(w, whole: false, max: 1f);
        s.Value = 0.5f;
        w.Ui.LayoutAll();
        Assert.Equal(640f, s.handleRect!.WorldCenter.X, 3);
        // The handle centre is at 640, so this press is 15 units off it. The move to 685 then
        // counts as 670, and 180 / 300 gives 0.6; without the kept offset it would be 0.65.
        w.Ui.PointerDown(w.Pixel(new Vector2(655, 360)));
        Assert.Equal(0.5f, s.Value, 4);
        w.Ui.PointerMove(w.Pixel(new Vector2(685, 360)));
        Assert.Equal(0.6f, s.Value, 4);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        using var w = new UiWorld();
        var s = Knob(w);
        s.interactable = false;
        w.Ui.PointerDown(w.Pixel(new Vector2(780, 360)));
        w.Ui.PointerMove(w.Pixel(new Vector2(790, 360)));
        w.Ui.PointerUp(w.Pixel(new Vector2(790, 360)));
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void The_handle_and_fill_follow_the_value()
    {
        using var w = new UiWorld();
        var s = Knob(w);
        // The fill starts with zero size, so the width measured below comes from the slider: 2 of
        // 3 is 200 units, from 490 to 690.
        var fill = w.Rect("fill", Vector2.Zero, Vector2.Zero, s.Object).GetComponent<RectPlacement>()!;
        s.fillRect = fill;
        s.Value = 2f;
        w.Ui.LayoutAll();
        Assert.Equal(690f, s.handleRect!.WorldCenter.X, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        fill.GetCanvasCorners(c);
        Assert.Equal(490f, c[0].X, 3);
        Assert.Equal(690f, c[2].X, 3);
    }
}
