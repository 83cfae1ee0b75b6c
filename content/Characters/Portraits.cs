using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Content.Characters;

/// <summary>
/// The dialog box's portraits (data file "characters/Portraits"): each one is a character file
/// rendered at rest from the front, turned a little, framed on one bone (head and shoulders).
/// </summary>
[DataAsset]
public sealed class PortraitList
{
    public PortraitShot[] portraits = Array.Empty<PortraitShot>();
}

public sealed class PortraitShot
{
    /// <summary>The sprite it is put on the assets as: "textures/portraits/&lt;name&gt;".</summary>
    public string name = "";

    /// <summary>The character file (data path "characters/NAME").</summary>
    public string character = "";

    /// <summary>The bone the picture is centred on, and how far from its origin (metres, the bone's frame at rest).</summary>
    public string focus = "Head";
    public Vector3 centre;

    /// <summary>Metres the square picture spans.</summary>
    public float side = 0.6f;

    /// <summary>Degrees the character turns away from straight on (positive: towards the viewer's left).</summary>
    public float yaw = -18f;

    /// <summary>The backdrop from its top to its bottom.</summary>
    public Color top = new(0.36f, 0.42f, 0.48f);
    public Color bottom = new(0.17f, 0.2f, 0.23f);
}

/// <summary>
/// Renders the portraits from the character files the cab and the menu draw (a small
/// depth-buffered rasteriser over the characters' own meshes, lit by one light; about 15 ms for
/// the three) and puts them on the engine's assets as sprites when a level's dialog box is made. A portrait whose character does not load is put there
/// as missing, with one log line naming the file, and the dialog box shows its lines without it.
/// </summary>
public static class Portraits
{
    public const string ListPath = "characters/Portraits";
    public const string Prefix = "textures/portraits/";

    /// <summary>Pixels on a side of a portrait.</summary>
    public const int Size = 160;

    // Rendered at twice the size and averaged down, for smooth edges.
    private const int Supersample = 2;

    public static void Install(Engine engine)
    {
        var list = engine.Assets.Load<PortraitList>(ListPath);
        if (list == null)
        {
            engine.Log.Warning($"portraits: data file '{ListPath}' does not load; the dialog box shows no portraits");
            return;
        }
        foreach (var shot in list.portraits)
        {
            string path = Prefix + shot.name;
            var look = shot.character.Length == 0 ? null : engine.Assets.Load<CharacterLook>(shot.character);
            if (look == null)
            {
                engine.Log.Warning($"portraits: character file '{shot.character}' for portrait '{path}' does not load; lines show without it");
                engine.Assets.Add(path, Sprite.Missing(path));
                continue;
            }
            engine.Assets.Add(path, Sprite.FromPixels(path, Size, Size, Render(look, shot)));
        }
    }

    /// <summary>A portrait's RGBA pixels, rows from the top, <see cref="Size"/> square.</summary>
    public static byte[] Render(CharacterLook look, PortraitShot shot)
    {
        int n = Size * Supersample;
        var colour = new Vector3[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.NegativeInfinity);
        for (int y = 0; y < n; y++)
        {
            var sky = Vector3.Lerp(Rgb(shot.top), Rgb(shot.bottom), (y + 0.5f) / n);
            for (int x = 0; x < n; x++) colour[y * n + x] = sky;
        }

        var bones = RestPose(look);
        var turn = Matrix4x4.CreateRotationY(shot.yaw * MathF.PI / 180f);
        var focus = bones.TryGetValue(shot.focus, out var f) ? Vector3.Transform(shot.centre, f) : shot.centre;
        var light = Vector3.Normalize(new Vector3(0.45f, 0.7f, 0.55f));
        foreach (var (bone, world) in bones)
        {
            var mesh = CharacterMeshCache.Build(look, bone);
            if (mesh == null) continue;
            var toView = world * Matrix4x4.CreateTranslation(-focus) * turn;
            var positions = mesh.Positions;
            var colors = mesh.Colors;
            var tris = mesh.Triangles();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = Vector3.Transform(positions[tris[t]], toView);
                var b = Vector3.Transform(positions[tris[t + 1]], toView);
                var c = Vector3.Transform(positions[tris[t + 2]], toView);
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f) continue;
                normal = Vector3.Normalize(normal);
                float lit = 0.38f + 0.62f * MathF.Max(0f, Vector3.Dot(FacingViewer(normal), light));
                var baseColour = Rgb(colors.Length > tris[t] ? colors[tris[t]] : Color.White);
                Fill(colour, depth, n, Project(a, shot.side, n), Project(b, shot.side, n), Project(c, shot.side, n), baseColour * lit);
            }
        }
        return Downsample(colour, n);
    }

    // The depth test hides faces turned away, so either winding may come; light the side that shows.
    private static Vector3 FacingViewer(Vector3 normal) => normal.Z < 0f ? -normal : normal;

    /// <summary>Screen pixels (x right, y down) and depth (larger is nearer the viewer).</summary>
    private static Vector3 Project(Vector3 p, float side, int n) =>
        // The viewer stands in front of the character, so the character's +X shows on the left.
        new((0.5f - p.X / side) * n, (0.5f - p.Y / side) * n, p.Z);

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static void Fill(Vector3[] colour, float[] depth, int n, Vector3 a, Vector3 b, Vector3 c, Vector3 shade)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                colour[i] = shade;
            }
    }

    private static byte[] Downsample(Vector3[] colour, int n)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                        sum += colour[(y * Supersample + sy) * n + x * Supersample + sx];
                var c = Vector3.Clamp(sum / (Supersample * Supersample), Vector3.Zero, Vector3.One) * 255f;
                int k = (y * Size + x) * 4;
                rgba[k] = (byte)MathF.Round(c.X);
                rgba[k + 1] = (byte)MathF.Round(c.Y);
                rgba[k + 2] = (byte)MathF.Round(c.Z);
                rgba[k + 3] = 255;
            }
        return rgba;
    }

    /// <summary>Each bone's frame at rest in the character's space, parents before children.</summary>
    private static Dictionary<string, Matrix4x4> RestPose(CharacterLook look)
    {
        var world = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        foreach (var b in look.Bones)
        {
            var local = Matrix4x4.CreateFromQuaternion(Angles.FromEuler(b.rotation)) * Matrix4x4.CreateTranslation(b.position);
            if (b.parent.Length == 0) world[b.name] = local;
            else if (world.TryGetValue(b.parent, out var parent)) world[b.name] = local * parent;
        }
        return world;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}

/// <summary>Renders the dialog box's portraits when the box is made.</summary>
public sealed class PortraitSet : Component
{
    protected override void Awake() => Portraits.Install(Engine);
}
