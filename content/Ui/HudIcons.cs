using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using static Mirehaul.Content.Ui.IconCanvas;

namespace Mirehaul.Content.Ui;

/// <summary>
/// The HUD's icons, drawn by our own code and put on the engine's assets as "textures/ui/&lt;name&gt;".
/// </summary>
public static class HudIcons
{
    public const string Prefix = "textures/ui/";

    /// <summary>Distance functions by icon name.</summary>
    private static readonly IReadOnlyDictionary<string, Func<Vector2, float>> Shapes = new Dictionary<string, Func<Vector2, float>>(StringComparer.Ordinal)
    {
        ["pedal_gas"] = GasPedal,
        ["pedal_brake"] = BrakePedal,
        ["arrow_left"] = p => Arrow(new Vector2(-p.X, p.Y)),
        ["arrow_right"] = Arrow,
        ["steering_wheel"] = SteeringWheel,
        ["fan"] = Fan,
        ["thermometer"] = Thermometer,
        ["handbrake"] = Handbrake,
        ["boost"] = Bolt,
        ["knob"] = Knob,
        ["axle"] = Axle,
        ["pointer"] = Pointer,
        ["hand"] = Hand,
        ["round"] = p => Circle(p, Vector2.Zero, 0.96f),
        ["hook"] = Hook,
        ["tree_mark"] = TreeMark,
        ["wrench"] = Wrench,
    };

    /// <summary>Icons that sit on the dashboard's own dark panel or are that dark backing; the rest stand over the world and get a rim.</summary>
    private static readonly HashSet<string> OnPanel = new(StringComparer.Ordinal) { "fan", "thermometer", "round" };

    /// <summary>Width of the dark rim round an icon that stands over the world, in icon pixels.</summary>
    public const float RimPixels = 3.5f;

    private static readonly Lazy<Dictionary<string, byte[]>> Pixels = new(() =>
        Shapes.ToDictionary(kv => kv.Key, kv => Paint(kv.Value, HasRim(kv.Key) ? RimPixels : 0f), StringComparer.Ordinal));

    /// <summary>Whether the icon carries a dark rim (it is drawn over the world, not on a panel).</summary>
    public static bool HasRim(string name) => !OnPanel.Contains(name);

    public static IEnumerable<string> Names => Shapes.Keys;

    /// <summary>An icon's RGBA pixels, rows from the top, <see cref="IconCanvas.Size"/> square.</summary>
    public static ReadOnlyMemory<byte> Picture(string name) => Pixels.Value[name];

    public static int Size => IconCanvas.Size;

    /// <summary>Puts every icon on the engine's assets (pixels are drawn once per process and shared).</summary>
    public static void Install(Engine engine)
    {
        foreach (var (name, rgba) in Pixels.Value)
            engine.Assets.Add(Prefix + name, Sprite.FromPixels(Prefix + name, IconCanvas.Size, IconCanvas.Size, rgba));
    }

    private static float GasPedal(Vector2 p)
    {
        float pedal = Box(p, new Vector2(0f, 0.05f), new Vector2(0.42f, 0.82f), 0.16f);
        float grooves = float.MaxValue;
        for (int i = 0; i < 5; i++) grooves = MathF.Min(grooves, Box(p, new Vector2(0f, -0.5f + i * 0.26f), new Vector2(0.27f, 0.045f), 0.04f));
        return MathF.Max(pedal, -grooves);
    }

    private static float BrakePedal(Vector2 p)
    {
        float pedal = Box(p, Vector2.Zero, new Vector2(0.8f, 0.5f), 0.16f);
        float grooves = float.MaxValue;
        for (int i = 0; i < 3; i++) grooves = MathF.Min(grooves, Box(p, new Vector2(0f, -0.26f + i * 0.26f), new Vector2(0.6f, 0.05f), 0.04f));
        return MathF.Max(pedal, -grooves);
    }

    private static float Arrow(Vector2 p) => Polygon(p, [new(-0.55f, 0.7f), new(0.65f, 0f), new(-0.55f, -0.7f), new(-0.3f, 0f)]);

    private static float SteeringWheel(Vector2 p)
    {
        float rim = Ring(p, Vector2.Zero, 0.8f, 0.17f);
        float hub = Circle(p, Vector2.Zero, 0.2f);
        float spokes = MathF.Min(Line(p, Vector2.Zero, new Vector2(-0.8f, 0.05f), 0.13f), Line(p, Vector2.Zero, new Vector2(0.8f, 0.05f), 0.13f));
        spokes = MathF.Min(spokes, Line(p, Vector2.Zero, new Vector2(0f, -0.8f), 0.13f));
        float marker = Box(p, new Vector2(0f, 0.8f), new Vector2(0.05f, 0.1f));
        return MathF.Max(MathF.Min(MathF.Min(rim, hub), spokes), -marker);
    }

    private static float Fan(Vector2 p)
    {
        float d = Circle(p, Vector2.Zero, 0.16f);
        for (int i = 0; i < 4; i++)
        {
            var q = Rotate(p, i * 90f);
            var blade = new Vector2(q.X - 0.1f, q.Y - 0.42f);
            d = MathF.Min(d, Box(Rotate(blade, -25f), Vector2.Zero, new Vector2(0.17f, 0.36f), 0.16f));
        }
        return MathF.Min(d, Ring(p, Vector2.Zero, 0.92f, 0.07f));
    }

    private static float Thermometer(Vector2 p)
    {
        float outer = MathF.Min(Circle(p, new Vector2(0f, -0.58f), 0.3f), Box(p, new Vector2(0f, 0.12f), new Vector2(0.15f, 0.72f), 0.15f));
        float inner = MathF.Min(Circle(p, new Vector2(0f, -0.58f), 0.2f), Box(p, new Vector2(0f, 0.02f), new Vector2(0.06f, 0.6f), 0.06f));
        float shell = MathF.Max(outer, -MathF.Min(Circle(p, new Vector2(0f, -0.58f), 0.23f), Box(p, new Vector2(0f, 0.12f), new Vector2(0.09f, 0.66f), 0.09f)));
        float ticks = float.MaxValue;
        for (int i = 0; i < 3; i++) ticks = MathF.Min(ticks, Box(p, new Vector2(0.32f, 0.05f + i * 0.25f), new Vector2(0.12f, 0.035f)));
        return MathF.Min(MathF.Min(shell, inner), ticks);
    }

    private static float Handbrake(Vector2 p)
    {
        float ring = Ring(p, Vector2.Zero, 0.62f, 0.12f);
        float arcs = MathF.Max(Ring(p, Vector2.Zero, 0.86f, 0.1f), 0.35f - MathF.Abs(p.X));
        float stem = Box(p, new Vector2(-0.14f, 0f), new Vector2(0.07f, 0.36f));
        float bowl = MathF.Max(Ring(p, new Vector2(0.03f, 0.14f), 0.18f, 0.13f), -0.14f - p.X);
        float bowlFlats = MathF.Min(Box(p, new Vector2(-0.06f, 0.32f), new Vector2(0.09f, 0.065f)), Box(p, new Vector2(-0.06f, -0.04f), new Vector2(0.09f, 0.065f)));
        return MathF.Min(MathF.Min(ring, arcs), MathF.Min(stem, MathF.Min(bowl, bowlFlats)));
    }

    private static float Bolt(Vector2 p) => Polygon(p, [new(0.15f, 0.9f), new(-0.5f, -0.1f), new(-0.05f, -0.1f), new(-0.2f, -0.9f), new(0.5f, 0.15f), new(0.05f, 0.15f)]);

    /// <summary>An open-ended spanner, leaning right.</summary>
    private static float Wrench(Vector2 p)
    {
        var q = Rotate(p, 45f);
        float handle = Box(q, new Vector2(0f, -0.28f), new Vector2(0.12f, 0.5f), 0.1f);
        float head = Circle(q, new Vector2(0f, 0.42f), 0.36f);
        float jaw = Box(q, new Vector2(0f, 0.7f), new Vector2(0.13f, 0.3f));
        return MathF.Min(handle, MathF.Max(head, -jaw));
    }

    private static float Knob(Vector2 p) =>
        MathF.Min(Circle(p, new Vector2(0f, 0.42f), 0.42f), MathF.Min(Box(p, new Vector2(0f, -0.3f), new Vector2(0.09f, 0.45f)), Box(p, new Vector2(0f, -0.82f), new Vector2(0.4f, 0.08f), 0.06f)));

    private static float Axle(Vector2 p)
    {
        float wheels = float.MaxValue;
        foreach (var c in new[] { new Vector2(-0.62f, 0.55f), new Vector2(0.62f, 0.55f), new Vector2(-0.62f, -0.55f), new Vector2(0.62f, -0.55f) })
            wheels = MathF.Min(wheels, Box(p, c, new Vector2(0.16f, 0.3f), 0.08f));
        float axles = MathF.Min(Line(p, new Vector2(-0.6f, 0.55f), new Vector2(0.6f, 0.55f), 0.09f), Line(p, new Vector2(-0.6f, -0.55f), new Vector2(0.6f, -0.55f), 0.09f));
        return MathF.Min(MathF.Min(wheels, axles), Line(p, new Vector2(0f, 0.55f), new Vector2(0f, -0.55f), 0.09f));
    }

    /// <summary>The winch hook: a shank with an eye on top and the open curve of the hook below.</summary>
    private static float Hook(Vector2 p)
    {
        float eye = Ring(p, new Vector2(0f, 0.62f), 0.2f, 0.12f);
        float shank = Line(p, new Vector2(0f, 0.42f), new Vector2(0f, -0.2f), 0.16f);
        float curve = Ring(p, new Vector2(-0.28f, -0.2f), 0.28f, 0.16f);
        // Only the lower half of the curve, so the hook stays open at the top left.
        curve = MathF.Max(curve, p.Y + 0.2f);
        float tip = Line(p, new Vector2(-0.56f, -0.2f), new Vector2(-0.56f, 0.05f), 0.16f);
        return MathF.Min(MathF.Min(eye, shank), MathF.Min(curve, tip));
    }

    /// <summary>A marker over a tree: a ring with four ticks and a dot in the middle.</summary>
    private static float TreeMark(Vector2 p)
    {
        float ring = Ring(p, Vector2.Zero, 0.66f, 0.14f);
        float ticks = MathF.Min(
            MathF.Min(Line(p, new Vector2(0f, 0.62f), new Vector2(0f, 0.86f), 0.12f), Line(p, new Vector2(0f, -0.62f), new Vector2(0f, -0.86f), 0.12f)),
            MathF.Min(Line(p, new Vector2(0.62f, 0f), new Vector2(0.86f, 0f), 0.12f), Line(p, new Vector2(-0.62f, 0f), new Vector2(-0.86f, 0f), 0.12f)));
        return MathF.Min(MathF.Min(ring, ticks), Circle(p, Vector2.Zero, 0.2f));
    }

    /// <summary>A hand pointing up, the fingertip at the top middle: the index finger over a closed fist and a thumb.</summary>
    private static float Hand(Vector2 p)
    {
        float finger = Line(p, new Vector2(-0.08f, 0.72f), new Vector2(-0.08f, -0.1f), 0.3f);
        float fist = Box(p, new Vector2(0.1f, -0.42f), new Vector2(0.36f, 0.36f), 0.16f);
        float thumb = Line(p, new Vector2(-0.3f, -0.32f), new Vector2(-0.52f, -0.02f), 0.22f);
        // Creases between the folded fingers.
        float creases = float.MaxValue;
        for (int i = 0; i < 2; i++) creases = MathF.Min(creases, Box(p, new Vector2(0.3f, -0.2f - i * 0.22f), new Vector2(0.2f, 0.025f)));
        return MathF.Max(MathF.Min(MathF.Min(finger, fist), thumb), -creases);
    }

    private static float Pointer(Vector2 p) => Polygon(p, [new(-0.55f, 0.85f), new(-0.55f, -0.45f), new(-0.22f, -0.15f), new(0.02f, -0.8f), new(0.22f, -0.7f), new(-0.02f, -0.05f), new(0.42f, -0.05f)]);
}

/// <summary>Puts the HUD icons on the engine's assets when the HUD is made.</summary>
public sealed class HudIconSet : Component
{
    protected override void Awake()
    {
        HudIcons.Install(Engine);
        MudSplashPicture.Install(Engine);
        RainDropPicture.Install(Engine);
    }
}
