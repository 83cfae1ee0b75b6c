using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Characters;

/// <summary>
/// Builds a character's bones below its object from a character file when it wakes, with the
/// solids of each bone as one mesh on that bone (built once per engine and shared by copies).
/// A bone hanging from one the file does not have is left out with one log line; the animator
/// then reports what it misses.
/// </summary>
public sealed class CharacterModel : Component
{
    public CharacterLook? look;
    public Material? material;

    /// <summary>Off for characters that sit in the shade of a cab: their parts then cost the sun's shadow pass nothing.</summary>
    public bool castShadows = true;

    private readonly List<(Placement bone, MeshRenderer renderer)> hidden = new();
    private float hideRadius;

    protected override void Awake()
    {
        if (look == null)
        {
            Engine.Log.Error($"'{Object.Path}' has no character file; it stays invisible");
            return;
        }
        // A copy of a built character brings its bones along.
        if (look.Bones.Length > 0 && Placement.Find(look.Bones[0].name) != null) return;
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var b in look.Bones)
        {
            Placement? parent = Placement;
            if (b.parent.Length > 0)
                parent = made.TryGetValue(b.parent, out var p) ? p.Placement : null;
            if (parent == null)
            {
                Engine.Log.Error($"'{Object.Path}': the character file's bone '{b.name}' hangs from '{b.parent}', which it does not have; left out");
                continue;
            }
            var bone = Engine.CreateObject(b.name, parent);
            bone.Placement.LocalPosition = b.position;
            bone.Placement.LocalRotation = Angles.FromEuler(b.rotation);
            made[b.name] = bone;
        }
        var cache = Engine.GetSystem<CharacterMeshCache>();
        if (cache == null) Engine.AddSystem(cache = new CharacterMeshCache());
        hideRadius = look.hideRadius;
        foreach (var (name, bone) in made)
        {
            var mesh = cache.Get(look, name);
            if (mesh == null) continue;
            var renderer = bone.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.castShadows = castShadows;
            if (material != null) renderer.sharedMaterials = [material];
            if (Array.IndexOf(look.hideNearCamera, name) >= 0) hidden.Add((bone.Placement, renderer));
        }
    }

    /// <summary>Hides the head from a camera inside it (the driver's own view).</summary>
    protected override void LateTick()
    {
        if (hidden.Count == 0) return;
        var camera = Camera.Main(Engine);
        var eye = camera == null ? new Vector3(float.MaxValue) : camera.Placement.Position;
        for (int i = 0; i < hidden.Count; i++)
        {
            var (bone, renderer) = hidden[i];
            bool show = Vector3.DistanceSquared(eye, bone.Position) > hideRadius * hideRadius * bone.LossyScale.Y * bone.LossyScale.Y;
            if (renderer.Enabled != show) renderer.Enabled = show;
        }
    }
}

/// <summary>The characters' bone meshes built so far in one engine.</summary>
public sealed class CharacterMeshCache
{
    private readonly Dictionary<(CharacterLook, string), Mesh?> meshes = new();

    public Mesh? Get(CharacterLook look, string bone)
    {
        if (!meshes.TryGetValue((look, bone), out var mesh)) meshes[(look, bone)] = mesh = Build(look, bone);
        return mesh;
    }

    /// <summary>The solids of one bone as one mesh in the bone's frame; null when it carries none.</summary>
    public static Mesh? Build(CharacterLook look, string bone)
    {
        var b = new MeshBuilder();
        foreach (var part in look.parts)
        {
            if (!string.Equals(part.bone, bone, StringComparison.Ordinal)) continue;
            int first = b.VertexCount;
            var s = part.size;
            switch (part.shape)
            {
                case "sphere":
                    Shapes.Sphere(b, 0.5f, 10, 7);
                    b.Transform(first, Matrix4x4.CreateScale(s));
                    break;
                case "cylinder":
                    Shapes.Cylinder(b, s.X * 0.5f, s.Z * 0.5f, s.Y, 10);
                    break;
                case "cone":
                    Shapes.Cone(b, s.X * 0.5f, s.Y, 10);
                    break;
                default:
                    Shapes.Box(b, s);
                    break;
            }
            b.Transform(first, Matrix4x4.CreateFromQuaternion(Angles.FromEuler(part.rotation)) * Matrix4x4.CreateTranslation(part.offset));
            b.Tint(first, part.color);
        }
        return b.VertexCount == 0 ? null : b.ToMesh("character " + bone);
    }
}
