using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Vehicles;

/// <summary>
/// Gives its object's renderer one of the truck's built models when it wakes (the prefab names
/// the part and the materials). Each part is built once per engine and shared.
/// </summary>
public sealed class TruckPartModel : Component
{
    public string part = "";

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        if (renderer.mesh != null) return;
        if (!TruckMeshes.Has(part))
        {
            Engine.Log.Error($"'{Object.Path}' asks for the truck part '{part}', which is not built; it stays invisible");
            return;
        }
        var cache = Engine.GetSystem<TruckMeshCache>();
        if (cache == null)
        {
            cache = new TruckMeshCache();
            Engine.AddSystem(cache);
        }
        renderer.mesh = cache.Get(part);
        var coarser = cache.Coarser(part);
        if (coarser.Length == 0 || GetComponent<LodSwitch>() != null) return;
        // The truck's parts are drawn into the shadow map every frame they move.
        renderer.shadowMesh = coarser[^1].Mesh;
        // Copies made of this object carry the switch along with the renderer.
        var lod = Object.AddComponent<LodSwitch>();
        lod.perSize = true;
        lod.meshes = [renderer.mesh, .. coarser.Select(c => c.Mesh)];
        lod.distances = coarser.Select(c => c.From).ToArray();
    }
}

/// <summary>The truck models built so far in one engine, by part name.</summary>
public sealed class TruckMeshCache
{
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Mesh Mesh, float From)[]> coarser = new(StringComparer.Ordinal);

    public Mesh Get(string part)
    {
        if (!meshes.TryGetValue(part, out var mesh)) meshes[part] = mesh = TruckMeshes.Build(part);
        return mesh;
    }

    /// <summary>The part's coarser copies for when it shows small (see <see cref="TruckMeshes.BuildCoarser"/>).</summary>
    public (Mesh Mesh, float From)[] Coarser(string part)
    {
        if (!coarser.TryGetValue(part, out var list)) coarser[part] = list = TruckMeshes.BuildCoarser(part);
        return list;
    }
}
