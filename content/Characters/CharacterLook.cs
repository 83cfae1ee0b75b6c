using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Content.Characters;

/// <summary>
/// A character file (data/resources/characters/&lt;Name&gt;.json): the bones of its rig at rest,
/// standing (metres, +Z forward, feet at y = 0), and the solids hung on them, each painted one
/// colour. Parts are rigid: a bone carries its own solids, so the low-poly body bends at the joints.
/// </summary>
[DataAsset]
public sealed class CharacterLook
{
    /// <summary>Another file whose bones this character uses (several bodies on one rig); its parts are not taken.</summary>
    public CharacterLook? rig;

    public CharacterBone[] bones = Array.Empty<CharacterBone>();
    public CharacterPart[] parts = Array.Empty<CharacterPart>();

    /// <summary>Bones whose solids are hidden while the main camera is inside them (the head, seen from the driver's eyes).</summary>
    public string[] hideNearCamera = Array.Empty<string>();

    /// <summary>How close the main camera must come to a hidden bone's origin, metres.</summary>
    public float hideRadius = 0.3f;

    /// <summary>The bones of the rig this character stands on.</summary>
    public CharacterBone[] Bones => rig != null && bones.Length == 0 ? rig.Bones : bones;
}

public sealed class CharacterBone
{
    public string name = "";

    /// <summary>The bone it hangs from; empty for the root of the body.</summary>
    public string parent = "";

    public Vector3 position;

    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;
}

public sealed class CharacterPart
{
    public string bone = "";

    /// <summary>"box", "sphere", "cylinder" (standing on its base) or "cone".</summary>
    public string shape = "box";

    /// <summary>Box: the sides. Sphere: the diameters. Cylinder: bottom diameter, height, top diameter. Cone: diameter, height.</summary>
    public Vector3 size = new(0.1f, 0.1f, 0.1f);

    /// <summary>Where the solid's centre (a cylinder's or a cone's base) sits in the bone's frame.</summary>
    public Vector3 offset;

    public Vector3 rotation;

    public Color color = Color.White;
}
