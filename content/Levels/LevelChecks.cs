using System.Globalization;
using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Checks a level as it is loaded, before anything of it is built: the description as it is read
/// (a value the builder cannot use is named by its part, "stage 2" or "mud 1", and field), and
/// the scene's stage objects and level controller against the description's stages.
/// </summary>
internal static class LevelChecks
{
    /// <summary>Cells on a side of any grid the level is built from (the ground, a mud patch, a pond); beyond it memory runs out.</summary>
    public const int MaxGridCells = 1024;

    /// <summary>Trees are objects with colliders; far more than a level needs would stall the load.</summary>
    public const int MaxTrees = 10_000;

    public static string? Description(LevelDescription level)
    {
        try
        {
            Check(level);
            return null;
        }
        catch (BadValue bad)
        {
            return bad.Message;
        }
    }

    /// <summary>
    /// One stage object per stage of the description, and a level controller that switches those
    /// same objects and counts as many stages, so every stage it can start is one the builder filled.
    /// </summary>
    public static string? Scene(LevelBuilder builder)
    {
        var level = builder.level;
        var stages = builder.stages;
        if (level == null) return "field 'level' names no level description";
        int count = level.stages.Length;
        if (count == 0 && builder.Engine.FindComponents<GameEngine>().FirstOrDefault() is GameEngine player)
            return $"field 'level': the level description has no stages, but '{player.Object.Path}' plays them";
        if (stages.Length != count)
            return Text($"stage {Math.Min(stages.Length, count)}: field 'stages' lists {stages.Length} stage objects, but the level description has {count} stages (stage 0 to {count - 1})");
        for (int s = 0; s < count; s++)
        {
            if (stages[s] == null) return Text($"stage {s}: field 'stages[{s}]' is not set");
            int first = Array.IndexOf(stages, stages[s]);
            if (first < s) return Text($"stage {s}: field 'stages[{s}]' is '{stages[s].Path}', already stage {first}");
        }
        if (Trailer(builder.Engine, level) is string trailerFault) return trailerFault;
        foreach (var controller in builder.Engine.FindComponents<GameEngine>())
        {
            string where = $"field 'GameEngine.MaxStage' of '{controller.Object.Path}'";
            if (controller.MaxStage != count)
                return Text($"stage {Math.Clamp(controller.MaxStage, 0, count)}: {where} is {controller.MaxStage}, but the level description has {count} stages (stage 0 to {count - 1})");
            if (controller.ManuelStage) continue;
            if (controller.Stages.Length < count)
                return Text($"stage {controller.Stages.Length}: {where} is {count}, but its 'Stages' holds only {controller.Stages.Length} stage objects");
            for (int s = 0; s < count; s++)
                if (controller.Stages[s] != stages[s])
                    return Text($"stage {s}: field 'GameEngine.Stages[{s}]' of '{controller.Object.Path}' is '{controller.Stages[s]?.Path ?? "not set"}', but the stage is built into '{stages[s].Path}'");
        }
        return null;
    }

    /// <summary>A stage that hauls a trailer needs a truck in the scene with a trailer on its hook.</summary>
    private static string? Trailer(Platform.Core.Engine engine, LevelDescription level)
    {
        int stage = Array.FindIndex(level.stages, s => s.trailer);
        if (stage < 0) return null;
        string at = Text($"stage {stage} ('{level.stages[stage].name}'), field 'trailer'");
        var trucks = engine.FindComponents<VLK_CarControllerV3>(includeInactive: true);
        if (trucks.Length == 0) return $"{at}: the stage hauls a trailer, but the scene has no truck to tow it";
        foreach (var truck in trucks)
            if (truck.Object.GetComponentsInChildren<VLK_TruckTrailer>(includeInactive: true).Length == 0)
                return $"{at}: the stage hauls a trailer, but the scene's truck '{truck.Object.Path}' has none on its hook (place the \"TruckWithTrailer\" prefab)";
        return null;
    }

    private static void Check(LevelDescription d)
    {
        var top = new Part("");
        top.Positive(d.size, "size");
        top.Positive(d.cellSize, "cellSize");
        if (d.size / d.cellSize > MaxGridCells)
            throw top.Bad("size", Text($"{d.size} m of ground in {d.cellSize} m cells is {MathF.Ceiling(d.size / d.cellSize)} cells on a side; at most {MaxGridCells}"));
        // A drawn chunk's vertices are indexed with 16 bits.
        int maxChunk = (int)MathF.Sqrt(Mesh.MaxChunkVertices) - 1;
        if (d.chunkCells < 1 || d.chunkCells > maxChunk) throw top.Bad("chunkCells", Text($"must be 1 to {maxChunk}, got {d.chunkCells}"));
        top.Finite(d.hillHeight, "hillHeight");
        top.Finite(d.hillScale, "hillScale");
        if (!(d.maxRoadSlope > 0f && d.maxRoadSlope < 90f)) throw top.Bad("maxRoadSlope", Text($"must be above 0 and below 90 degrees, got {d.maxRoadSlope}"));
        top.Finite(d.snowLine, "snowLine");
        if (!(d.dryness >= 0f && d.dryness <= 1f)) throw top.Bad("dryness", Text($"must be 0 (grass) to 1 (bare sand), got {d.dryness}"));
        top.Finite(d.sunEuler, "sunEuler");
        top.Positive(d.fogEnd, "fogEnd");
        if (d.sky == null) throw top.Bad("sky", "is missing (null)");
        top.Positive(d.sky.intensity, "sky.intensity");

        var roads = Roads(d, top);
        // No stages is scenery (the demo valley); a level to play is held to its stages by Scene.
        var stages = top.Items(d.stages, "stages");
        for (int i = 0; i < stages.Length; i++)
        {
            var s = stages[i];
            var at = StagePart(i, s);
            var road = at.Road(roads, s.road);
            at.Along(road, s.from, "from");
            at.Along(road, s.to, "to");
            // The start faces along the road, so the finish must lie ahead of it.
            if (!(s.to > s.from)) throw at.Bad("to", Text($"must be further along the road than 'from' ({s.from} m), got {s.to} m"));
            at.Positive(s.finishSize, "finishSize");
            OnTheGround(d, road, s, at);
        }
        Each(top, d.mud, "mud", "mud", (m, at) =>
        {
            at.OnRoad(roads, m.road, m.at);
            at.Positive(m.length, "length");
            at.Positive(m.width, "width");
            at.Positive(m.spacing, "spacing");
            if (m.deep && m.bog) throw at.Bad("bog", "a patch is deep mud or a bog, not both");
            if (SurfacePieces.MudCells(m) > MaxGridCells)
                throw at.Bad("spacing", Text($"a {m.width} x {m.length} m patch every {m.spacing} m is {SurfacePieces.MudCells(m)} cells on a side; at most {MaxGridCells}"));
        });
        Each(top, d.water, "water", "water", (w, at) =>
        {
            at.OnRoad(roads, w.road, w.at);
            at.Finite(w.offset, "offset");
            at.Positive(w.radius, "radius");
            if (SurfacePieces.PondCells(w) > MaxGridCells)
                throw at.Bad("radius", Text($"a pond of {w.radius} m is {SurfacePieces.PondCells(w)} cells on a side; at most {MaxGridCells}"));
            at.Positive(w.depth, "depth");
            at.Finite(w.level, "level");
        });
        for (int i = 0; i < stages.Length; i++) FinishAboveWater(d, roads, i);
        Each(top, d.cliffs, "cliffs", "cliff", (c, at) =>
        {
            at.OnRoad(roads, c.road, c.at);
            at.Finite(c.offset, "offset");
            at.Positive(c.radius, "radius");
            at.Positive(c.depth, "depth");
        });
        Each(top, d.cooling, "cooling", "cooling", (c, at) =>
        {
            at.OnRoad(roads, c.road, c.at);
            at.Positive(c.length, "length");
        });
        Each(top, d.cameraZones, "cameraZones", "camera zone", (c, at) =>
        {
            at.OnRoad(roads, c.road, c.at);
            at.Positive(c.length, "length");
        });
        Forest(d.forest ?? throw top.Bad("forest", "is missing (null)"));
        Each(top, d.props, "props", "prop", (p, at) =>
        {
            if (Array.IndexOf(PropPieces.Kinds, p.kind) < 0)
                throw at.Bad("kind", $"must be one of {string.Join(", ", PropPieces.Kinds)}, got {(p.kind == null ? "null" : $"'{p.kind}'")}");
            at.OnRoad(roads, p.road, p.at);
            at.Finite(p.offset, "offset");
            at.Finite(p.yaw, "yaw");
            at.Positive(p.scale, "scale");
            if (p.chips < 0 || p.chips > WorldPieces.MaxChips) throw at.Bad("chips", Text($"must be 0 to {WorldPieces.MaxChips}, got {p.chips}"));
            if (!(float.IsFinite(p.snow) && p.snow >= 0f)) throw at.Bad("snow", Text($"must be 0 (none) or the seconds snow takes to settle, got {p.snow}"));
            if (p.snow > 0f && p.kind != "rock") throw at.Bad("snow", $"only a rock gathers snow, this is a {p.kind}");
        });
        Each(top, d.anchors, "anchors", "anchor", (a, at) =>
        {
            if (a.kind is not (AnchorTree.ConiferKind or AnchorTree.BirchKind))
                throw at.Bad("kind", $"must be {AnchorTree.ConiferKind} or {AnchorTree.BirchKind}, got {(a.kind == null ? "null" : $"'{a.kind}'")}");
            at.OnRoad(roads, a.road, a.at);
            at.Finite(a.offset, "offset");
            float clear = roads[a.road].Width * 0.5f + ForestPieces.TrunkRadius(a.kind == AnchorTree.ConiferKind) + 1f;
            if (MathF.Abs(a.offset) < clear) throw at.Bad("offset", Text($"{a.offset} m stands on the road; at least {clear:F1} m to either side"));
            at.Finite(a.yaw, "yaw");
            at.Positive(a.scale, "scale");
        });
        for (int i = 0; i < d.mud.Length; i++)
            if (d.mud[i].bog) BogInReach(d, roads, i);
        Each(top, d.rain, "rain", "rain", (r, at) => Stretch(roads, r, at));
        Each(top, d.sand, "sand", "sand", (r, at) => Stretch(roads, r, at));
        Each(top, d.movers, "movers", "mover", (m, at) =>
        {
            if (Array.IndexOf(WorldPieces.MoverKinds, m.kind) < 0)
                throw at.Bad("kind", $"must be one of {string.Join(", ", WorldPieces.MoverKinds)}, got {(m.kind == null ? "null" : $"'{m.kind}'")}");
            at.OnRoad(roads, m.road, m.at);
            at.Finite(m.offset, "offset");
            if (m.points == null || m.points.Length < 2) throw at.Bad("points", Text($"a path needs at least 2 points, got {m.points?.Length ?? 0}"));
            for (int k = 0; k < m.points.Length; k++) at.Finite(m.points[k], $"points[{k}]");
        });
        Each(top, d.talk, "talk", "talk", (t, at) =>
        {
            at.OnRoad(roads, t.road, t.at);
            if (Array.IndexOf(TalkSpot.Speakers, t.speaker) < 0)
                throw at.Bad("speaker", $"must be one of {string.Join(", ", TalkSpot.Speakers)}, got {(t.speaker == null ? "null" : $"'{t.speaker}'")}");
            if (string.IsNullOrEmpty(t.line)) throw at.Bad("line", "needs the string key of the line");
        });
        Each(top, d.events, "events", "event", (v, at) =>
        {
            if (Array.IndexOf(EventPieces.Kinds, v.kind) < 0)
                throw at.Bad("kind", $"must be one of {string.Join(", ", EventPieces.Kinds)}, got {(v.kind == null ? "null" : $"'{v.kind}'")}");
            at.OnRoad(roads, v.road, v.at);
        });
        Each(top, d.tutorials, "tutorials", "tutorial", (t, at) =>
        {
            if (Array.IndexOf(TutorialPieces.Kinds, t.kind) < 0)
                throw at.Bad("kind", $"must be one of {string.Join(", ", TutorialPieces.Kinds)}, got {(t.kind == null ? "null" : $"'{t.kind}'")}");
            at.OnRoad(roads, t.road, t.at);
        });
    }

    private static void Stretch(RoadLine[] roads, RoadStretch r, Part at)
    {
        at.OnRoad(roads, r.road, r.at);
        at.Positive(r.length, "length");
    }

    /// <summary>
    /// A smooth road can swing wider than its points: every metre of a stage's route, edge to edge,
    /// must lie on the ground. The end nearer the fault is the field to move.
    /// </summary>
    private static void OnTheGround(LevelDescription d, RoadLine road, StageLayout s, Part at)
    {
        float half = d.size * 0.5f;
        int metres = (int)MathF.Ceiling(s.to - s.from);
        for (int m = 0; m <= metres; m++)
        {
            float along = MathF.Min(s.from + m, s.to);
            foreach (float side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                var edge = road.Beside(along, side * road.Width);
                if (MathF.Abs(edge.X) <= half && MathF.Abs(edge.Z) <= half) continue;
                string field = along - s.from < s.to - along ? "from" : "to";
                throw at.Bad(field, Text($"the route from {s.from} m to {s.to} m leaves the ground at {along:F0} m, ({edge.X:F1}, {edge.Z:F1}); the ground runs from -{half} to {half} m"));
            }
        }
    }

    private static Part StagePart(int index, StageLayout s) => new(s.name is { Length: > 0 } ? $"stage {index} ('{s.name}')" : $"stage {index}");

    /// <summary>A finish the truck cannot stand in: the stage's end under more water than it wades.</summary>
    private static void FinishAboveWater(LevelDescription d, RoadLine[] roads, int index)
    {
        var s = d.stages[index];
        var end = roads[s.road].PointAt(s.to);
        for (int k = 0; k < d.water.Length; k++)
        {
            var pond = d.water[k];
            var c = LevelGround.PondCentre(roads, pond);
            float bed = LevelGround.PondBed(pond, Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(c.X, c.Z)));
            if (bed <= 0f) continue;
            // The road is flat, at its own height, until the pond's bed takes over.
            float ground = end.Y * (1f - bed) + (c.Y - pond.depth) * bed;
            float water = c.Y - ground;
            if (water <= StagePieces.DrowningDepth) continue;
            throw StagePart(index, s).Bad("to", Text($"the finish at {s.to} m lies under {water:F1} m of water (water {k}); a truck drowns deeper than {StagePieces.DrowningDepth} m"));
        }
    }

    /// <summary>Metres from the truck's centre forward to its winch hook.</summary>
    public const float HookAhead = 3.9f;

    /// <summary>
    /// How near and how far off the hook's heading an anchor must stand to be sure of a marker: inside
    /// the search's 20 units and 75 degrees, with room for a truck that sits askew.
    /// </summary>
    public const float AnchorReach = 18f, AnchorAngle = 60f;

    /// <summary>
    /// A bog lets no truck through alone: wherever in it the truck sits stuck, facing along the
    /// road, an anchor tree must stand within the winch's reach ahead of its hook.
    /// </summary>
    private static void BogInReach(LevelDescription d, RoadLine[] roads, int index)
    {
        var bog = d.mud[index];
        var line = roads[bog.road];
        var at = new Part(Text($"mud {index}"));
        for (float s = bog.at - bog.length * 0.5f; s <= bog.at + bog.length * 0.5f; s += 1f)
        {
            float along = Math.Clamp(s, 0f, line.Length);
            var forward = line.DirectionAt(along);
            var hook = line.PointAt(Math.Min(along + HookAhead, line.Length));
            if (!d.anchors.Any(a => a.road == bog.road && InReach(hook, forward, roads[a.road].Beside(a.at, a.offset))))
                throw at.Bad("bog", Text($"a truck stuck {along:F0} m along road {bog.road} has no anchor tree within {AnchorReach} m and {AnchorAngle} degrees ahead of its winch; add one to 'anchors'"));
        }
    }

    private static bool InReach(Vector3 hook, Vector3 forward, Vector3 tree)
    {
        var to = new Vector2(tree.X - hook.X, tree.Z - hook.Z);
        var ahead = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        float d = to.Length();
        return d < AnchorReach && d > 0f && Vector2.Dot(to / d, ahead) > MathF.Cos(AnchorAngle * MathF.PI / 180f);
    }

    /// <summary>Checks every entry of a list, each named by its kind and index ("mud 2").</summary>
    private static void Each<T>(Part top, T[]? items, string field, string each, Action<T, Part> check) where T : class
    {
        var list = top.Items(items, field);
        for (int i = 0; i < list.Length; i++) check(list[i], new Part(Text($"{each} {i}")));
    }

    private static RoadLine[] Roads(LevelDescription d, Part top)
    {
        var paths = top.Items(d.roads, "roads");
        if (paths.Length == 0) throw top.Bad("roads", "a level needs at least one road");
        var lines = new RoadLine[paths.Length];
        float half = d.size * 0.5f;
        for (int i = 0; i < paths.Length; i++)
        {
            var r = paths[i];
            var at = new Part($"road {i}");
            at.Positive(r.width, "width");
            at.Positive(r.shoulder, "shoulder");
            if (r.points == null || r.points.Length < 2) throw at.Bad("points", Text($"a road needs at least 2 points, got {r.points?.Length ?? 0}"));
            for (int k = 0; k < r.points.Length; k++)
            {
                var p = r.points[k];
                at.Finite(p, $"points[{k}]");
                if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half)
                    throw at.Bad($"points[{k}]", Text($"({p.X}, {p.Z}) lies off the ground, which runs from -{half} to {half} m"));
            }
            lines[i] = new RoadLine(r);
            if (!(lines[i].Length > 0f)) throw at.Bad("points", "the points do not go anywhere: the road has no length");
        }
        return lines;
    }

    private static void Forest(ForestLayout f)
    {
        var at = new Part("forest");
        if (f.conifers < 0) throw at.Bad("conifers", Text($"must be 0 or more, got {f.conifers}"));
        if (f.birches < 0) throw at.Bad("birches", Text($"must be 0 or more, got {f.birches}"));
        if ((long)f.conifers + f.birches > MaxTrees) throw at.Bad("conifers", Text($"{f.conifers} conifers and {f.birches} birches; at most {MaxTrees} trees in all"));
        if (!(float.IsFinite(f.roadClearance) && f.roadClearance >= 0f)) throw at.Bad("roadClearance", Text($"must be 0 or more, got {f.roadClearance}"));
        at.Positive(f.standSize, "standSize");
        if (!(float.IsFinite(f.hookReach) && f.hookReach >= 0f)) throw at.Bad("hookReach", Text($"must be 0 or more, got {f.hookReach}"));
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A part of the description ("stage 2", "mud 0", "" for the top level), for messages.</summary>
    private readonly record struct Part(string Name)
    {
        public BadValue Bad(string field, string problem) => new((Name.Length > 0 ? Name + ", " : "") + $"field '{field}': {problem}");

        public void Finite(float value, string field)
        {
            if (!float.IsFinite(value)) throw Bad(field, Text($"must be a number, got {value}"));
        }

        public void Finite(Vector3 value, string field)
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))) throw Bad(field, Text($"must be numbers, got {value}"));
        }

        public void Positive(float value, string field)
        {
            if (!(float.IsFinite(value) && value > 0f)) throw Bad(field, Text($"must be above 0, got {value}"));
        }

        public void Positive(Vector3 value, string field)
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && value.X > 0f && value.Y > 0f && value.Z > 0f))
                throw Bad(field, Text($"every size must be above 0, got {value}"));
        }

        /// <summary>The road a part lies on, by its index.</summary>
        public RoadLine Road(RoadLine[] roads, int index) =>
            index >= 0 && index < roads.Length ? roads[index]
            : throw Bad("road", Text($"there is no road {index}: the level has {(roads.Length == 1 ? "road 0" : $"roads 0 to {roads.Length - 1}")}"));

        /// <summary>A place given as a road index and a distance along it ("at") is on that road.</summary>
        public void OnRoad(RoadLine[] roads, int road, float at) => Along(Road(roads, road), at, "at");

        /// <summary>A distance along a road lies on it.</summary>
        public void Along(RoadLine road, float along, string field)
        {
            if (!(along >= 0f && along <= road.Length))
                throw Bad(field, Text($"{along} m is not on the road, which runs from 0 to {road.Length:F1} m"));
        }

        /// <summary>A list that is there and holds no empty entries.</summary>
        public T[] Items<T>(T[]? items, string field) where T : class
        {
            if (items == null) throw Bad(field, "is missing (null)");
            int hole = Array.IndexOf(items, null);
            if (hole >= 0) throw Bad(Text($"{field}[{hole}]"), "is empty (null)");
            return items;
        }
    }

    private sealed class BadValue(string message) : Exception(message);
}
