using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Winch;

/// <summary>
/// Puts a physics copy of the tree template in place of a standing tree, at the same place, scale
/// and rotation in its parent, so the winch or the truck can move it.
/// </summary>
public sealed class TreeChanger : Component
{
    public SceneObject? RigidTree;
    public SceneObject? BrandTree;

    private bool templateReported;

    /// <summary>Whether the template can stand in for a tree: its first child carries the body the winch pulls.</summary>
    public bool CanChange(SceneObject currTree)
    {
        if (RigidTree != null && RigidTree.IsAlive && RigidTree.Placement.ChildCount > 0
            && RigidTree.Placement.GetChild(0).Object.GetComponent<RigidBody>() != null)
            return true;
        if (!templateReported)
            Engine.Log.Warning($"TreeChanger on {Object.Path} in scene '{Engine.Scenes.ActiveName}': the tree template "
                + (RigidTree == null ? "is not set" : $"{RigidTree.Path} has no rigid body on its first child")
                + $"; {currTree.Path} stays as it is and the winch stays free");
        templateReported = true;
        return false;
    }

    public void ChangeTree(SceneObject? currTree)
    {
        if (currTree == null || !currTree.IsAlive || currTree.IsDestroyRequested || !CanChange(currTree)) return;
        var place = currTree.Placement;
        var scale = place.LocalScale;
        var position = place.LocalPosition;
        var angles = place.LocalEulerAngles;
        var parent = place.Parent;
        // Out of the physics world at once (trunk and crown), so the copy does not spawn inside them and get thrown.
        foreach (var capsule in currTree.GetComponents<CapsuleCollider>())
        {
            capsule.Enabled = false;
            Engine.Destroy(capsule);
        }
        var template = RigidTree!;
        template.Placement.LocalScale = scale;
        var copy = Engine.Instantiate(template, place.Position, Quaternion.Identity);
        copy.Placement.SetParent(parent, keepWorld: false);
        copy.Placement.LocalPosition = position;
        copy.Placement.LocalEulerAngles = angles;
        // The template waits switched off in the scene; its copies live.
        if (!copy.ActiveSelf) copy.SetActive(true);
        // A conifer stays a conifer and a birch a birch: the trunk takes the standing tree's look.
        if (currTree.GetComponent<MeshRenderer>() is { mesh: not null } look && copy.Placement.GetChild(0).Object.GetComponent<MeshRenderer>() is { } trunk)
        {
            trunk.mesh = look.mesh;
            trunk.sharedMaterials = look.sharedMaterials;
        }
        Engine.Destroy(currTree);
        BrandTree = copy;
    }
}
