/*
 * Checks what follows from the window's size: the canvas and the per-frame allocations after a
 * resize in a running level, and the size of the 3D picture. The first test plays the level until
 * it is quiet, changes the screen, and only then measures.
 */
using Mirehaul.Platform.Rendering.Gpu;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Rendering;

public class ResizeTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void After_a_resize_the_rain_stages_frames_allocate_nothing_and_the_hud_fills_the_new_window(int width, int height)
    {
        using var engine = StageDrive.Load(1, 1);
        var texts = engine.FindComponents<Text>(includeInactive: true);
        var canvas = engine.Find("Canvas")!.GetComponent<Canvas>()!;
        // What a drawn frame does besides the GPU's part: the visibility pass runs in every frame,
        // and drawing a text lays it out for its rectangle.
        void Frame()
        {
            engine.RunFrame(StageDrive.Frame);
            foreach (var t in texts)
                if (t.IsActiveAndEnabled) _ = t.Lines.Count;
        }
        // Past the level's first copies and its chips (they all land and go within 22 s).
        for (int i = 0; i < 23 * 60; i++) Frame();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // The first frame at the new size lays everything out again, so it runs before the
        // measuring starts and may allocate.
        Frame();
        Assert.Equal(width, canvas.Size.X * canvas.ScaleFactor, 1f);
        Assert.Equal(height, canvas.Size.Y * canvas.ScaleFactor, 1f);
        // Keeps the lowest of three one-second windows. A one-off allocation spoils a single
        // window, while one that comes back steadily shows in all three and fails the test.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Frame();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1920, 1080, 0.75f, 1440, 810)]
    [InlineData(1024, 768, 0.75f, 768, 576)]
    [InlineData(1366, 768, 0.5f, 683, 384)]
    [InlineData(1024, 768, 1f, 1024, 768)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    [InlineData(0, 0, 0.75f, 1, 1)]
    public void The_3d_picture_is_the_quality_scale_of_the_window(int windowWidth, int windowHeight, float scale, int width, int height)
    {
        // The scale applies to both sides, as in 1366x768 at 0.5 giving 683x384. Neither side
        // drops below one pixel, even for a window of 0x0.
        Assert.Equal((width, height), RaylibRenderer.PictureSizeFor(windowWidth, windowHeight, scale));
    }
}
