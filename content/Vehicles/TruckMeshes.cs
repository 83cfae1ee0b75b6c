using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Vehicles;

/// <summary>
/// The truck's models, built from solids in the truck's own frame (metres, +Z forward, ground at
/// y = 0). Sub-meshes follow the material order the prefab gives each part.
/// </summary>
public static class TruckMeshes
{
    /// <summary>Names of the parts this class builds.</summary>
    public static readonly IReadOnlyList<string> Parts =
        ["body", "cover", "wheel", "steering_wheel", "gear_knob", "winch_crank", "mud_clump", "trailer"];

    public static bool Has(string part) => Parts.Contains(part);

    /// <summary>Builds a part; throws <see cref="ArgumentException"/> for a name not in <see cref="Parts"/>.</summary>
    public static Mesh Build(string part)
    {
        var b = new MeshBuilder();
        switch (part)
        {
            case "body": Body(b); break;
            case "cover": Cover(b); break;
            case "wheel": Wheel(b, 0.58f, 0.46f, WheelDetail[0]); break;
            case "steering_wheel": SteeringWheel(b); break;
            case "gear_knob": GearKnob(b); break;
            case "winch_crank": WinchCrank(b); break;
            case "mud_clump": MudClump(b, ClumpDetail[0]); break;
            case "trailer": Trailer(b); break;
            default: throw new ArgumentException($"no truck part is built under the name '{part}'");
        }
        var mesh = b.ToMesh("truck " + part);
        return mesh;
    }

    // Sub-meshes of the body: paint, glass, dark metal, lamps, tail and brake lamps, reversing lamps.
    private const int Paint = 0, Glass = 1, Dark = 2, Lights = 3;

    /// <summary>The body's sub-mesh of the red tail lamps, lit brighter while braking.</summary>
    public const int TailLamps = 4;

    /// <summary>The body's sub-mesh of the white reversing lamps.</summary>
    public const int ReversingLamps = 5;

    private static void Body(MeshBuilder b)
    {
        // Ladder frame, axles and bumpers.
        b.SubMesh = Dark;
        Block(b, new(-0.55f, 0.74f, -3.55f), new(-0.35f, 0.98f, 3.35f));
        Block(b, new(0.35f, 0.74f, -3.55f), new(0.55f, 0.98f, 3.35f));
        foreach (float z in new[] { 2.45f, -1.35f, -2.75f })
        {
            AxleAlongX(b, new(0f, 0.58f, z), 0.11f, 1.9f);
            Block(b, new(-0.28f, 0.48f, z - 0.28f), new(0.28f, 0.78f, z + 0.28f)); // differential
        }
        Block(b, new(-1.25f, 0.72f, 3.35f), new(1.25f, 1.02f, 3.6f));             // front bumper
        AxleAlongX(b, new(0f, 0.87f, 3.72f), 0.16f, 0.9f);                         // winch drum
        Block(b, new(-0.5f, 0.7f, 3.6f), new(-0.42f, 1.02f, 3.82f));
        Block(b, new(0.42f, 0.7f, 3.6f), new(0.5f, 1.02f, 3.82f));
        Block(b, new(-1.2f, 0.78f, -3.7f), new(1.2f, 0.98f, -3.5f));               // rear bumper
        // Tow hooks and steps.
        Block(b, new(-0.95f, 0.55f, 3.5f), new(-0.75f, 0.72f, 3.7f));
        Block(b, new(0.75f, 0.55f, 3.5f), new(0.95f, 0.72f, 3.7f));
        Block(b, new(-1.32f, 0.95f, 1.2f), new(-1.12f, 1.02f, 1.75f));
        Block(b, new(1.12f, 0.95f, 1.2f), new(1.32f, 1.02f, 1.75f));
        // Fuel tank and tool box between the axles.
        CylinderAlongZ(b, new(-0.92f, 0.88f, -0.4f), 0.28f, 1.1f);
        Block(b, new(0.62f, 0.68f, -0.7f), new(1.18f, 1.08f, 0.5f));
        // Exhaust stack beside the cab.
        CylinderUp(b, new(1.22f, 1.1f, 0.72f), 0.08f, 2.05f);
        Block(b, new(1.12f, 1.5f, 0.62f), new(1.32f, 2.4f, 0.66f));

        // Bonnet, radiator and front wings.
        b.SubMesh = Paint;
        Block(b, new(-0.98f, 1.0f, 2.15f), new(0.98f, 1.78f, 3.38f), topInsetX: 0.1f, topInsetFront: 0.18f);
        Wing(b, -1.0f, 2.45f);
        Wing(b, 1.0f, 2.45f);
        // Cab: a shell with open windows, so the driver and passenger are seen through them.
        CabShell(b);
        Block(b, new(-1.12f, 2.95f, 0.8f), new(1.12f, 3.03f, 2.05f));
        // Bed: floor, sides, headboard and tailgate.
        Block(b, new(-1.25f, 1.0f, -3.6f), new(1.25f, 1.2f, 0.62f));
        Block(b, new(-1.25f, 1.2f, -3.6f), new(-1.19f, 1.75f, 0.62f));
        Block(b, new(1.19f, 1.2f, -3.6f), new(1.25f, 1.75f, 0.62f));
        Block(b, new(-1.25f, 1.2f, 0.56f), new(1.25f, 1.75f, 0.62f));
        Block(b, new(-1.25f, 1.2f, -3.6f), new(1.25f, 1.75f, -3.54f));
        // Rear mudguards over the tandem.
        Block(b, new(-1.3f, 1.22f, -3.45f), new(-0.85f, 1.27f, -0.65f));
        Block(b, new(0.85f, 1.22f, -3.45f), new(1.3f, 1.27f, -0.65f));

        // Grille slats, mirror arms, door lines and handles.
        b.SubMesh = Dark;
        Block(b, new(-0.72f, 1.08f, 3.37f), new(0.72f, 1.62f, 3.41f));
        for (int i = 0; i < 7; i++)
        {
            float x = -0.6f + i * 0.2f;
            Block(b, new(x - 0.035f, 1.1f, 3.4f), new(x + 0.035f, 1.6f, 3.44f));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            Block(b, new(side * 1.18f - 0.03f, 2.1f, 2.02f), new(side * 1.55f + 0.03f, 2.14f, 2.06f));
            Block(b, new(side * 1.5f - 0.06f, 1.85f, 1.98f), new(side * 1.5f + 0.06f, 2.35f, 2.1f));
            Block(b, new(side * 1.185f - 0.01f, 1.05f, 0.98f), new(side * 1.185f + 0.01f, 2.72f, 1.0f));
            Block(b, new(side * 1.19f - 0.02f, 1.95f, 1.1f), new(side * 1.19f + 0.02f, 1.99f, 1.3f));
        }

        CabInterior(b);

        // Windscreen, side and back windows, standing just proud of the cab.
        b.SubMesh = Glass;
        Block(b, new(-0.98f, 2.05f, 2.08f), new(0.98f, 2.78f, 2.12f), topInsetFront: -0.1f);
        foreach (float side in new[] { -1f, 1f })
            Block(b, new(side * 1.19f - 0.02f, 2.05f, 1.05f), new(side * 1.19f + 0.02f, 2.72f, 1.98f));
        Block(b, new(-0.7f, 2.2f, 0.72f), new(0.7f, 2.7f, 0.76f));

        // Headlamps, indicator and roof lamps.
        b.SubMesh = Lights;
        foreach (float side in new[] { -1f, 1f })
        {
            DiscFacingZ(b, new(side * 0.8f, 1.3f, 3.39f), 0.15f);
            Block(b, new(side * 1.05f - 0.08f, 0.84f, 3.6f), new(side * 1.05f + 0.08f, 0.92f, 3.62f));
        }
        for (int i = 0; i < 3; i++) Block(b, new(-0.35f + i * 0.3f, 3.03f, 1.95f), new(-0.25f + i * 0.3f, 3.1f, 2.03f));
        // Rear lamps on the bumper: red outboard, white reversing lamps inboard.
        b.SubMesh = TailLamps;
        foreach (float side in new[] { -1f, 1f })
            Block(b, new(side * 1.01f - 0.11f, 0.81f, -3.72f), new(side * 1.01f + 0.11f, 0.95f, -3.7f));
        b.SubMesh = ReversingLamps;
        foreach (float side in new[] { -1f, 1f })
            Block(b, new(side * 0.76f - 0.07f, 0.83f, -3.72f), new(side * 0.76f + 0.07f, 0.93f, -3.7f));
    }

    // The cab's walls in paint: floor, roof, the front below the windscreen and the frame round
    // it, the doors below and the pillars beside the side windows, the back wall round its window.
    private static void CabShell(MeshBuilder b)
    {
        const float x = 1.18f, wall = 0.06f, floor = 1.0f, sill = 2.05f, roof = 2.95f, back = 0.75f, front = 2.15f;
        Block(b, new(-x, floor, back), new(x, floor + wall, front));
        Block(b, new(-x, roof - wall, back), new(x, roof, front));
        Block(b, new(-x, floor, front - wall), new(x, sill, front));
        Block(b, new(-x, 2.78f, front - wall), new(x, roof, front));
        foreach (float side in new[] { -1f, 1f })
        {
            Block(b, new(side > 0 ? 0.98f : -x, sill, front - wall), new(side > 0 ? x : -0.98f, 2.78f, front));
            Block(b, new(side > 0 ? x - wall : -x, floor, back), new(side > 0 ? x : -x + wall, sill, front));
            Block(b, new(side > 0 ? x - wall : -x, sill, 1.98f), new(side > 0 ? x : -x + wall, roof, front));
            Block(b, new(side > 0 ? x - wall : -x, sill, back), new(side > 0 ? x : -x + wall, roof, 1.05f));
            Block(b, new(side > 0 ? x - wall : -x, 2.72f, back), new(side > 0 ? x : -x + wall, roof, front));
            Block(b, new(side > 0 ? 0.7f : -x, 2.2f, back), new(side > 0 ? x : -0.7f, 2.7f, back + wall));
        }
        Block(b, new(-x, floor, back), new(x, 2.2f, back + wall));
        Block(b, new(-x, 2.7f, back), new(x, roof, back + wall));
    }

    // Dark fittings inside the cab: the dashboard, two seats, the gear tunnel and a grab handle
    // on the passenger's door pillar.
    private static void CabInterior(MeshBuilder b)
    {
        Block(b, new(-1.12f, 1.78f, 1.86f), new(1.12f, 1.98f, 2.09f));
        Block(b, new(-1.12f, 1.98f, 1.95f), new(1.12f, 2.02f, 2.09f));
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            Block(b, new(x - 0.27f, 1.4f, 0.86f), new(x + 0.27f, 1.6f, 1.5f));
            Block(b, new(x - 0.27f, 1.6f, 0.8f), new(x + 0.27f, 2.4f, 0.94f), topInsetX: 0.04f);
        }
        Block(b, new(-0.2f, 1.06f, 1.1f), new(0.15f, 1.5f, 1.9f));
        Block(b, new(1.02f, 1.9f, 1.42f), new(1.1f, 2.0f, 1.62f));
    }

    /// <summary>The canvas over the bed: upright sides and an arched roof on dark hoops.</summary>
    private static void Cover(MeshBuilder b)
    {
        const float zBack = -3.5f, zFront = 0.55f, x = 1.2f, y0 = 1.72f, y1 = 2.6f, arch = 0.32f;
        b.SubMesh = 0;
        Block(b, new(-x, y0, zBack), new(-x + 0.04f, y1, zFront));
        Block(b, new(x - 0.04f, y0, zBack), new(x, y1, zFront));
        const int segments = 12;
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            float a = MathF.PI * t;
            var p = new Vector3(-x * MathF.Cos(a), y1 + arch * MathF.Sin(a), 0f);
            var n = Vector3.Normalize(new Vector3(-MathF.Cos(a) / x, MathF.Sin(a) / arch, 0f));
            b.AddVertex(p with { Z = zBack }, n, new Vector2(t * 3f, 0f));
            b.AddVertex(p with { Z = zFront }, n, new Vector2(t * 3f, 4f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
        // Front and back ends of the roof and sides.
        foreach (float z in new[] { zBack, zFront })
        {
            var n = new Vector3(0f, 0f, MathF.Sign(z));
            int centre = b.VertexCount;
            b.AddVertex(new Vector3(0f, y1, z), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.PI * i / segments;
                b.AddVertex(new Vector3(-x * MathF.Cos(a), y1 + arch * MathF.Sin(a), z), n, new Vector2(0.5f, 1f));
            }
            for (int i = 0; i < segments; i++) b.AddTriangleFacing(centre, centre + 1 + i, centre + 2 + i, n);
            Block(b, new(-x, y0, z - 0.02f), new(x, y1, z + 0.02f));
        }
        // Hoops and tie-down ropes.
        b.SubMesh = 1;
        foreach (float z in new[] { -3.0f, -2.0f, -1.0f, 0.0f })
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
                var p0 = new Vector3(-(x + 0.02f) * MathF.Cos(a0), y1 + (arch + 0.02f) * MathF.Sin(a0), z);
                var p1 = new Vector3(-(x + 0.02f) * MathF.Cos(a1), y1 + (arch + 0.02f) * MathF.Sin(a1), z);
                Strut(b, p0, p1, 0.035f);
            }
            Block(b, new(-x - 0.02f, y0, z - 0.03f), new(-x + 0.06f, y1, z + 0.03f));
            Block(b, new(x - 0.06f, y0, z - 0.03f), new(x + 0.02f, y1, z + 0.03f));
        }
    }

    /// <summary>A knobbly off-road tyre (sub-mesh 0) on a steel rim with a hub (sub-mesh 1); axle along X, centred.</summary>
    // Seen from the follow camera a wheel is 40 to 90 pixels across at 1280x720. From 3 of its
    // sizes away (about 150 pixels) its round parts have half the segments, their outline
    // within about a pixel of the detailed one's; from 9 (about 50) the wheel nuts, 4 cm blocks
    // in the rim's own material under two pixels across, are left out. The lugs stay: they show.
    private static readonly (int Tread, int Disc, int Hub, bool Nuts, float From)[] WheelDetail =
        [(44, 24, 16, true, 0f), (22, 12, 8, true, 3f), (22, 12, 8, false, 9f)];

    private static void Wheel(MeshBuilder b, float radius, float width, (int Tread, int Disc, int Hub, bool Nuts, float From) detail)
    {
        const int lugs = 22;
        float body = radius - 0.06f;
        b.SubMesh = 0;
        AxleAlongX(b, Vector3.Zero, body, width, segments: detail.Tread, caps: false);
        // Side walls: rings from the rim out to the tread.
        foreach (float side in new[] { -1f, 1f })
            Ring(b, new Vector3(side * width * 0.5f, 0f, 0f), side, 0.33f, body, detail.Tread);
        // Lugs in two staggered rows, chevron fashion.
        for (int i = 0; i < lugs; i++)
        {
            float a = i * MathF.Tau / lugs;
            foreach (float row in new[] { -1f, 1f })
            {
                float angle = a + row * 0.07f;
                var m = Matrix4x4.CreateRotationX(angle);
                int first = b.VertexCount;
                Block(b, new(row > 0 ? 0.01f : -width * 0.5f - 0.02f, body - 0.01f, -0.07f),
                         new(row > 0 ? width * 0.5f + 0.02f : -0.01f, radius, 0.07f));
                b.Transform(first, Matrix4x4.CreateRotationY(row * 0.25f) * m);
            }
        }
        // Rim discs, hub and nuts on both faces (the model turns either way).
        b.SubMesh = 1;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (width * 0.5f - 0.06f);
            DiscFacingX(b, new Vector3(x, 0f, 0f), side, 0.34f, detail.Disc);
            AxleAlongX(b, new Vector3(x + side * 0.04f, 0f, 0f), 0.12f, 0.08f, segments: detail.Hub);
            for (int k = 0; detail.Nuts && k < 8; k++)
            {
                float a = k * MathF.Tau / 8f;
                var c = new Vector3(x + side * 0.01f, 0.2f * MathF.Sin(a), 0.2f * MathF.Cos(a));
                Block(b, c - new Vector3(0.02f, 0.025f, 0.025f), c + new Vector3(0.02f, 0.025f, 0.025f));
            }
        }
    }

    /// <summary>A ring with three spokes in the XY plane (it turns about Z), hub at the origin; one dark sub-mesh.</summary>
    private static void SteeringWheel(MeshBuilder b)
    {
        const float r = 0.21f;
        const int segments = 20;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Strut(b, new Vector3(r * MathF.Cos(a0), r * MathF.Sin(a0), 0f), new Vector3(r * MathF.Cos(a1), r * MathF.Sin(a1), 0f), 0.025f);
        }
        foreach (float a in new[] { 0f, MathF.PI, 1.5f * MathF.PI })
            Strut(b, Vector3.Zero, new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f), 0.018f);
        CylinderAlongZ(b, new Vector3(0f, 0f, -0.22f), 0.035f, 0.22f);
    }

    /// <summary>A lever with a ball knob (sub-mesh 0 the lever, 1 the knob), pivot at the origin.</summary>
    private static void GearKnob(MeshBuilder b)
    {
        b.SubMesh = 0;
        CylinderUp(b, new Vector3(0f, 0f, 0f), 0.015f, 0.32f);
        Block(b, new(-0.06f, -0.02f, -0.06f), new(0.06f, 0.02f, 0.06f));
        b.SubMesh = 1;
        int first = b.VertexCount;
        Shapes.Sphere(b, 0.045f, 12, 8);
        b.Transform(first, Matrix4x4.CreateTranslation(0f, 0.34f, 0f));
    }

    /// <summary>A winch crank: an arm off the drum's shaft and a handle, shaft along X at the origin.</summary>
    private static void WinchCrank(MeshBuilder b)
    {
        b.SubMesh = 0;
        AxleAlongX(b, new Vector3(0.04f, 0f, 0f), 0.03f, 0.08f, segments: 10);
        Strut(b, new Vector3(0.08f, 0f, 0f), new Vector3(0.08f, 0.22f, 0f), 0.025f);
        b.SubMesh = 1;
        AxleAlongX(b, new Vector3(0.16f, 0.22f, 0f), 0.025f, 0.16f, segments: 10);
    }

    /// <summary>
    /// A one-axle drawbar trailer in its own frame: an open bed with side boards (sub-mesh 0,
    /// paint), the frame, axle, mudguards and an A-frame drawbar whose eye is at z = 3.6 (sub-mesh 1).
    /// </summary>
    private static void Trailer(MeshBuilder b)
    {
        b.SubMesh = 0;
        Block(b, new(-1.2f, 1.0f, -2.3f), new(1.2f, 1.2f, 2.2f));
        Block(b, new(-1.2f, 1.2f, -2.3f), new(-1.14f, 1.7f, 2.2f));
        Block(b, new(1.14f, 1.2f, -2.3f), new(1.2f, 1.7f, 2.2f));
        Block(b, new(-1.2f, 1.2f, 2.14f), new(1.2f, 1.7f, 2.2f));
        Block(b, new(-1.2f, 1.2f, -2.3f), new(1.2f, 1.7f, -2.24f));
        b.SubMesh = 1;
        Block(b, new(-0.5f, 0.78f, -2.3f), new(-0.35f, 1.0f, 2.2f));
        Block(b, new(0.35f, 0.78f, -2.3f), new(0.5f, 1.0f, 2.2f));
        AxleAlongX(b, new(0f, 0.58f, -0.3f), 0.1f, 1.9f);
        Block(b, new(-1.3f, 1.22f, -1.1f), new(-0.85f, 1.26f, 0.5f));
        Block(b, new(0.85f, 1.22f, -1.1f), new(1.3f, 1.26f, 0.5f));
        Strut(b, new(-0.45f, 0.9f, 2.2f), new(0f, 0.82f, 3.45f), 0.09f);
        Strut(b, new(0.45f, 0.9f, 2.2f), new(0f, 0.82f, 3.45f), 0.09f);
        AxleAlongX(b, new(0f, 0.82f, 3.55f), 0.1f, 0.06f, segments: 12);
        foreach (float side in new[] { -1f, 1f })
            Block(b, new(side * 1.0f - 0.1f, 0.84f, -2.34f), new(side * 1.0f + 0.1f, 0.96f, -2.31f));
    }

    /// <summary>
    /// Coarser copies of a part for when it shows small, coarsest last, each with the distance
    /// in the part's own sizes from which it is drawn (see <see cref="LodSwitch.perSize"/>);
    /// empty for parts that always show large enough to need their one model.
    /// </summary>
    public static (Mesh Mesh, float From)[] BuildCoarser(string part) => part switch
    {
        "mud_clump" => Coarser(part, ClumpDetail, static (b, d) => MudClump(b, d), static d => d.From),
        "wheel" => Coarser(part, WheelDetail, static (b, d) => Wheel(b, 0.58f, 0.46f, d), static d => d.From),
        _ => [],
    };

    private static (Mesh Mesh, float From)[] Coarser<T>(string part, T[] details, Action<MeshBuilder, T> build, Func<T, float> from)
    {
        var coarser = new (Mesh, float)[details.Length - 1];
        for (int i = 1; i < details.Length; i++)
        {
            var b = new MeshBuilder();
            build(b, details[i]);
            coarser[i - 1] = (b.ToMesh($"truck {part} {i}"), from(details[i]));
        }
        return coarser;
    }

    // A clump on a tyre seen from the follow camera is 5 to 30 pixels across, and every one of
    // its 120 triangles costs the software rasteriser about as much as a larger one. The coarser
    // clumps keep some of its vertices (the widest and lowest among them, so its bounds stay
    // the same) and take over where their outline lies within about a pixel of the detailed
    // one's at 1280x720 (a 58-degree view): from 15 sizes away (about 28 pixels across) without
    // two of its rings, and from 40 (about 11) with every other segment of the rest.
    private const int ClumpSegments = 10, ClumpRings = 7;

    private static readonly (int SegmentStep, int FirstSegment, int[] Rings, float From)[] ClumpDetail =
        [(1, 0, [0, 1, 2, 3, 4, 5, 6, 7], 0f), (1, 0, [0, 2, 3, 4, 6, 7], 15f), (2, 1, [0, 3, 4, 6, 7], 40f)];

    /// <summary>A lumpy clod about one metre across (scaled down where thrown).</summary>
    private static void MudClump(MeshBuilder b, (int SegmentStep, int FirstSegment, int[] Rings, float From) detail)
    {
        int first = b.VertexCount;
        Shapes.SphereGridPart(b, 0.5f, ClumpSegments, ClumpRings, detail.SegmentStep, detail.FirstSegment, detail.Rings);
        for (int i = first; i < b.VertexCount; i++)
        {
            var p = b.PositionOf(i);
            float bump = 1f + 0.18f * MathF.Sin(p.X * 11f) * MathF.Cos(p.Z * 9f) + 0.1f * MathF.Sin(p.Y * 13f);
            b.SetPosition(i, new Vector3(p.X * bump, p.Y * bump * 0.6f, p.Z * bump));
        }
    }

    // ---- solids ---------------------------------------------------------------------------

    /// <summary>A box between two corners; the top face may be pulled in at the sides and at the front (+Z).</summary>
    private static void Block(MeshBuilder b, Vector3 min, Vector3 max, float topInsetX = 0f, float topInsetFront = 0f)
    {
        int first = b.VertexCount;
        Shapes.Box(b, max - min);
        b.Transform(first, Matrix4x4.CreateTranslation((min + max) * 0.5f));
        if (topInsetX == 0f && topInsetFront == 0f) return;
        float midX = (min.X + max.X) * 0.5f;
        for (int i = first; i < b.VertexCount; i++)
        {
            var p = b.PositionOf(i);
            if (p.Y < max.Y - 1e-4f) continue;
            float x = p.X + (p.X < midX ? topInsetX : -topInsetX);
            float z = p.Z > (min.Z + max.Z) * 0.5f ? p.Z - topInsetFront : p.Z;
            b.SetPosition(i, new Vector3(x, p.Y, z));
        }
    }

    /// <summary>A thin square bar from one point to another.</summary>
    private static void Strut(MeshBuilder b, Vector3 from, Vector3 to, float thickness)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return;
        int first = b.VertexCount;
        Shapes.Box(b, new Vector3(thickness, length + thickness, thickness));
        var up = d / length;
        var rotation = RotationFromUp(up);
        b.Transform(first, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((from + to) * 0.5f));
    }

    private static Quaternion RotationFromUp(Vector3 up)
    {
        float dot = Vector3.Dot(Vector3.UnitY, up);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static void CylinderUp(MeshBuilder b, Vector3 bottom, float radius, float height, int segments = 14)
    {
        int first = b.VertexCount;
        Shapes.Cylinder(b, radius, radius, height, segments);
        b.Transform(first, Matrix4x4.CreateTranslation(bottom));
    }

    /// <summary>A cylinder along X centred on <paramref name="centre"/>.</summary>
    private static void AxleAlongX(MeshBuilder b, Vector3 centre, float radius, float length, int segments = 16, bool caps = true)
    {
        int first = b.VertexCount;
        Shapes.Cylinder(b, radius, radius, length, segments, caps);
        b.Transform(first, Matrix4x4.CreateTranslation(0f, -length * 0.5f, 0f) * Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A cylinder along Z centred on <paramref name="centre"/>.</summary>
    private static void CylinderAlongZ(MeshBuilder b, Vector3 centre, float radius, float length, int segments = 16)
    {
        int first = b.VertexCount;
        Shapes.Cylinder(b, radius, radius, length, segments);
        b.Transform(first, Matrix4x4.CreateTranslation(0f, -length * 0.5f, 0f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));
    }

    private static void DiscFacingZ(MeshBuilder b, Vector3 centre, float radius)
    {
        int first = b.VertexCount;
        Shapes.Cylinder(b, radius, radius, 0.04f, 16);
        b.Transform(first, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));
    }

    private static void DiscFacingX(MeshBuilder b, Vector3 centre, float side, float radius, int segments)
    {
        int first = b.VertexCount;
        Shapes.Cylinder(b, radius, radius, 0.03f, segments);
        b.Transform(first, Matrix4x4.CreateRotationZ(-side * MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A flat ring facing along ±X between two radii.</summary>
    private static void Ring(MeshBuilder b, Vector3 centre, float side, float inner, float outer, int segments)
    {
        var n = new Vector3(side, 0f, 0f);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            b.AddVertex(centre + dir * inner, n, new Vector2((float)i / segments, 0f));
            b.AddVertex(centre + dir * outer, n, new Vector2((float)i / segments, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            b.AddTriangleFacing(a, a + 2, a + 3, n);
            b.AddTriangleFacing(a, a + 3, a + 1, n);
        }
    }

    /// <summary>A front wing: a curved sheet over the wheel at <paramref name="x"/>, <paramref name="z"/>.</summary>
    private static void Wing(MeshBuilder b, float x, float z)
    {
        const int segments = 10;
        const float radius = 0.74f, width = 0.5f, hubY = 0.6f;
        float x0 = x + (x < 0f ? -width * 0.6f : -width * 0.4f);
        float x1 = x0 + width;
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * (0.1f + 0.8f * i / segments);
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var p = new Vector3(0f, hubY, z) + dir * radius;
            b.AddVertex(p with { X = x0 }, dir, new Vector2(0f, (float)i / segments));
            b.AddVertex(p with { X = x1 }, dir, new Vector2(1f, (float)i / segments));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
    }
}
