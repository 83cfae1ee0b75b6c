using System.Numerics;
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

    /// <summary>Where each coarser mesh takes over; one fewer than <see cref="meshes"/>. The coarsest mesh whose distance is reached is drawn.</summary>
    public float[] distances = [];

    /// <summary>
    /// When set, the first coarser mesh takes over <c>distances[0]</c> past the camera's fog end
    /// instead of at a distance of its own: a box wholly past it is painted in the fog's colour
    /// alone, so a coarser copy changes nothing there but its outline against the sky.
    /// </summary>
    public bool firstPastFog;

    /// <summary>
    /// When set, <see cref="distances"/> count in the renderer's own size (the diagonal of its
    /// bounds) instead of metres, so the choice follows how large it shows: a thing that grows
    /// or is placed at many scales keeps its detail while it fills the same share of the view.
    /// </summary>
    public bool perSize;

    private MeshRenderer? target;

    /// <summary>The mesh chosen for a camera at this distance from the renderer's bounds, with the fog complete from <paramref name="fogEnd"/> on.</summary>
    public Mesh? Pick(float distance, float fogEnd = float.PositiveInfinity)
    {
        if (meshes.Length == 0) return null;
        int level = 0;
        for (int i = 0; i < distances.Length && i + 1 < meshes.Length; i++)
            if (distance >= (i == 0 && firstPastFog ? fogEnd + distances[0] : distances[i])) level = i + 1;
        return meshes[level];
    }

    /// <summary>Where the fog is complete for this camera: nowhere with the fog off.</summary>
    public static float FogEnd(RenderWorld world, Camera camera) => world.Settings.fog ? world.EffectiveFogEnd(camera) : float.PositiveInfinity;

    /// <summary>
    /// What <see cref="Pick"/> is given for a camera at this point: its distance to the box (not
    /// its centre, so a chunk the camera stands on stays detailed), in sizes of the box when
    /// <see cref="perSize"/>. A box shrunk to a point counts as near: it draws nothing anyway.
    /// </summary>
    public float Measure(Vector3 camera, in Bounds bounds)
    {
        float d = Vector3.Max(Vector3.Abs(camera - bounds.Center) - bounds.Extents, Vector3.Zero).Length();
        if (!perSize) return d;
        float size = 2f * bounds.Extents.Length();
        return size > 0f ? d / size : 0f;
    }

    protected internal override void Awake() => RenderWorld.Of(Engine).ReserveLod();

    protected internal override void OnDestroyed() => RenderWorld.Of(Engine).UnreserveLod();

    protected internal override void Start() => target = GetComponent<MeshRenderer>();

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);

    protected internal override void LateTick()
    {
        var camera = Camera.Main(Engine);
        if (target == null || camera == null || meshes.Length == 0) return;
        // Sized by the detailed mesh, so a coarser one with other bounds cannot switch itself back.
        var bounds = perSize ? meshes[0].Bounds.Transform(target.Placement.LocalToWorld) : target.WorldBounds;
        var mesh = Pick(Measure(camera.Placement.Position, bounds), firstPastFog ? FogEnd(RenderWorld.Of(Engine), camera) : float.PositiveInfinity);
        if (!ReferenceEquals(mesh, target.mesh)) target.mesh = mesh;
    }
}
