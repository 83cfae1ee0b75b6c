using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Raylib_cs;

namespace Mirehaul.Platform.Hosting;

/// <summary>
/// The physics debug view of the window: F3 switches it on and off (off at start). Draws the
/// colliders, triggers, wheel rays and contact points near the main camera over the picture.
/// </summary>
internal sealed class PhysicsDebugOverlay : IScreenOverlay
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;
    private const float Reach = 60f;

    private readonly Engine engine;
    private readonly List<DebugLine> lines = new();
    private readonly List<DebugPoint> points = new();

    public PhysicsDebugOverlay(Engine engine) => this.engine = engine;

    public int OverlayOrder => 900; // above the 3D picture, below the UI

    /// <summary>Reads the toggle key; the host calls it once a frame.</summary>
    public void HandleKey()
    {
        if (!Raylib.IsKeyPressed(ToggleKey)) return;
        var world = engine.GetSystem<PhysicsWorld>();
        if (world == null) return;
        world.DebugOverlay = !world.DebugOverlay;
        engine.Log.Info("physics debug view " + (world.DebugOverlay ? "on" : "off"));
    }

    public void DrawOverlay()
    {
        var world = engine.GetSystem<PhysicsWorld>();
        var camera = Camera.Main(engine);
        if (world is not { DebugOverlay: true } || camera == null) return;
        lines.Clear();
        points.Clear();
        world.CollectDebugGeometry(lines, points, camera.Placement.Position, Reach);
        float near = camera.nearClipPlane;
        foreach (var l in lines)
        {
            var a = camera.WorldToScreenPoint(l.From);
            var b = camera.WorldToScreenPoint(l.To);
            if (a.Z <= near || b.Z <= near) continue; // behind the camera: projecting would fold it over
            Raylib.DrawLineEx(ToWindow(a), ToWindow(b), 1.5f, ToRaylib(l.Color));
        }
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p.Position);
            if (s.Z > near) Raylib.DrawCircleV(ToWindow(s), 3f, ToRaylib(p.Color));
        }
    }

    /// <summary>Screen points count from the bottom left; the window draws from the top left.</summary>
    private Vector2 ToWindow(Vector3 screen) => new(screen.X, engine.Screen.Height - screen.Y);

    private static Raylib_cs.Color ToRaylib(Core.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));
}
