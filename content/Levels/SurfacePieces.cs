using System.Numerics;
using Mirehaul.Content.Characters;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>Mud patches on the roads, ponds beside them and the cooling stretches.</summary>
internal static class SurfacePieces
{
    /// <summary>How far the mud's face stands above the ground at its rim: flush to the eye, clear of the ground's triangles.</summary>
    private const float RimLift = 0.02f;

    /// <summary>How much more the mud swells in its middle.</summary>
    private const float MudLift = 0.04f;

    /// <summary>How far below the mud's face the wheels find firm ground, so they sink in and press ruts.</summary>
    private const float MudSink = 0.22f;

    /// <summary>Grid spacing of the surface the wheels roll on in mud.</summary>
    private const float FirmSpacing = 1f;

    public static void Build(Component owner, LevelGround ground, LevelDescription level, LevelLooks looks)
    {
        var e = owner.Engine;
        var root = e.CreateObject("Surfaces", owner.Placement);
        var mud = new PhysicsMaterial("Mud", 0.7f, 0f);
        var deep = new PhysicsMaterial("DeepMud", 0.6f, 0f);
        var bog = new PhysicsMaterial("BogMud", 0.5f, 0f);
        for (int i = 0; i < level.mud.Length; i++)
        {
            var patch = level.mud[i];
            Mud(e, root.Placement, ground, patch, i, looks, patch.bog ? bog : patch.deep ? deep : mud);
        }
        for (int i = 0; i < level.water.Length; i++) Pond(e, root.Placement, ground, level.water[i], i, looks);
        for (int i = 0; i < level.cooling.Length; i++) Cooling(e, root.Placement, ground, level.cooling[i], i);
        if (level.cameraZones.Length > 0) SensorLayer.KeepApart(PhysicsWorld.Of(e));
        for (int i = 0; i < level.cameraZones.Length; i++) CameraZone(e, root.Placement, ground, level.cameraZones[i], i);
    }

    /// <summary>The placement of something lying on a road at a distance along it, facing along it.</summary>
    public static (Vector3 Position, Quaternion Rotation) OnRoad(LevelGround ground, int road, float at)
    {
        var line = ground.Roads[road];
        var p = line.PointAt(at);
        var d = line.DirectionAt(at);
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        return (new Vector3(p.X, ground.Height(p.X, p.Z), p.Z), Angles.FromEuler(0f, yaw, 0f));
    }

    private static void Mud(Engine e, Placement parent, LevelGround ground, MudPatch patch, int index, LevelLooks looks, PhysicsMaterial material)
    {
        var (centre, turn) = OnRoad(ground, patch.road, patch.at);
        var o = e.CreateObject($"Mud {index}", parent);
        o.Tag = WheelMudder.MudTag;
        // Upright: a press turns the wheel's bottom height into the patch's local height alone.
        o.Placement.SetPositionAndRotation(centre, turn);
        var toWorld = o.Placement.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);

        // The face lies on the ground as it was before the hollow was dug, flush at the rim;
        // the wheels find firm ground MudSink below it, never below the dug ground.
        (Vector3 Face, Vector3 Firm, float Mud, float Floor) Heights(Vector3 p)
        {
            var w = Vector3.Transform(p, toWorld);
            var (across, along) = ground.MudLocal(index, w.X, w.Z);
            float mud = ground.MudEdge(index, across, along);
            float road = ground.Height(w.X, w.Z) + ground.MudBed(w.X, w.Z);
            float drawn = ground.DrawnHeight(w.X, w.Z) + RimLift;
            // Beyond the rim the mesh dips under the ground, so the ground's own grass and road show there.
            float beyond = Math.Clamp((ground.MudRim(index, across, along) - 1f) * 12f, 0f, 1f);
            // Flush with the drawn ground at the rim, on the undug road (and never under the ground) inside.
            float face = drawn + MathF.Max(0f, road + RimLift + MudLift * mud - drawn) * mud - 0.15f * beyond;
            float firm = MathF.Max(face - MudSink * mud, drawn);
            return (Vector3.Transform(w with { Y = face }, toLocal), Vector3.Transform(w with { Y = firm }, toLocal), mud, Vector3.Transform(w with { Y = drawn }, toLocal).Y);
        }
        bool[] buried = [];
        Mesh Face(float spacing, string name)
        {
            var b = Grid(patch, spacing, MeshMargin);
            buried = new bool[b.VertexCount];
            for (int v = 0; v < b.VertexCount; v++)
            {
                var (face, _, mud, floor) = Heights(b.PositionOf(v));
                b.SetPosition(v, b.PositionOf(v) with { Y = face.Y });
                // The vertex alpha says how much mud shows (the edge fades into the road's own texture);
                // where the mud shows it is drawn no lower than the ground under it.
                b.SetColor(v, MudFloor.Encode(mud > 0f ? floor : -MudFloor.Range, mud));
                buried[v] = mud <= 0f && floor - face.Y >= BuriedDepth;
            }
            var drawn = b.ToMesh(name);
            drawn.RecalculateNormals();
            drawn.RecalculateBounds();
            return drawn;
        }
        // The wheels roll on a coarser copy: fewer triangles under the truck in the physics step.
        var firm = Grid(patch, FirmSpacing, 1f);
        for (int v = 0; v < firm.VertexCount; v++) firm.SetPosition(v, firm.PositionOf(v) with { Y = Heights(firm.PositionOf(v)).Firm.Y });
        var firmMesh = firm.ToMesh(o.Name + " firm");
        var mesh = Face(patch.spacing, o.Name);
        // The border past the rim lies under the ground until a wheel moves it.
        var under = buried;
        mesh.SplitIntoTiles(MudTile, (a, b, c) => under[a] && under[b] && under[c]);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = looks.Mud;
        r.castShadows = false;
        // The wheels press the detailed face (the vertex editor takes the renderer's mesh as it
        // starts); wholly past the fog's end only the patch's outline shows, on the ground's own.
        if (!e.IsHeadless) PastFog(o, mesh, Face(patch.spacing * PastFogSpacing, o.Name + " fogged"));

        var solid = o.AddComponent<MeshCollider>();
        solid.Material = material;
        solid.SetMesh(firmMesh.Positions, firmMesh.Triangles());
        var zone = o.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(patch.width, 3f, patch.length);
        zone.Center = new Vector3(0f, 0.8f, 0f);
        o.AddComponent<VertexEditer>();
        o.AddComponent<MudEsle>();
    }

    /// <summary>
    /// The drawn mesh reaches this much beyond the patch on every side, so its border lies under
    /// the ground past the wobbly rim: a wheel that has left the patch goes on pressing the border
    /// vertex nearest it down to its own bottom, out of sight.
    /// </summary>
    private const float MeshMargin = 1.3f;

    /// <summary>
    /// A border vertex this far under the drawn ground is out of sight (the border dips 0.13 under
    /// it, more than a chord between vertices 0.3 m apart can rise over a fold of the ground).
    /// </summary>
    private const float BuriedDepth = 0.1f;

    /// <summary>
    /// The drawn mud is handed over in squares this wide, those in view only: from the cab or
    /// the follow camera over a patch, the part behind the camera is a third or more of its grid.
    /// </summary>
    private const float MudTile = 3f;

    /// <summary>The pond's surface is handed over in squares this wide, those in view only.</summary>
    private const float PondTile = 6f;

    /// <summary>How many times wider the cells of a surface's copy for wholly past the fog's end are.</summary>
    private const int PastFogSpacing = 4;

    /// <summary>Draws <paramref name="fogged"/> for <paramref name="detailed"/> while the camera sees the object wholly in full fog.</summary>
    private static void PastFog(SceneObject o, Mesh detailed, Mesh fogged)
    {
        var lod = o.AddComponent<LodSwitch>();
        lod.meshes = [detailed, fogged];
        lod.distances = [0f];
        lod.firstPastFog = true;
    }

    private static MeshBuilder Grid(MudPatch patch, float spacing, float margin)
    {
        var b = new MeshBuilder();
        float w = patch.width * margin, l = patch.length * margin;
        Shapes.PlaneGrid(b, w, l, MudCells(w, spacing), MudCells(l, spacing), 0.35f);
        return b;
    }

    /// <summary>The most cells a mud patch's meshes have on a side (the drawn one or the firm one, whichever has more).</summary>
    public static int MudCells(MudPatch patch) =>
        Math.Max(MudCells(MathF.Max(patch.width, patch.length) * MeshMargin, patch.spacing), MudCells(MathF.Max(patch.width, patch.length), FirmSpacing));

    private static int MudCells(float extent, float spacing) => Math.Max(2, (int)MathF.Round(extent / spacing));

    /// <summary>The pond's water surface: a square grid of about 1 m cells, a little wider than the pond.</summary>
    public static int PondCells(WaterPool pond) => Math.Max(4, (int)MathF.Round(PondSide(pond) / 1f));

    private static float PondSide(WaterPool pond) => pond.radius * 2.4f;

    /// <summary>Water this deep and deeper is drawn darkest (the engine drowns at 1.3 m).</summary>
    private const float PondShadeDepth = 2f;

    private static void Pond(Engine e, Placement parent, LevelGround ground, WaterPool pond, int index, LevelLooks looks)
    {
        var centre = ground.PondCentre(pond);
        var o = e.CreateObject($"Pond {index}", parent);
        o.Tag = WheelMudder.WaterTag;
        o.Placement.Position = centre;
        float side = PondSide(pond);
        int cells = PondCells(pond);
        Mesh Surface(int cells)
        {
            var b = new MeshBuilder();
            Shapes.PlaneGrid(b, side, side, cells, cells, 0.12f);
            // The water's depth rides in the vertex alpha (0 dry to 1 at PondShadeDepth): the shader darkens deep water.
            for (int v = 0; v < b.VertexCount; v++)
            {
                var w = centre + b.PositionOf(v);
                float depth = Math.Clamp((centre.Y - ground.Height(w.X, w.Z)) / PondShadeDepth, 0f, 1f);
                b.SetColor(v, new Color(1f, 1f, 1f, depth));
            }
            var surface = b.ToMesh(o.Name);
            surface.RecalculateBounds();
            return surface;
        }
        var mesh = Surface(cells);
        mesh.SplitIntoTiles(PondTile);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = looks.Water;
        r.castShadows = false;
        // Wholly past the fog's end the water is the fog's colour over a bed of the fog's colour.
        if (!e.IsHeadless) PastFog(o, mesh, Surface(Math.Max(2, cells / PastFogSpacing)));
        var zone = o.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(side, pond.depth + 2f, side);
        zone.Center = new Vector3(0f, 1f - pond.depth * 0.5f, 0f);
        o.AddComponent<VertexEditWater>();
    }

    private static void Cooling(Engine e, Placement parent, LevelGround ground, CoolingZone zone, int index)
    {
        var (centre, turn) = OnRoad(ground, zone.road, zone.at);
        var o = e.CreateObject($"Cooling {index}", parent);
        o.Placement.SetPositionAndRotation(centre, turn);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(ground.Roads[zone.road].Width + 2f, 5f, zone.length);
        box.Center = new Vector3(0f, 2f, 0f);
        o.AddComponent<EngineCooler>();
    }

    // A solid box on the layer only the passenger's sensing sphere meets: nothing else stops in it
    // and ray casts pass through it.
    private static void CameraZone(Engine e, Placement parent, LevelGround ground, CameraZone zone, int index)
    {
        var (centre, turn) = OnRoad(ground, zone.road, zone.at);
        var o = e.CreateObject($"Camera zone {index}", parent);
        o.Tag = "CamTrigger";
        o.Layer = SensorLayer.CameraZones;
        o.Placement.SetPositionAndRotation(centre, turn);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(ground.Roads[zone.road].Width + 2f, 5f, zone.length);
        box.Center = new Vector3(0f, 2.5f, 0f);
    }
}
