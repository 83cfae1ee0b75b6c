/*
 * Builds a small engine scene for the terrain tests and advances it by a set number of frames. A
 * test creates the world, adds patches through Mud or Surface and a truck through Truck, then
 * alternates between moving the truck's placement and calling Step or Run. Wheels are children of
 * the truck, so moving the body carries them along. Disposing the world disposes its engine.
 */
using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Terrain;

/// <summary>
/// A weightless truck body with wheels that the test moves by hand over mud patches and
/// water, stepped one 0.02 s physics step per frame.
/// </summary>
internal sealed class MudWorld : IDisposable
{
    public const float Frame = 0.02f;
    /// <summary>
    /// The drag tests expect this value plus 0.25 for each wheel in each patch, such as 0.1 + 0.5
    /// for two wheels, and exactly this value again after leaving.
    /// </summary>
    public const float BaseDrag = 0.1f;

    public MudWorld()
    {
        Engine = new Engine();
        // Must equal the frame time that Step passes to RunFrame, or frames and physics steps no
        // longer pair up one to one.
        Engine.Time.FixedStep = Frame;
        PhysicsWorld.Of(Engine);
    }

    public Engine Engine { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds because a float quotient can land just under a whole number, and a plain cast would
    /// then lose a frame: 0.3 s must give 15.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>A flat grid of (n+1)^2 vertices, spacing apart, centred on the object's origin.</summary>
    public static Mesh Grid(int n, float spacing, int duplicateRow = -1)
    {
        var positions = new List<Vector3>();
        float half = n * spacing / 2f;
        // Rows run along x, so vertex (x, z) has index z * (n + 1) + x, which tests rely on.
        // Grid(20, 0.25) spans -2.5 to 2.5 and has its centre at 10 * 21 + 10 = 220.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                positions.Add(new Vector3(x * spacing - half, 0f, z * spacing - half));
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // This winding makes both triangles face up (+Y); for n = 1 they are 0, 2, 1 and
                // 1, 2, 3.
                tris.AddRange([a, c, b, b, c, d]);
            }
        // Appended after the grid so that earlier indices hold; no triangle uses the copies. Row
        // 10 of a 20 grid is repeated from index 441 on, and a negative row adds none.
        if (duplicateRow >= 0)
            for (int x = 0; x <= n; x++) positions.Add(positions[duplicateRow * (n + 1) + x]);
        var mesh = new Mesh("grid");
        mesh.SetVertices(positions.ToArray());
        mesh.SetTriangles(tris.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public SceneObject Surface<T>(string name, string tag, Vector3 position, Mesh mesh, Vector3 triggerSize) where T : Component, new()
    {
        Engine.BeginBatch();
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.Placement.Position = position;
        o.AddComponent<MeshRenderer>().mesh = mesh;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = triggerSize;
        // The component under test goes on last, when tag, mesh and trigger are already set.
        o.AddComponent<T>();
        Engine.EndBatch();
        return o;
    }

    /// <summary>
    /// The trigger's 5 x 5 base matches the default grid (20 * 0.25) and stays that size for a mesh
    /// passed in.
    /// </summary>
    public SceneObject Mud(Vector3 position, Mesh? mesh = null) =>
        Surface<VertexEditer>("Mud", WheelMudder.MudTag, position, mesh ?? Grid(20, 0.25f), new Vector3(5f, 1f, 5f));

    /// <summary>The truck: a body box (with a body-mode mudder) and wheels at the given local hub points.</summary>
    public RigidBody Truck(Vector3 position, float wheelRadius, params Vector3[] wheels)
    {
        Engine.BeginBatch();
        var truck = Engine.CreateObject("Truck");
        truck.Placement.Position = position;
        var box = truck.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 4f);
        truck.AddComponent<WheelMudder>().body = true;
        var body = truck.AddComponent<RigidBody>();
        body.Mass = 1000f;
        body.Drag = BaseDrag;
        body.UseGravity = false;
        // Kinematic and without gravity, the body stays where the test puts it.
        body.IsKinematic = true;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = Engine.CreateObject("Wheel" + i, truck.Placement);
            w.Placement.LocalPosition = wheels[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = wheelRadius;
            // Without suspension travel the wheel stays at its hub, so its bottom is simply hub
            // height minus radius, such as 0.3 - 0.5 = -0.2.
            wc.SuspensionDistance = 0f;
            w.AddComponent<WheelMudder>();
        }
        Engine.EndBatch();
        return body;
    }

    public void Dispose() => Engine.Dispose();
}
