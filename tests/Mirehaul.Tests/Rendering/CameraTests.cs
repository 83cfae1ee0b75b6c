/*
 * Checks how a camera maps world points to the viewport and screen and back to rays, which camera
 * counts as the main one, and how the quality level limits the view distance. Each test builds a
 * fresh TestWorld and places cameras through MakeCamera, then compares projected points with
 * values worked out from the field of view. Viewport coordinates run from 0 to 1 from the bottom
 * left, and Z carries the depth in front of the camera.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(TestWorld w, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var o = w.Engine.CreateObject("Camera");
        o.Placement.Position = position;
        o.Placement.LocalRotation = Angles.FromEuler(euler);
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    public static TheoryData<Vector3, float, float> ViewportCases()
    {
        // Half the 60 degree vertical field of view is 30 degrees, so at depth 10 the view reaches
        // tan 30° × 10 = 5.77 up and down.
        float halfHeight = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        // The width follows from the 1280 by 720 aspect, about 10.26 at depth 10. The edge cases
        // hold only while the test world's screen has that shape.
        float halfWidth = halfHeight * 1280f / 720f;
        return new()
        {
            { new Vector3(0f, 0f, 10f), 0.5f, 0.5f },
            { new Vector3(halfWidth, 0f, 10f), 1f, 0.5f }, // right edge
            { new Vector3(-halfWidth, 0f, 10f), 0f, 0.5f },
            { new Vector3(0f, halfHeight, 10f), 0.5f, 1f }, // top edge: viewport y grows upwards
            { new Vector3(0f, -halfHeight, 10f), 0.5f, 0f },
            { new Vector3(halfWidth * 0.5f, halfHeight * 0.5f, 10f), 0.75f, 0.75f },
        };
    }

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void World_points_land_on_the_viewport_with_the_origin_at_the_bottom_left(Vector3 world, float x, float y)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);

        var v = cam.WorldToViewportPoint(world);

        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(10f, v.Z, 3);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_its_forward_point_in_the_middle()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(5f, 2f, -3f), new Vector3(0f, 90f, 0f)); // looking along +x
        // The camera stands at x = 5 and looks along +x, so this point lies straight ahead at a
        // depth of 15 − 5 = 10.
        var v = cam.WorldToViewportPoint(new Vector3(15f, 2f, -3f));
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
        Assert.Equal(10f, v.Z, 3);
        // +z is now on the camera's left.
        Assert.True(cam.WorldToViewportPoint(new Vector3(15f, 2f, 0f)).X < 0.5f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        // X and Y are not checked: a point behind the camera can still project into the viewport,
        // so the sign of Z is what tells the two apart.
        Assert.True(cam.WorldToViewportPoint(new Vector3(1f, 1f, -5f)).Z < 0f);
    }

    [Fact]
    public void Screen_points_are_viewport_points_times_the_screen_size()
    {
        using var w = new TestWorld();
        // A 4:3 size differs from the 16:9 shape used above, so a fixed resolution inside the
        // projection would show up here.
        w.Engine.Screen.Width = 800;
        w.Engine.Screen.Height = 600;
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        var p = new Vector3(1f, 0.5f, 8f);
        var v = cam.WorldToViewportPoint(p);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(v.X * 800f, s.X, 2);
        Assert.Equal(v.Y * 600f, s.Y, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.8f, 0.25f)]
    public void A_ray_through_a_viewport_point_projects_back_onto_it(float x, float y)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(1f, 3f, 2f), new Vector3(15f, 30f, 0f), fov: 50f);
        var (origin, dir) = cam.ViewportPointToRay(new Vector2(x, y));
        // Every point along the ray projects to the same viewport position, so the distance of 20
        // is arbitrary as long as it is in front of the camera.
        var v = cam.WorldToViewportPoint(origin + dir * 20f);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_else_the_first_enabled()
    {
        using var w = new TestWorld();
        var first = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main(w.Engine));
        var tagged = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        // The tagged camera was created second, so creation order alone would pick the wrong one.
        // Disabling it below brings the first one back, which shows that a tag counts only on an
        // enabled camera.
        tagged.Object.Tag = Camera.MainTag;
        Assert.Same(tagged, Camera.Main(w.Engine));
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main(w.Engine));
    }

    [Fact]
    public void The_quality_level_caps_the_far_clip()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        cam.farClipPlane = 900f;
        QualitySettings.Of(w.Engine).Level = 0;
        // The limit is read from the table, so the test survives a change of its values as long as
        // level 0 stays at or below 900. At the top level the camera's own 900 comes through
        // uncapped.
        Assert.Equal(QualitySettings.Levels[0].FarClipLimit, cam.EffectiveFarClip);
        QualitySettings.Of(w.Engine).Level = 7; // clamped to the top level
        Assert.Equal(3, QualitySettings.Of(w.Engine).Level);
        Assert.Equal(900f, cam.EffectiveFarClip);
    }
}
