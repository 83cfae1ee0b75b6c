/*
 * Builds a two-bone person from a CharacterLook and checks the objects that CharacterModel makes
 * of it. Look gives the description, with the arm's parent name open to change, and Build places
 * the person at x = 5 and runs one frame, after which the bones can be found by path under the
 * model. The tests then turn a bone, break the parent link or put a camera at the arm.
 */
using System.Numerics;
using Mirehaul.Content.Characters;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Content;

public class CharacterModelTests
{
    /// <summary>
    /// Positions are relative to the parent bone: the body is 1 m up and the arm 0.2 m above it, so
    /// the arm's joint is at a height of 1.2 m. The arm's solid is 0.5 m long and shifted down by
    /// 0.25 m, so it hangs from the joint, from 0 to -0.5.
    /// </summary>
    private static CharacterLook Look(string armParent = "Body") => new()
    {
        bones =
        [
            new CharacterBone { name = "Body", position = new(0f, 1f, 0f) },
            new CharacterBone { name = "Arm", parent = armParent, position = new(0.3f, 0.2f, 0f) },
        ],
        parts =
        [
            new CharacterPart { bone = "Body", size = new(0.4f, 0.6f, 0.3f), color = new Color(0.2f, 0.3f, 0.4f) },
            new CharacterPart { bone = "Arm", size = new(0.1f, 0.5f, 0.1f), offset = new(0f, -0.25f, 0f) },
        ],
        hideNearCamera = ["Arm"],
    };

    private static (Engine e, CharacterModel model) Build(CharacterLook look)
    {
        var e = new Engine();
        e.BeginBatch();
        var o = e.CreateObject("Person");
        o.Placement.Position = new Vector3(5f, 0f, 0f);
        var model = o.AddComponent<CharacterModel>();
        // The look is assigned before the batch ends, so the model has its description by the time
        // the first frame runs.
        model.look = look;
        e.EndBatch();
        e.RunFrame(1f / 60f);
        return (e, model);
    }

    [Fact]
    public void Each_bone_carries_its_own_solids_and_they_follow_it()
    {
        var (e, model) = Build(Look());
        var arm = model.Placement.Find("Body/Arm")!;
        var mesh = arm.Object.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(-0.5f, Lowest(mesh), 3);
        Assert.NotSame(mesh, model.Placement.Find("Body")!.Object.GetComponent<MeshRenderer>()!.mesh);
        // Half a turn about Z swings the hanging arm upwards: its lowest point, 0.5 m below the
        // joint, comes to lie 0.5 m above it, at 1.7 m.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var lowestInWorld = Vector3.Transform(new Vector3(0f, -0.5f, 0f), arm.LocalToWorld);
        Assert.Equal(1.2f + 0.5f, lowestInWorld.Y, 3);
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void A_bone_with_a_missing_parent_is_left_out_with_one_line()
    {
        var (e, model) = Build(Look(armParent: "Shoulder"));
        Assert.Null(model.Placement.Find("Body/Arm"));
        // The line must name the bone, the parent that was not found and the person, and must
        // appear exactly once.
        Assert.Single(e.Log.Recent, l => l.Contains("'Arm' hangs from 'Shoulder'") && l.Contains("'Person'"));
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void A_camera_inside_a_bone_that_hides_near_it_hides_its_solids()
    {
        var (e, model) = Build(Look());
        var camera = e.CreateObject("Main Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>();
        camera.Placement.Position = model.Placement.Find("Body/Arm")!.Position;
        e.RunFrame(1f / 60f);
        Assert.False(model.Placement.Find("Body/Arm")!.Object.GetComponent<MeshRenderer>()!.Enabled);
        // The body is not listed in hideNearCamera, so it has to stay visible while the arm
        // disappears.
        Assert.True(model.Placement.Find("Body")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Lowest vertex in the mesh's own space, before the bone's placement. A mesh without vertices
    /// gives float.MaxValue, which fails the comparison with -0.5.
    /// </summary>
    private static float Lowest(Mesh mesh)
    {
        float y = float.MaxValue;
        foreach (var p in mesh.Positions) y = MathF.Min(y, p.Y);
        return y;
    }
}
