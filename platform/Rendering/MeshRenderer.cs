using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh at its object's placement, when the object's layer is in the camera's mask.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;

    /// <summary>
    /// Drawn into the sun's shadow map in place of <see cref="mesh"/> when set: a coarser copy with
    /// the same sub-meshes, whose outline a shadow texel cannot tell from the detailed one. A level
    /// of detail switch leaves it alone, so swapping the drawn mesh does not disturb the shadow.
    /// </summary>
    public Mesh? shadowMesh;

    /// <summary>The materials as authored, shared with every renderer that uses them.</summary>
    public Material[] sharedMaterials = [];

    public bool castShadows = true;

    private Material[]? ownMaterials;
    private Bounds worldBounds;
    private int boundsPlacementVersion = -1;
    private Bounds boundsOfMesh;
    internal ShadowRecord shadowRecord;

    /// <summary>What the shadow map draws for this renderer.</summary>
    internal Mesh? ShadowCasterMesh => shadowMesh ?? mesh;

    /// <summary>The first material, made this renderer's own on first use (changing it touches no other renderer).</summary>
    public Material? material
    {
        get
        {
            var own = materials;
            return own.Length > 0 ? own[0] : null;
        }
        set
        {
            sharedMaterials = value == null ? [] : [value];
            ownMaterials = null;
        }
    }

    /// <summary>This renderer's own copies of its materials, made once on first use.</summary>
    public Material[] materials
    {
        get
        {
            // Once copied, the renderer draws its own copies; new shared materials are copied again.
            if (ownMaterials == null || !ReferenceEquals(ownMaterials, sharedMaterials))
            {
                ownMaterials = new Material[sharedMaterials.Length];
                for (int i = 0; i < sharedMaterials.Length; i++) ownMaterials[i] = new Material(sharedMaterials[i]);
                sharedMaterials = ownMaterials;
            }
            return ownMaterials;
        }
        set
        {
            sharedMaterials = value;
            ownMaterials = null;
        }
    }

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => material = value;
    }

    /// <summary>The material drawn for a sub-mesh: its own, else the last one.</summary>
    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    /// <summary>The mesh's bounds carried into the world.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var p = Placement;
            var local = mesh?.Bounds ?? default;
            if (p.Version != boundsPlacementVersion || local != boundsOfMesh)
            {
                worldBounds = local.Transform(p.LocalToWorld);
                boundsPlacementVersion = p.Version;
                boundsOfMesh = local;
            }
            return worldBounds;
        }
    }

    /// <summary>True when the object is scaled to a point (templates kept that way): nothing to draw.</summary>
    internal bool ScaledToNothing => WorldBounds.Extents == System.Numerics.Vector3.Zero;

    protected internal override void Awake() => RenderWorld.Of(Engine).Reserve();

    protected internal override void OnDestroyed() => RenderWorld.Of(Engine).Unreserve();

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // A copy starts from the shared materials; it makes its own copies when asked.
        ownMaterials = null;
        boundsPlacementVersion = -1;
    }
}
