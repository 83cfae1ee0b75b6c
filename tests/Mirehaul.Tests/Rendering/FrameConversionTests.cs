/*
 * Checks the change from the game's frame, where forward is +z, to the render frame, where forward
 * is −z. Points, transforms and triangle winding must all be converted consistently, and the
 * projection must then map the near and far planes to the two ends of the depth range.
 */
using System.Numerics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class FrameConversionTests
{
    public static TheoryData<Vector3, Vector3, float> Placements => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), 1f },
        { new Vector3(-4f, 0.5f, 10f), new Vector3(30f, 45f, 10f), 2f },
        { Vector3.Zero, new Vector3(0f, 0f, 90f), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_converted_transform_moves_converted_points_where_the_game_transform_moves_game_points(Vector3 position, Vector3 euler, float scale)
    {
        // System.Numerics multiplies row vectors from the left, so this scales first, then
        // rotates, then translates.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Platform.Mathematics.Angles.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var p = new Vector3(0.3f, -1.2f, 2.5f);

        // Moving then converting must equal converting then moving; otherwise objects would drift
        // from their game positions once they turn.
        var viaGame = FrameConversion.ToRender(Vector3.Transform(p, m));
        var viaRender = Vector3.Transform(FrameConversion.ToRender(p), FrameConversion.ToRender(m));

        Assert.True(Vector3.Distance(viaGame, viaRender) < 1e-4f, $"{viaGame} vs {viaRender}");
    }

    [Fact]
    public void Forward_in_the_game_is_minus_z_in_the_render_frame()
    {
        Assert.Equal(new Vector3(0f, 0f, -1f), FrameConversion.ToRender(Vector3.UnitZ));
        Assert.Equal(Vector3.UnitX, FrameConversion.ToRender(Vector3.UnitX));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)] // a ground triangle facing up
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)] // a wall facing -z
    [InlineData(1f, 2f, 3f, 4f, -1f, 2f, 0f, 5f, -3f)]
    public void Swapped_winding_keeps_the_front_face_on_the_same_side(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz)
    {
        Vector3[] game = [new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz)];
        var gameNormal = Vector3.Normalize(Vector3.Cross(game[1] - game[0], game[2] - game[0]));
        Span<ushort> order = stackalloc ushort[3];
        // Mirroring one axis flips the cross product, so the index order has to flip too. For the
        // ground triangle the game normal is (0, 1, 0); with the order kept, the mirrored corners
        // would give (0, −1, 0) and the ground would face down.
        FrameConversion.ToRenderWinding([0, 1, 2], order);

        var r0 = FrameConversion.ToRender(game[order[0]]);
        var r1 = FrameConversion.ToRender(game[order[1]]);
        var r2 = FrameConversion.ToRender(game[order[2]]);
        var renderNormal = Vector3.Normalize(Vector3.Cross(r1 - r0, r2 - r0));

        Assert.True(Vector3.Distance(renderNormal, FrameConversion.ToRender(gameNormal)) < 1e-5f);
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(500f, 1f)]
    public void The_perspective_maps_near_and_far_to_the_ends_of_the_depth_range(float distance, float expectedDepth)
    {
        var p = FrameConversion.GlPerspective(60f, 16f / 9f, 0.3f, 500f);
        // The point lies at −distance because the render frame looks along −z. Dividing by W gives
        // the depth, −1 at the near plane and 1 at the far plane.
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), p);
        Assert.Equal(expectedDepth, clip.Z / clip.W, 3);
    }
}
