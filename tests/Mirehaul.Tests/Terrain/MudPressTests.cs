using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Terrain;

public class MudPressTests
{
    private const float Radius = 0.5f;

    /// <summary>The index of the grid vertex at local (x, z) of a <see cref="MudWorld.Grid"/>(20, 0.25).</summary>
    private static int At(float x, float z) => (int)MathF.Round((z + 2.5f) / 0.25f) * 21 + (int)MathF.Round((x + 2.5f) / 0.25f);

    [Fact]
    public void A_wheel_in_a_patch_presses_the_nearest_vertex_to_its_bottom_and_raises_mud_only_ahead()
    {
        using var world = new MudWorld();
        var mud = world.Mud(Vector3.Zero);
        world.Truck(new Vector3(0f, 0.3f, 0f), Radius, Vector3.Zero);
        world.Step(2);

        var editer = mud.GetComponent<VertexEditer>()!;
        var mesh = editer.myMesh!;
        Assert.Equal(-0.2f, mesh.Positions[At(0, 0)].Y, 4);
        Assert.True(mesh.Positions[At(0, 0.5f)].Y > 0.3f, "mud ahead of the wheel rises");
        Assert.Equal(0f, mesh.Positions[At(0, -0.5f)].Y);
        Assert.Equal(0f, mesh.Positions[At(0, 1.5f)].Y);
        // The shading follows: the ridge's far slope falls away ahead, so its normals lean forward.
        Assert.True(mesh.Normals[At(0, 0.5f)].Z > 0.1f, $"normal {mesh.Normals[At(0, 0.5f)]}");
        Assert.Equal(Vector3.UnitY, mesh.Normals[At(-2, -2)]);
        Assert.True(mesh.Bounds.Min.Y < -0.19f && mesh.Bounds.Max.Y > 0.3f, $"{mesh.Bounds.Min} {mesh.Bounds.Max}");
    }

    [Fact]
    public void A_wheel_presses_once_per_three_tenths_of_a_second_and_goes_on_after_leaving_the_patch()
    {
        using var world = new MudWorld();
        var mud = world.Mud(Vector3.Zero);
        var truck = world.Truck(new Vector3(0f, 0.3f, 0f), Radius, Vector3.Zero);
        world.Step(2);
        var editer = mud.GetComponent<VertexEditer>()!;
        int first = editer.currentVertex;

        // Lower the wheel: a vertex pressed 0.25 below its start is not pressed again...
        truck.Object.Placement.Position = new Vector3(0f, 0.1f, 0f);
        world.Run(0.6f);
        Assert.Equal(-0.2f, editer.vertices[first].Y, 4);

        // ...but a fresh vertex under the wheel goes straight to its bottom, even 0.4 deep.
        truck.Object.Placement.Position = new Vector3(1f, 0.1f, 0f);
        world.Step(1);
        float before = editer.vertices[At(1, 0)].Y;
        world.Run(0.3f);
        Assert.NotEqual(before, editer.vertices[At(1, 0)].Y);
        Assert.Equal(-0.4f, editer.vertices[At(1, 0)].Y, 4);

        // Out of the trigger the wheel still presses the patch's nearest vertex (its edge).
        truck.Object.Placement.Position = new Vector3(4f, 0.1f, 0f);
        world.Run(0.6f);
        Assert.Equal(-0.4f, editer.vertices[At(2.5f, 0)].Y, 4);
    }

    [Fact]
    public void Both_copies_of_a_seam_vertex_are_pressed()
    {
        using var world = new MudWorld();
        var mud = world.Mud(Vector3.Zero, MudWorld.Grid(20, 0.25f, duplicateRow: 10));
        world.Truck(new Vector3(0f, 0.3f, 0f), Radius, Vector3.Zero);
        world.Step(2);
        var v = mud.GetComponent<VertexEditer>()!.vertices;
        int copy = 21 * 21 + 10;
        Assert.Equal(v[At(0, 0)].X, v[copy].X);
        Assert.Equal(-0.2f, v[copy].Y, 4);
        // The copy (pressed second) does not lie ahead of the wheel, so the first stays pressed.
        Assert.Equal(-0.2f, v[At(0, 0)].Y, 4);
    }

    [Fact]
    public void An_empty_mud_mesh_changes_nothing_and_raises_no_fault()
    {
        using var world = new MudWorld();
        var empty = new Mesh("empty");
        world.Mud(Vector3.Zero, empty);
        world.Truck(new Vector3(0f, 0.3f, 0f), Radius, Vector3.Zero);
        world.Run(1f);
        Assert.Equal(0, world.Engine.FaultCount);
    }

    public static TheoryData<string, Vector3[], Vector3[], float> DragCases() => new()
    {
        // name, mud patch centres, wheel hubs, extra drag while inside
        { "one wheel, one patch", [Vector3.Zero], [Vector3.Zero], 0.25f },
        { "two wheels, one patch", [Vector3.Zero], [new Vector3(-0.8f, 0, 0), new Vector3(0.8f, 0, 0)], 0.5f },
        { "one wheel, two overlapping patches", [Vector3.Zero, new Vector3(1f, 0, 0)], [Vector3.Zero], 0.5f },
        { "six wheels, one patch", [Vector3.Zero], [new(-1, 0, -1.5f), new(1, 0, -1.5f), new(-1, 0, 0), new(1, 0, 0), new(-1, 0, 1.5f), new(1, 0, 1.5f)], 1.5f },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Each_wheel_adds_a_quarter_of_drag_per_patch_it_enters_and_leaving_takes_it_back(string name, Vector3[] patches, Vector3[] wheels, float extra)
    {
        using var world = new MudWorld();
        foreach (var p in patches) world.Mud(p);
        var truck = world.Truck(new Vector3(0f, 30f, 0f), Radius, wheels);
        world.Step(2);
        Assert.Equal(MudWorld.BaseDrag, truck.Drag, 5);

        truck.Object.Placement.Position = new Vector3(0f, 0.3f, 0f);
        world.Step(2);
        Assert.True(MathF.Abs(MudWorld.BaseDrag + extra - truck.Drag) < 1e-5f, $"{name}: drag {truck.Drag}");

        truck.Object.Placement.Position = new Vector3(0f, 30f, 0f);
        world.Step(2);
        Assert.True(MathF.Abs(MudWorld.BaseDrag - truck.Drag) < 1e-5f, $"{name}: drag {truck.Drag} after leaving");
    }
}
