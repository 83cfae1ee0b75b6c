using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Swaps the mesh of the renderer on its object by the distance to the main camera: mesh i is
/// drawn from distances[i - 1] on (mesh 0 up close). Coarser meshes far away save vertex work,
/// which dominates software rendering.
/// </summary>
public sealed class LodSwitch : Component
{
    /// <summary>From detailed to coarse.</summary>
    public Mesh[] meshes = [];

    /// <summary>Where each coarser mesh takes over, ascending; one fewer than <see cref="meshes"/>.</summary>
    public float[] distances = [];

    private MeshRenderer? target;

    /// <summary>The mesh chosen for a camera at this distance from the renderer's bounds.</summary>
    public Mesh? Pick(float distance)
    {
        if (meshes.Length == 0) return null;
        int level = 0;
        while (level < distances.Length && level + 1 < meshes.Length && distance >= distances[level]) level++;
        return meshes[level];
    }

    protected internal override void Start() => target = GetComponent<MeshRenderer>();

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);

    protected internal override void LateTick()
    {
        var camera = Camera.Main(Engine);
        if (target == null || camera == null || meshes.Length == 0) return;
        // Distance to the box, not its centre, so a chunk the camera stands on stays detailed.
        var b = target.WorldBounds;
        var d = System.Numerics.Vector3.Max(System.Numerics.Vector3.Abs(camera.Placement.Position - b.Center) - b.Extents, System.Numerics.Vector3.Zero);
        var mesh = Pick(d.Length());
        if (!ReferenceEquals(mesh, target.mesh)) target.mesh = mesh;
    }
}
