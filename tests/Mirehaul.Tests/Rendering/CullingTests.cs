/*
 * Checks which renderers end up in the visible set each frame and which components hear that they
 * are about to be drawn. The first test works on the frustum alone; the others place small meshes
 * before a camera in a TestWorld, step frames and read RenderWorld.Visible or the calls counted by
 * a DrawCounter on the same object. The last tests cover work that depends on a frame drawer:
 * without one, renderers that nobody listens to are not tested for visibility, and with one, new
 * renderers and detail switches are offered once per enabling.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// A camera at the origin looking along +z, with a near plane at 0.3 and a far plane at 100.
    /// The identity stands for its view matrix, and the mirror takes game +z to the -z that the
    /// projection looks along.
    /// </summary>
    private static Frustum LookingForward() =>
        Frustum.FromViewProjection(Matrix4x4.Identity * (FrameConversion.Mirror * FrameConversion.GlPerspective(60f, 16f / 9f, 0.3f, 100f)));

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(60f, 0f, 10f, 1f, false)]    // far off to the right
    [InlineData(0f, 40f, 10f, 1f, false)]    // above the top plane
    [InlineData(0f, 0f, 150f, 1f, false)]    // beyond the far clip
    [InlineData(0f, 0f, 100.5f, 2f, true)]   // straddling the far plane
    [InlineData(0f, 0f, -1f, 3f, true)]      // around the camera
    [InlineData(11f, 0f, 10f, 2f, true)]     // poking in from the right (the edge is at x = 10.26)
    public void Boxes_outside_a_plane_are_culled_and_the_rest_kept(float x, float y, float z, float size, bool visible)
    {
        // The size is the full edge length. At x = 11 a box of size 2 starts at x = 10, inside the
        // edge at 10.26, and at z = 100.5 it starts at 99.5, inside the far plane.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(size));
        Assert.Equal(visible, LookingForward().Intersects(box));
    }

    /// <summary>
    /// Overriding the callback is what makes this component a listener, so adding it to an object
    /// also changes whether that object's renderer is tested when there is no drawer.
    /// </summary>
    private sealed class DrawCounter : Component
    {
        public int calls;

        protected override void OnAboutToBeDrawn() => calls++;
    }

    private static (MeshRenderer Renderer, DrawCounter Counter) Cube(TestWorld w, Vector3 at, int layer = 0)
    {
        var o = w.Engine.CreateObject("Cube");
        o.Layer = layer;
        o.Placement.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = UnitTriangle();
        return (r, o.AddComponent<DrawCounter>());
    }

    /// <summary>
    /// The three corners span −0.5 to 0.5 on each axis, so the bounds form a unit cube about the
    /// origin. RecalculateBounds must come after the vertices are set, as culling works on those
    /// bounds.
    /// </summary>
    private static Mesh UnitTriangle()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void Only_objects_in_view_hear_that_they_are_about_to_be_drawn()
    {
        using var w = new TestWorld();
        w.Engine.CreateObject("Camera").AddComponent<Camera>();
        var ahead = Cube(w, new Vector3(0f, 0f, 10f));
        var behind = Cube(w, new Vector3(0f, 0f, -10f));

        w.Step(3);

        Assert.Equal(3, ahead.Counter.calls);
        Assert.Equal(0, behind.Counter.calls);
        Assert.Contains(ahead.Renderer, RenderWorld.Of(w.Engine).Visible);
        Assert.DoesNotContain(behind.Renderer, RenderWorld.Of(w.Engine).Visible);
    }

    [Fact]
    public void Moving_an_object_out_of_view_stops_its_callback_and_layers_outside_the_mask_are_skipped()
    {
        using var w = new TestWorld();
        var cam = w.Engine.CreateObject("Camera").AddComponent<Camera>();
        // Clears bit 5 only, so the camera draws every layer but layer 5. The hidden cube stands
        // well inside the view, so only the mask can explain its zero calls.
        cam.cullingMask = ~(1 << 5);
        var cube = Cube(w, new Vector3(0f, 0f, 10f));
        var hidden = Cube(w, new Vector3(0f, 1f, 10f), layer: 5);
        w.Step();
        cube.Renderer.Placement.Position = new Vector3(0f, 0f, -10f);
        w.Step();

        // The one call comes from the first step; the cube was behind the camera in the second.
        Assert.Equal(1, cube.Counter.calls);
        Assert.Equal(0, hidden.Counter.calls);
    }

    [Fact]
    public void A_disabled_renderer_is_not_drawn()
    {
        using var w = new TestWorld();
        w.Engine.CreateObject("Camera").AddComponent<Camera>();
        var cube = Cube(w, new Vector3(0f, 0f, 10f));
        cube.Renderer.Enabled = false;
        w.Step();
        Assert.Empty(RenderWorld.Of(w.Engine).Visible);
    }

    [Fact]
    public void World_bounds_follow_the_placement()
    {
        using var w = new TestWorld();
        var cube = Cube(w, new Vector3(3f, 0f, 0f));
        cube.Renderer.Placement.LocalScale = new Vector3(2f, 2f, 2f);
        var b = cube.Renderer.WorldBounds;
        Assert.Equal(new Vector3(3f, 0f, 0f), b.Center);
        // Extents are half sizes: 0.5 from the mesh times the scale of 2 gives 1.
        Assert.Equal(new Vector3(1f, 1f, 1f), b.Extents);
        cube.Renderer.Placement.Position = new Vector3(-3f, 1f, 0f);
        Assert.Equal(new Vector3(-3f, 1f, 0f), cube.Renderer.WorldBounds.Center);
    }

    /// <summary>
    /// When the listener joins the object relative to its renderer. The order matters because a
    /// renderer has to learn of a listener added before it, after it, or within the same batch.
    /// </summary>
    public enum Listening { Nobody, BeforeTheRenderer, AfterTheRenderer, InTheSameBatch, ThenHiddenAndShown }

    /// <summary>
    /// Draws nothing; its presence alone makes the world treat frames as drawn.
    /// </summary>
    private sealed class NoDrawing : IFrameDrawer
    {
        public void DrawFrame(RenderWorld world, Camera? camera) { }
    }

    [Theory]
    [InlineData(true, Listening.Nobody, true)]
    [InlineData(false, Listening.Nobody, false)]
    [InlineData(false, Listening.BeforeTheRenderer, true)]
    [InlineData(false, Listening.AfterTheRenderer, true)]
    [InlineData(false, Listening.InTheSameBatch, true)]
    [InlineData(false, Listening.ThenHiddenAndShown, true)]
    [InlineData(true, Listening.ThenHiddenAndShown, true)]
    public void Without_a_drawer_only_renderers_with_a_listener_are_tested_and_every_listener_still_hears(
        bool drawer, Listening listening, bool visible)
    {
        using var w = new TestWorld();
        if (drawer) RenderWorld.Of(w.Engine).Drawer = new NoDrawing();
        w.Engine.CreateObject("Camera").AddComponent<Camera>();
        var o = w.Engine.CreateObject("Cube");
        o.Placement.Position = new Vector3(0f, 0f, 10f);
        DrawCounter? counter = null;
        // The batch opens before either component is added and closes after both, so renderer and
        // listener arrive together.
        if (listening == Listening.InTheSameBatch) w.Engine.BeginBatch();
        if (listening == Listening.BeforeTheRenderer) counter = o.AddComponent<DrawCounter>();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = UnitTriangle();
        if (listening is Listening.AfterTheRenderer or Listening.InTheSameBatch or Listening.ThenHiddenAndShown)
            counter = o.AddComponent<DrawCounter>();
        if (listening == Listening.InTheSameBatch) w.Engine.EndBatch();
        w.Step(2);
        // The step while the renderer is disabled must give no call, and enabling it again must
        // not lose the listener.
        if (listening == Listening.ThenHiddenAndShown)
        {
            r.Enabled = false;
            w.Step();
            r.Enabled = true;
        }
        w.Step();

        Assert.Equal(visible, RenderWorld.Of(w.Engine).Visible.Contains(r));
        // Each path has three frames with the renderer enabled: two from the first run and one at
        // the end. The hidden frame adds none, so the count is 3 in every case.
        if (counter != null) Assert.Equal(3, counter.calls);
    }

    /// <summary>Notes what the world offered it to upload in each frame.</summary>
    private sealed class PreparationLog : IFrameDrawer
    {
        /// <summary>
        /// One entry per drawn frame, in order: renderers new in that frame, detail switches new in
        /// that frame, and all live switches.
        /// </summary>
        public readonly List<(int Renderers, int Switches, int LiveSwitches)> frames = new();

        public void DrawFrame(RenderWorld world, Camera? camera) =>
            frames.Add((world.NewRenderers.Count, world.NewLodSwitches.Count, world.LodSwitches.Count));
    }

    [Fact]
    public void Renderers_and_detail_switches_are_offered_for_upload_in_the_frame_after_they_are_enabled_only()
    {
        using var w = new TestWorld();
        var log = new PreparationLog();
        RenderWorld.Of(w.Engine).Drawer = log;
        var chunk = w.Engine.CreateObject("Chunk");
        chunk.AddComponent<MeshRenderer>().mesh = new Mesh("near");
        var lod = chunk.AddComponent<LodSwitch>();
        lod.meshes = [new Mesh("near"), new Mesh("far")];
        w.Step(2);
        chunk.SetActive(false);
        w.Step();
        chunk.SetActive(true);
        w.Step();

        // The frames read in turn: both are new; nothing is new but the switch is live; the chunk
        // is inactive, so all counts are zero; both are offered again after it is reactivated.
        Assert.Equal([(1, 1, 1), (0, 0, 1), (0, 0, 0), (1, 1, 1)], log.frames);
    }
}
