/*
 * Awake does all the work: it makes one DemoGround from the seed and passes it to the terrain,
 * water, tree and prop steps, so everything is set on the same height function. The meshes come
 * from TerrainBuilder, Shapes and TreeBuilder, and scenery that stays put is merged by
 * MeshCombiner. Settings are read while Awake runs, so they must be set before it; later changes
 * rebuild nothing. Merged and terrain meshes hold world coordinates while their objects are given
 * no placement, so this component's own object has to stay at the origin, unturned and unscaled.
 */
using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Scenes;

/// <summary>
/// Builds the demonstration scene when it wakes: textured hills with a dirt road, a pond, a
/// mud patch, conifers and birches, rocks, a few shapes in the engine's materials, smoke, a
/// cable, the sun, the sky and the camera. Its public fields are the scene's settings.
/// </summary>
public sealed class DemoSceneBuilder : Component
{
    public int seed = 7;
    /// <summary>
    /// A minimum, since whole chunks are laid: 192 gives four chunks of 48 on a side, while 200
    /// would give five, covering 240.
    /// </summary>
    public float groundSize = 192f;
    /// <summary>
    /// Must be at least 1 and small enough for Mesh.MaxChunkVertices, or BuildChunk throws. A
    /// multiple of 4 makes the far mesh exactly a quarter as fine.
    /// </summary>
    public int chunkCells = 24;

    /// <summary>Beyond this distance a terrain chunk draws with a quarter of the cells on a side.</summary>
    public float terrainDetailDistance = 25f;
    public float cellSize = 2f;
    /// <summary>
    /// Conifers are placed before birches, so if the attempts run out it is the birches that fall
    /// short.
    /// </summary>
    public int coniferCount = 40;
    public int birchCount = 16;
    public int rockCount = 14;

    /// <summary>Cells on a side of the pond's surface, and across and along the mud patch (about 0.4 m each).</summary>
    public int pondCells = 8;
    /// <summary>
    /// Fractions are cut off, and PlaneGrid raises anything below 1 to 1.
    /// </summary>
    public Vector2 mudCells = new(15, 22);

    /// <summary>Trees of a kind within a square of this side are drawn as one mesh.</summary>
    public float standSize = 32f;
    /// <summary>
    /// Also sets the camera's far plane, 10 beyond this distance.
    /// </summary>
    public float fogEndDistance = 160f;
    public Vector3 cameraPosition = new(-4f, 5.5f, -16f);
    public Vector3 cameraTarget = new(1f, 1.5f, 8f);
    public Vector3 sunEuler = new(35f, 40f, 0f);

    /// <summary>Graphics quality to switch to when the scene starts; -1 keeps the current level.</summary>
    public int qualityLevel = -1;

    protected override void Awake()
    {
        var e = Engine;
        var ground = new DemoGround(seed);
        var fog = RenderSettings.Of(e);
        fog.fogEndDistance = fogEndDistance;
        fog.fogStartDistance = 12f;

        // Level 0 counts as a real level; any negative value leaves the current one alone.
        if (qualityLevel >= 0) QualitySettings.Of(e).Level = qualityLevel;

        BuildLightAndSky(e, fog);
        BuildCamera(e);
        BuildTerrain(e, ground);
        BuildWaterAndMud(e, ground);
        BuildTrees(e, ground);
        BuildProps(e, ground);
    }

    private void BuildLightAndSky(Engine e, RenderSettings fog)
    {
        var sun = e.CreateObject("Sun", Placement);
        sun.Placement.LocalRotation = Angles.FromEuler(sunEuler);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.15f;
        var sky = e.CreateObject("Sky", Placement).AddComponent<Sky>();
        // Distant ground fades into this colour, so taking it from the sky lets the far hills melt
        // into the horizon. The sky has to exist first.
        fog.fogColor = sky.horizonColor;
    }

    private void BuildCamera(Engine e)
    {
        var cam = e.CreateObject("Main Camera", Placement);
        cam.Tag = Camera.MainTag;
        cam.Placement.Position = cameraPosition;
        cam.Placement.LookAt(cameraTarget);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 55f;
        c.farClipPlane = fogEndDistance + 10f; // nothing shows through complete fog
    }

    private void BuildTerrain(Engine e, DemoGround ground)
    {
        var material = Load<Material>("materials/terrain");
        var root = e.CreateObject("Terrain", Placement);
        float chunkSize = chunkCells * cellSize;
        int chunks = Math.Max(1, (int)MathF.Ceiling(groundSize / chunkSize));
        // Centres the square of chunks on x = z = 0: four chunks of 48 start at -96.
        float origin = -chunks * chunkSize * 0.5f;
        for (int j = 0; j < chunks; j++)
            for (int i = 0; i < chunks; i++)
            {
                float x = origin + i * chunkSize, z = origin + j * chunkSize;
                // Neighbours can show different detail, and their edges then follow the ground
                // with different numbers of points. The skirt hangs 1 below each border to cover
                // the gaps this opens.
                var detailed = TerrainBuilder.BuildChunk(ground, x, z, chunkCells, cellSize, $"terrain {i},{j}", skirtDepth: 1f);
                // The cell size is worked out from the reduced count so that both meshes cover the
                // same square: 24 cells of 2 become 6 of 8, and 10 cells of 2 become 2 of 10.
                // Below 4 cells the division gives 0, which is raised to 1.
                var coarse = TerrainBuilder.BuildChunk(ground, x, z, Math.Max(1, chunkCells / 4), cellSize * chunkCells / Math.Max(1, chunkCells / 4), $"terrain {i},{j} far", skirtDepth: 1f);
                var o = e.CreateObject($"Chunk {i},{j}", root.Placement);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = detailed;
                r.sharedMaterials = Materials(material);
                r.castShadows = false; // as in the levels: the ground receives shadows only
                var lod = o.AddComponent<LodSwitch>();
                lod.meshes = [detailed, coarse];
                // One distance fewer than meshes: it marks the change from the first mesh to the
                // second.
                lod.distances = [terrainDetailDistance];
            }
    }

    private void BuildWaterAndMud(Engine e, DemoGround ground)
    {
        var b = new MeshBuilder();
        // The sheet is 18.2 wide for a radius of 7, reaching 9.1 from the centre. The ground
        // climbs out of the hollow until 9.8, so the shoreline is where the terrain rises through
        // the sheet.
        Shapes.PlaneGrid(b, ground.PondRadius * 2.6f, ground.PondRadius * 2.6f, pondCells, pondCells);
        var water = e.CreateObject("Pond", Placement);
        water.Tag = "Water";
        water.Placement.Position = new Vector3(ground.PondX, ground.WaterLevel, ground.PondZ);
        var wr = water.AddComponent<MeshRenderer>();
        wr.mesh = b.ToMesh("pond");
        wr.sharedMaterials = Materials(Load<Material>("materials/water"));
        wr.castShadows = false;

        // A mud patch on the road: a fine grid following the ground, with ruts pressed in.
        var mb = new MeshBuilder();
        Shapes.PlaneGrid(mb, 6f, 9f, (int)mudCells.X, (int)mudCells.Y, 0.35f);
        var centre = new Vector3(ground.RoadCentre(2f), 0f, 2f);
        var mud = e.CreateObject("Mud", Placement);
        mud.Tag = "Wheel";
        // Height stays 0 here because the loop below writes full ground heights into the vertices;
        // adding the ground height here too would count it twice.
        mud.Placement.Position = centre;
        var mesh = mb.ToMesh("mud");
        var verts = mesh.GetVertices();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            float wx = p.X + centre.X, wz = p.Z + centre.Z;
            // A bell curve that is 1 along the two wheel lines at 1.1 either side of the middle.
            // The ridge is the same shape at 1.6, for mud squeezed outwards.
            float rut = MathF.Exp(-MathF.Pow((MathF.Abs(p.X) - 1.1f) / 0.28f, 2f));
            float ridge = MathF.Exp(-MathF.Pow((MathF.Abs(p.X) - 1.6f) / 0.25f, 2f));
            // 1 inside the patch, falling to 0 over the last half unit on each side: at x = 2.75
            // it is 0.5.
            float edge = MathF.Min(1f, (3f - MathF.Abs(p.X)) * 2f) * MathF.Min(1f, (4.5f - MathF.Abs(p.Z)) * 2f);
            // At the border only 0.03 is left, enough to lie just above the terrain. Further in, a
            // rut's bottom is about 0.07 above the ground and a ridge's top about 0.32.
            verts[i] = new Vector3(p.X, ground.Height(wx, wz) + 0.03f + edge * (0.2f + 0.1f * ridge - 0.16f * rut), p.Z);
        }
        mesh.SetVertices(verts);
        // The grid was built flat, so its normals all point up and its bounds have no height; both
        // must be redone after the vertices move.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var mr = mud.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterials = Materials(Load<Material>("materials/mud"));
    }

    private void BuildTrees(Engine e, DemoGround ground)
    {
        // One mesh per kind is shared by all its trees; they differ only in turn and size.
        var conifer = Tree(true);
        var birch = Tree(false);
        var coniferMaterials = Materials(Load<Material>("materials/bark"), Load<Material>("materials/needles"));
        var birchMaterials = Materials(Load<Material>("materials/birch_bark"), Load<Material>("materials/leaves"));
        var rng = new Textures.Noise(seed + 101);
        var root = e.CreateObject("Trees", Placement);
        // The forest is drawn in stands: every tree of a kind in one cell of the grid is one mesh.
        var stands = new Dictionary<(int, int, bool), List<(Mesh, Matrix4x4)>>();
        int placed = 0;
        // A rejected spot uses up an attempt but places no tree. The limit of 2000 ends the loop
        // when the settings leave too little room, with fewer trees than asked for.
        for (int k = 0; placed < coniferCount + birchCount && k < 2000; k++)
        {
            float x = (rng.Hash(k, 1) - 0.5f) * groundSize * 0.8f;
            float z = (rng.Hash(k, 2) - 0.3f) * groundSize * 0.7f;
            if (MathF.Abs(x - ground.RoadCentre(z)) < 6f) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(ground.PondX, ground.PondZ)) < ground.PondRadius * 1.7f) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(cameraPosition.X, cameraPosition.Z)) < 8f) continue;
            bool isConifer = placed < coniferCount;
            // Each tree keeps its own object (tag "Tree") for whatever looks for trees; its stand draws it.
            var o = e.CreateObject(isConifer ? "Conifer" : "Birch", root.Placement);
            o.Tag = "Tree";
            // Sunk by 0.1 so the trunk's foot does not hang over sloping ground.
            o.Placement.Position = new Vector3(x, ground.Height(x, z) - 0.1f, z);
            o.Placement.LocalRotation = Angles.FromEuler(new Vector3(0f, rng.Hash(k, 3) * 360f, 0f));
            o.Placement.LocalScale = Vector3.One * (0.75f + 0.5f * rng.Hash(k, 4));
            // Floor rather than a plain cast, which rounds towards zero: x = -5 and x = 5 belong
            // to cells -1 and 0, but a cast would put both in 0 and make the middle cells twice as
            // wide.
            var key = ((int)MathF.Floor(x / standSize), (int)MathF.Floor(z / standSize), isConifer);
            if (!stands.TryGetValue(key, out var list)) stands[key] = list = new List<(Mesh, Matrix4x4)>();
            // Read after position, turn and scale are set, since the matrix is baked into the
            // stand. Moving the tree's object later does not move what is drawn.
            list.Add((isConifer ? conifer : birch, o.Placement.LocalToWorld));
            placed++;
        }
        foreach (var ((cx, cz, isConifer), trees) in stands)
        {
            var stand = e.CreateObject($"{(isConifer ? "Conifer" : "Birch")} stand {cx},{cz}", root.Placement);
            var r = stand.AddComponent<MeshRenderer>();
            r.mesh = MeshCombiner.Combine(trees, stand.Name);
            r.sharedMaterials = isConifer ? coniferMaterials : birchMaterials;
        }
        // Two trees with renderers of their own, near the road.
        PlaceNamed(e, "Conifer (near)", conifer, coniferMaterials, new Vector2(6.5f, 6f), ground);
        PlaceNamed(e, "Birch (near)", birch, birchMaterials, new Vector2(-9f, 4f), ground);
    }

    private void PlaceNamed(Engine e, string name, Mesh mesh, Material[] materials, Vector2 xz, DemoGround ground)
    {
        var o = e.CreateObject(name, Placement);
        o.Tag = "Tree";
        o.Placement.Position = new Vector3(xz.X, ground.Height(xz.X, xz.Y) - 0.1f, xz.Y);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
    }

    /// <summary>
    /// The builder's sub-mesh 0 is trunk and 1 is foliage, so material lists must give bark first.
    /// </summary>
    private Mesh Tree(bool conifer)
    {
        var b = new MeshBuilder();
        if (conifer) TreeBuilder.Conifer(b, 9f, seed);
        else TreeBuilder.Birch(b, 8f, seed + 1);
        var mesh = b.ToMesh(conifer ? "conifer" : "birch");
        // Noise has pushed the crown's vertices about, so the sphere normals no longer fit. The
        // conifer keeps the builder's normals.
        if (!conifer) mesh.RecalculateNormals();
        return mesh;
    }

    private void BuildProps(Engine e, DemoGround ground)
    {
        var rng = new Textures.Noise(seed + 202);
        var rock = Load<Material>("materials/rock");
        var snowy = Load<Material>("materials/rock_snowy");
        var rocks = e.CreateObject("Rocks", Placement);
        // Boulders never move: bare and snowy ones are each baked into one mesh.
        var bare = new List<(Mesh, Matrix4x4)>();
        var covered = new List<(Mesh, Matrix4x4)>();
        // Each rock gets its own shape from its own seed. Every third, starting with the first, is
        // snowy: 14 rocks give 5 snowy and 9 bare.
        for (int i = 0; i < rockCount; i++)
        {
            var b = new MeshBuilder();
            TreeBuilder.Rock(b, 1f, seed * 31 + i);
            var mesh = b.ToMesh("rock");
            mesh.RecalculateNormals();
            float x = (rng.Hash(i, 1) - 0.5f) * 60f, z = rng.Hash(i, 2) * 50f - 5f;
            // Moves a rock within 4 of the road's centre to between 5 and 13 on its far side,
            // before its ground height is looked up.
            if (MathF.Abs(x - ground.RoadCentre(z)) < 4f) x += 9f;
            // Scale comes first, so the translation is not scaled with it.
            var place = Matrix4x4.CreateScale(0.5f + 1.3f * rng.Hash(i, 3)) * Matrix4x4.CreateTranslation(x, ground.Height(x, z) - 0.15f, z);
            (i % 3 == 0 ? covered : bare).Add((mesh, place));
        }
        foreach (var (list, material, name) in new[] { (bare, rock, "Boulders"), (covered, snowy, "Snowy boulders") })
        {
            // With a single rock the bare list is empty, and no object is made for it.
            if (list.Count == 0) continue;
            var r = e.CreateObject(name, rocks.Placement).AddComponent<MeshRenderer>();
            r.mesh = MeshCombiner.Combine(list, name);
            r.sharedMaterials = Materials(material);
        }

        float y(float x, float z) => ground.Height(x, z);
        Prop(e, "Red Crate", "meshes/box", "materials/paint_red", new Vector3(2.5f, y(2.5f, 9f) + 0.6f, 9f), new Vector3(1.2f), 20f);
        Prop(e, "Fuel Drum", "meshes/cylinder", "materials/metal", new Vector3(4.2f, y(4.2f, 10.5f) - 0.05f, 10.5f), new Vector3(0.7f, 1.1f, 0.7f), 0f);
        Prop(e, "Tyre", "meshes/cylinder", "materials/tyre", new Vector3(-1f, y(-1f, 6f) + 0.55f, 6f), new Vector3(1.3f, 0.5f, 1.3f), 0f, tilt: 90f);
        Prop(e, "Glass Panel", "meshes/box", "materials/glass", new Vector3(-3.5f, y(-3.5f, 11f) + 1.1f, 11f), new Vector3(2f, 2f, 0.1f), -25f);
        Prop(e, "Snowy Boulder", "meshes/sphere", "materials/rock_snowy", new Vector3(-6f, y(-6f, 14f) + 0.3f, 14f), new Vector3(1.8f, 1.2f, 1.6f), 0f);

        var smoke = e.CreateObject("Smoke", Placement);
        // Same x and z as the Fuel Drum, so the two must be moved together.
        smoke.Placement.Position = new Vector3(4.2f, y(4.2f, 10.5f) + 1.2f, 10.5f);
        smoke.Placement.LocalRotation = Angles.FromEuler(new Vector3(-90f, 0f, 0f));
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.emissionRate = 14f;
        ps.lifetime = 3.5f;
        ps.startSpeed = 1.1f;
        ps.spreadAngle = 14f;
        ps.startSize = 0.35f;
        ps.endSize = 1.8f;
        ps.startColor = new Color(0.22f, 0.22f, 0.22f, 0.75f);
        ps.endColor = new Color(0.45f, 0.45f, 0.47f, 0f);
        // The upward pull keeps the smoke rising while it drifts along x.
        ps.gravity = new Vector3(0.25f, 0.15f, 0f);

        var cable = e.CreateObject("Cable", Placement).AddComponent<LineRenderer>();
        // Runs from above the Red Crate to the near conifer's trunk; both spots are repeated here
        // by hand.
        cable.positions = [new Vector3(2.5f, y(2.5f, 9f) + 1.2f, 9f), new Vector3(6.5f, y(6.5f, 6f) + 1.3f, 6f)];
        cable.width = 0.05f;
        cable.color = new Color(0.08f, 0.08f, 0.08f);
    }

    private void Prop(Engine e, string name, string meshPath, string materialPath, Vector3 position, Vector3 scale, float yaw, float tilt = 0f)
    {
        var o = e.CreateObject(name, Placement);
        o.Placement.Position = position;
        o.Placement.LocalRotation = Angles.FromEuler(new Vector3(0f, yaw, tilt));
        o.Placement.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Load<Mesh>(meshPath);
        r.sharedMaterials = Materials(Load<Material>(materialPath));
    }

    private T? Load<T>(string path) where T : class => Engine.Assets.Load<T>(path);

    private static Material[] Materials(params Material?[] list)
    {
        var result = new Material[list.Length];
        // A material that fails to load is replaced rather than dropped, so later entries still
        // match their sub-meshes.
        for (int i = 0; i < list.Length; i++) result[i] = list[i] ?? new Material("Lit", "missing");
        return result;
    }
}
