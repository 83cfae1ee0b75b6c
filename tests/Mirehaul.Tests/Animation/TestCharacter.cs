using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Animation;

/// <summary>The smallest humanoid the animator drives: body, head and two arms, standing at the origin.</summary>
internal static class TestCharacter
{
    private static readonly (string name, string parent, Vector3 at)[] Bones =
    [
        ("Hips", "", new(0f, 0.95f, 0f)), ("Chest", "Hips", new(0f, 0.3f, 0f)), ("Neck", "Chest", new(0f, 0.25f, 0f)),
        ("Head", "Neck", new(0f, 0.1f, 0f)),
        ("UpperArmL", "Chest", new(-0.19f, 0.2f, 0f)), ("LowerArmL", "UpperArmL", new(0f, -0.3f, 0f)), ("HandL", "LowerArmL", new(0f, -0.27f, 0f)),
        ("UpperArmR", "Chest", new(0.19f, 0.2f, 0f)), ("LowerArmR", "UpperArmR", new(0f, -0.3f, 0f)), ("HandR", "LowerArmR", new(0f, -0.27f, 0f)),
    ];

    /// <summary>A character object with its bones below it; <paramref name="leaveOut"/> names a bone not made (its children hang from the root).</summary>
    public static SceneObject Build(Engine e, string name, string? leaveOut = null, Placement? parent = null)
    {
        var character = e.CreateObject(name, parent);
        var made = new Dictionary<string, SceneObject>();
        foreach (var (bone, above, at) in Bones)
        {
            if (bone == leaveOut) continue;
            var holder = above == "" ? character : made.GetValueOrDefault(above, character);
            var o = e.CreateObject(bone, holder.Placement);
            o.Placement.LocalPosition = at;
            made[bone] = o;
        }
        return character;
    }
}
