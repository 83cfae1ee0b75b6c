using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Animation;

/// <summary>
/// The bones an animator moves: objects below the character found by name, with the local
/// placements they had when found (the rest pose). Bones are ordinary objects, so meshes hung
/// under them follow as rigid parts.
/// </summary>
public sealed class Skeleton
{
    private readonly List<Placement> bones = new();
    private readonly List<Vector3> restPositions = new();
    private readonly List<Quaternion> restRotations = new();

    public Skeleton(Placement root) => Root = root;

    public Placement Root { get; }

    public int Count => bones.Count;

    public Placement this[int index] => bones[index];

    public Vector3 RestPosition(int index) => restPositions[index];

    public Quaternion RestRotation(int index) => restRotations[index];

    /// <summary>The index of a bone already taken in, by name; -1 when there is none.</summary>
    public int Find(string name)
    {
        for (int i = 0; i < bones.Count; i++)
            if (string.Equals(bones[i].Object.Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index of the bone named <paramref name="name"/> below the root, taking it in (with its rest placement) on first use; -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        int known = Find(name);
        if (known >= 0) return known;
        var found = FindBelow(Root, name);
        if (found == null) return -1;
        bones.Add(found);
        restPositions.Add(found.LocalPosition);
        restRotations.Add(found.LocalRotation);
        return bones.Count - 1;
    }

    /// <summary>Puts every bone back at its rest placement.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].LocalPosition = restPositions[i];
            bones[i].LocalRotation = restRotations[i];
        }
    }

    private static Placement? FindBelow(Placement at, string name)
    {
        for (int i = 0; i < at.ChildCount; i++)
        {
            var child = at.GetChild(i);
            if (string.Equals(child.Object.Name, name, StringComparison.Ordinal)) return child;
            var deeper = FindBelow(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
