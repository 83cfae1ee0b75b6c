using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Bench;

/// <summary>
/// The winch on the first level's last stage: the truck set down in neutral at the near end of
/// the deep mud, hooked to a tree ahead and dragged through the mud by the winch with the lever
/// up, headless at 60 frames a second, while a wheel is in the mud, the truck moves and the cable
/// is longer than 4 (it lets go under 3), over and over from the same set-down; then
/// a search with 20 trees in reach held open. Simulated seconds per wall second while hooked,
/// and bytes allocated per frame in both.
/// </summary>
internal static class WinchBench
{
    private const float Frame = 1f / 60f;
    private const int Markers = 20;
    private const int WarmUpPulls = 2;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        engine.Store.SetInt(StoredKeys.Stage, 3);
        if (!engine.Scenes.LoadNow("Level1")) throw new InvalidOperationException(engine.Scenes.LastError);
        Step(engine, 1f);
        var canvas = engine.Find("Canvas")!;
        var winch = canvas.GetComponent<Hooker>()!;
        var search = canvas.GetComponent<TreeHookFinder>()!;
        var truck = engine.FindWithTag("Player")!;
        var body = truck.GetComponent<RigidBody>()!;
        var car = truck.GetComponent<VLK_CarControllerV3>()!;
        var controls = OnScreenControls.Find(engine, ControlSource.Bot)!;

        // Into the middle of the nearest deep mud, heading as the road does there.
        var mud = engine.FindAllWithTag("Wheel")
            .Where(o => o.GetComponentsInChildren<Collider>().Any(c => c.Material?.Name == "DeepMud"))
            .OrderBy(o => Vector3.Distance(o.Placement.Position, truck.Placement.Position)).First().Placement;
        foreach (var tree in engine.FindAllWithTag("Tree")) tree.SetActive(false);
        var hook = engine.FindWithTag("HookPoint")!.Placement;
        controls.SetSelector(1);
        controls.SetKnob(2);
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1";
        int frames = (int)(seconds / Frame), hookedFrames = 0, allocating = 0, passes = 0;
        long bytes = 0;
        double wall = 0, pulled = 0;
        // Pass after pass the truck is set down at the near end of the patch, so the pull drags
        // it through the whole patch; the cable stays on the tree, which stands 17 ahead of the
        // first set-down, and the timing runs while hooked with a wheel in the mud.
        void SetDown()
        {
            truck.Placement.SetPositionAndRotation(mud.Position - mud.Forward * 5f + Vector3.UnitY * 1.2f, mud.Rotation);
            body.Velocity = body.AngularVelocity = Vector3.Zero;
        }
        SetDown();
        Step(engine, 2f);
        Tree(engine, hook, 17f, 0f);
        controls.PressSearch();
        Step(engine, 0.1f);
        if (!controls.HookMarker(0)) throw new InvalidOperationException("no marker to hook");
        Step(engine, 0.5f);
        while (hookedFrames < frames && passes < 50 + WarmUpPulls)
        {
            passes++;
            SetDown();
            controls.SetPower(0f);
            Step(engine, 2f);
            if (!winch.Connected) throw new InvalidOperationException($"pass {passes}: the winch let go while the truck settled");
            controls.SetPower(0.6f);
            Step(engine, 0.5f);
            var start = truck.Placement.Position;
            // The first pulls lay the first ruts, marks and spray: the pools of those grow once.
            bool warmUp = passes <= WarmUpPulls;
            int stalled = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; hookedFrames < frames && winch.Connected && stalled < 60 && Vector3.Distance(hook.Position, winch.Tree!.Position) > 4f && car.allWheelColliders.Any(w => w.inmud); i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame(Frame);
                long used = GC.GetAllocatedBytesForCurrentThread() - a;
                stalled = car.speed < 0.5f ? stalled + 1 : 0;
                if (warmUp) continue;
                bytes += used;
                if (used > 0) allocating++;
                hookedFrames++;
                if (trace && (used > 0 || i % 300 == 0)) Console.WriteLine(FormattableString.Invariant($"  pass {passes} hooked frame {i}: {used} bytes, {car.speed:0.0} km/h, {car.allWheelColliders.Count(w => w.inmud)} in mud, cable {Vector3.Distance(hook.Position, winch.Tree!.Position):0.0}"));
            }
            double passWall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            float passPulled = Vector3.Distance(start, truck.Placement.Position);
            if (warmUp) continue;
            wall += passWall;
            pulled += passPulled;
        }
        double simulated = hookedFrames * (double)Frame;
        Console.WriteLine(FormattableString.Invariant(
            $"winch hooked: {simulated:0.0} s simulated in {wall:0.00} s wall = {simulated / wall:0} simulated s per wall s; {(double)bytes / hookedFrames:0.#} bytes/frame, {allocating} of {hookedFrames} frames allocated; {passes - WarmUpPulls} pulls through the deep mud after {WarmUpPulls} to warm up, {pulled / (passes - WarmUpPulls):0.0} m each"));

        // A search holding 20 markers: only its first frame (which makes them) may allocate.
        if (winch.Connected) controls.PressSearch();
        controls.SetKnob(0);
        Step(engine, 3f);
        foreach (var tree in engine.FindAllWithTag("Tree")) tree.SetActive(false);
        for (int i = 0; i < Markers; i++) Tree(engine, hook, 5f + i * 0.7f, -60f + i * 6f);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        controls.PressSearch();
        engine.RunFrame(Frame);
        long first = GC.GetAllocatedBytesForCurrentThread() - b0;
        int shown = search.ShownCount;
        int searchFrames = 600, searchAllocating = 0;
        long searchBytes = 0;
        for (int i = 0; i < searchFrames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(Frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - a;
            searchBytes += used;
            if (used > 0) searchAllocating++;
            if (trace && used > 0) Console.WriteLine(FormattableString.Invariant($"  search frame {i}: {used} bytes, {search.ShownCount} shown"));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"winch searching: {shown} markers shown; first frame {first} bytes; then {(double)searchBytes / searchFrames:0.#} bytes/frame, {searchAllocating} of {searchFrames} frames allocated; {search.ShownCount} markers at the end"));
        return 0;
    }

    private static SceneObject Tree(Engine engine, Placement hook, float distance, float degrees)
    {
        var forward = Vector3.Normalize(new Vector3(hook.Forward.X, 0f, hook.Forward.Z));
        var at = hook.Position + Vector3.Transform(forward, Mirehaul.Platform.Mathematics.Angles.FromEuler(0f, degrees, 0f)) * distance;
        if (PhysicsWorld.Of(engine).Raycast(at + Vector3.UnitY * 30f, -Vector3.UnitY, out var hit, 60f, Layers.DefaultRaycastMask, QueryTriggers.Ignore)) at = hit.Point;
        var tree = engine.CreateObject("Conifer");
        tree.Tag = "Tree";
        tree.Placement.Position = at;
        var capsule = tree.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 6f;
        capsule.Center = new Vector3(0f, 3f, 0f);
        return tree;
    }

    private static void Step(Engine engine, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) engine.RunFrame(Frame);
    }
}
