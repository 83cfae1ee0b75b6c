using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Winch;

/// <summary>The reach of the winch and the search, shared by the hook, the search and its markers.</summary>
public static class WinchRules
{
    /// <summary>Trees nearer than this to the hook point get a marker.</summary>
    public const float SearchReach = 25f;

    /// <summary>A marker whose tree is farther than this from the hook point goes.</summary>
    public const float MarkerReach = 20f;

    /// <summary>Degrees off the hook's forward direction a tree may be, for markers and the cable alike.</summary>
    public const float Cone = 75f;

    /// <summary>The cable lets go when shorter than this...</summary>
    public const float ShortestCable = 3f;

    /// <summary>...or longer than this.</summary>
    public const float LongestCable = 25f;

    /// <summary>The tree is pulled at this height above its foot.</summary>
    public const float TreePullHeight = 5f;

    /// <summary>The cable is drawn to this height up the trunk, where it is wound round it; drawn to the foot it ran in the ground.</summary>
    public const float CableWrapHeight = 1.2f;

    /// <summary>Scaled seconds between tapping a marker and the cable pulling.</summary>
    public const float AttachDelay = 0.3f;

    /// <summary>Degrees between the hook's forward direction and the way to <paramref name="target"/>.</summary>
    public static float AngleOff(Placement hook, Vector3 target) => MathHelpers.Angle(hook.Forward, target - hook.Position);

    /// <summary>The tag lookup's partner of a scene, or one log line naming what is missing.</summary>
    public static SceneObject? FindTagged(Component asker, string tag)
    {
        var found = asker.Engine.FindWithTag(tag);
        if (found == null)
            asker.Engine.Log.Warning($"{asker.GetType().Name} on {asker.Object.Path} in scene '{asker.Engine.Scenes.ActiveName}': no object tagged \"{tag}\"; the winch stays free");
        return found;
    }

    /// <summary>The hands of the driver figure, when the scene has one that answers.</summary>
    public static IWinchHands? DriverHands(Engine engine) => engine.FindWithTag("Driver")?.GetComponent<IWinchHands>();
}
