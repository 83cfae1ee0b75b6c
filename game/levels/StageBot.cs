using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Services;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Levels;

/// <summary>
/// A scripted driver that plays the stage that is on through the HUD only: knob to drive,
/// selector to all-wheel drive near mud or water and back after, throttle and brake to hold a speed,
/// steering toward the route's next waypoint; parks to cool a hot engine. Stuck in mud it opens
/// the tree search, hooks the tree nearest ahead on its route, pulls the power lever up and
/// drives on until the winch lets go by itself; stuck elsewhere, or with no tree to hook, it
/// backs out. While a roadside event has the truck it waits, and holds the repair button when the
/// repair panel comes up. It stops touching the controls once the stage is passed or failed.
/// </summary>
[UpdateOrder(UpdateOrder.InputCollectors)]
public sealed class StageBot : Component
{
    private const int Park = 0, Reverse = 1, Drive = 3;

    /// <summary>Speeds in km/h on firm ground and in or near mud.</summary>
    public float cruiseSpeed = 24f;
    public float mudSpeed = 12f;

    /// <summary>A waypoint nearer than this counts as reached.</summary>
    public float reachDistance = 7f;

    /// <summary>Heading error (degrees) that means full steering lock.</summary>
    public float fullLockAngle = 35f;

    /// <summary>How close to mud or water (metres) the selector goes to all-wheel drive.</summary>
    public float mudLookAhead = 12f;

    /// <summary>Heat at which the bot parks to cool, and down to which it waits.</summary>
    public float hotHeat = 420f;
    public float cooledHeat = 200f;

    public float stuckSeconds = 4f;
    public float reverseSeconds = 2.5f;

    /// <summary>Whether the bot winches itself out of mud; off, it only backs out.</summary>
    public bool useWinch = true;

    /// <summary>A tree must stand at least this far ahead of the hook along the route: a nearer one pulls weakly and lets go at once.</summary>
    public float winchMinAhead = 6f;

    /// <summary>Seconds to wait for the search's markers, and for the cable to fix after a tap, before giving up.</summary>
    public float winchWaitSeconds = 1f;

    /// <summary>How fast the bot pushes the power lever up, in full travels per second.</summary>
    public float leverPushSpeed = 0.8f;

    /// <summary>Seconds the search view stays open before the tap, as a player looks around.</summary>
    public float searchLookSeconds = 0.8f;

    /// <summary>What the bot is doing: "waiting", "repairing", "driving", "reversing", "searching", "hooking", "winching", "cooling", "done".</summary>
    public string state = "waiting";
    public int waypoint;

    private OnScreenControls? controls;
    private VLK_CarControllerV3? car;
    private RigidBody? body;
    private StageRoute? route;
    private GameEngine? level;
    private (Vector3 Min, Vector3 Max)[] mud = [];
    private Placement? hook;
    private float stuckTimer, reverseTimer, winchTimer;

    protected override void Tick()
    {
        if (UnderAdvert()) return;
        if (!Ready()) return;
        if (StageOver())
        {
            if (state != "done") controls!.ReleaseAll();
            state = "done";
            return;
        }
        if (!car!.engineRunning || !car.canControl)
        {
            WaitOrRepair();
            return;
        }
        if (state == "repairing")
        {
            controls!.Hold("Repair", false);
            state = "driving";
        }
        float dt = Engine.Time.DeltaTime;
        var position = car.Placement.Position;
        AdvanceWaypoint(position);
        bool nearMud = NearMud(position);
        controls!.SetSelector(nearMud ? 1 : 0);

        if (state == "cooling" || car.EngineHeat > hotHeat)
        {
            Cool();
            return;
        }
        if (state == "reversing")
        {
            Back(dt);
            return;
        }
        if (state is "searching" or "hooking")
        {
            Hook(dt);
            return;
        }
        bool winching = controls.Winch == WinchState.Hooked;
        // Up to full pull while the cable holds, pushed as a finger drags the lever; the winch lets go
        // by itself as the truck passes the tree.
        if (winching) controls.SetPower(MathF.Min(1f, controls.Power + leverPushSpeed * dt));
        state = winching ? "winching" : "driving";
        controls.SetKnob(Drive);
        var target = route!.waypoints[Math.Min(waypoint, route.waypoints.Length - 1)];
        float error = HeadingError(target);
        controls.Steer(error / fullLockAngle);
        float wanted = (nearMud ? mudSpeed : cruiseSpeed) * (MathF.Abs(error) > 25f ? 0.6f : 1f);
        float speed = MathF.Abs(car.speed);
        controls.Hold("Gas", speed < wanted);
        controls.Hold("Brake", speed > wanted + 6f);

        stuckTimer = speed < 1.5f ? stuckTimer + dt : 0f;
        if (stuckTimer <= stuckSeconds) return;
        stuckTimer = 0f;
        // A tree that no longer pulls the truck out is let go of, and the next one looked for.
        if (winching) controls.PressSearch();
        else if (useWinch && nearMud && controls.Winch == WinchState.Free && controls.PressSearch()) StartSearch();
        else StartReversing();
    }

    /// <summary>
    /// The truck is not the bot's to drive (the engine is off, a roadside event has the controls):
    /// it lets go of everything, and holds the repair button once the repair panel shows it.
    /// </summary>
    private void WaitOrRepair()
    {
        if (state is not ("waiting" or "repairing")) controls!.ReleaseAll();
        stuckTimer = 0f;
        state = controls!.Hold("Repair", true) ? "repairing" : "waiting";
    }

    private void StartReversing()
    {
        state = "reversing";
        reverseTimer = reverseSeconds;
    }

    private void StartSearch()
    {
        state = "searching";
        winchTimer = searchLookSeconds + winchWaitSeconds;
        controls!.Hold("Gas", false);
        controls.Hold("Brake", false);
    }

    /// <summary>In the search view: taps the marker of the tree nearest ahead on the route, then waits for the cable.</summary>
    private void Hook(float dt)
    {
        winchTimer -= dt;
        if (state == "hooking")
        {
            if (controls!.Winch == WinchState.Hooked) state = "winching";
            else if (winchTimer <= 0f) StartReversing();
            return;
        }
        if (winchTimer > winchWaitSeconds) return;
        int pick = NearestAhead();
        if (pick >= 0 && controls!.HookMarker(pick))
        {
            state = "hooking";
            winchTimer = winchWaitSeconds;
            return;
        }
        if (winchTimer > 0f) return;
        // No tree in reach ahead: close the search and back out instead.
        controls!.PressSearch();
        StartReversing();
    }

    /// <summary>The shown marker whose tree is nearest the hook among those at least <see cref="winchMinAhead"/> ahead along the route; -1 for none.</summary>
    private int NearestAhead()
    {
        if (hook == null || !hook.Object.IsAlive) hook = Engine.FindWithTag("HookPoint")?.Placement;
        if (hook == null) return -1;
        var from = hook.Position;
        var target = route!.waypoints[Math.Min(waypoint, route.waypoints.Length - 1)];
        var ahead = new Vector2(target.X - from.X, target.Z - from.Z);
        if (ahead.LengthSquared() < 1e-6f) ahead = new Vector2(hook.Forward.X, hook.Forward.Z);
        ahead = Vector2.Normalize(ahead);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < controls!.Markers; i++)
        {
            var tree = controls.MarkerTree(i);
            if (tree == null) continue;
            var p = tree.Placement.Position;
            var to = new Vector2(p.X - from.X, p.Z - from.Z);
            float distance = to.Length();
            if (Vector2.Dot(to, ahead) < winchMinAhead || distance >= bestDistance) continue;
            best = i;
            bestDistance = distance;
        }
        return best;
    }

    // A house interstitial pauses the game; the bot closes it through its close control as soon as it may.
    private bool UnderAdvert()
    {
        if ((AdNetworks.Installed(Engine) as HouseAdNetwork)?.Screen is not { Showing: { Rewarded: false } } screen) return false;
        if (screen.CloseAvailable && screen.CloseButton != null) UiSystem.Of(Engine).ClickWidget(screen.CloseButton.Object);
        return true;
    }

    private bool Ready()
    {
        if (controls == null || !controls.IsAlive) controls = OnScreenControls.Find(Engine, ControlSource.Bot);
        if (car == null || !car.IsAlive)
        {
            car = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
            body = car?.GetComponent<RigidBody>();
        }
        if (route == null || !route.IsActiveAndEnabled)
        {
            route = StageRoute.Active(Engine);
            waypoint = 0;
            stuckTimer = reverseTimer = winchTimer = 0f;
            if (route != null) FindMud();
        }
        // A bot that outlives a scene load plays the next stage with that scene's level.
        if (level == null || !level.IsAlive) level = Engine.Find("Canvas")?.GetComponent<GameEngine>();
        return controls != null && car != null && route != null && route.waypoints.Length > 0;
    }

    private bool StageOver() =>
        level != null && ((level.PassedObj != null && level.PassedObj.ActiveInHierarchy) || (level.FailedObj != null && level.FailedObj.ActiveInHierarchy));

    /// <summary>Mud patches and water alike: a ford's far bank is climbed wet, which two driven axles cannot always do.</summary>
    private void FindMud()
    {
        var boxes = new List<(Vector3, Vector3)>();
        foreach (string tag in SoftTags)
            foreach (var p in Engine.FindAllWithTag(tag))
                if (p.GetComponent<BoxCollider>() is { } box && box.GetBounds(out var min, out var max)) boxes.Add((min, max));
        mud = boxes.ToArray();
    }

    private static readonly string[] SoftTags = [WheelMudder.MudTag, WheelMudder.WaterTag];

    private bool NearMud(Vector3 p)
    {
        foreach (var (min, max) in mud)
        {
            float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
            float dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
            if (dx * dx + dz * dz < mudLookAhead * mudLookAhead) return true;
        }
        return false;
    }

    private void AdvanceWaypoint(Vector3 position)
    {
        var points = route!.waypoints;
        while (waypoint < points.Length - 1)
        {
            var w = points[waypoint];
            var next = points[waypoint + 1];
            var flat = new Vector2(w.X - position.X, w.Z - position.Z);
            // Reached, or already passed: the truck is beyond the line through w across the route.
            var along = new Vector2(next.X - w.X, next.Z - w.Z);
            if (flat.Length() > reachDistance && Vector2.Dot(-flat, along) < 0f) break;
            waypoint++;
        }
    }

    /// <summary>Signed degrees from the truck's heading to the target; positive means turn right.</summary>
    private float HeadingError(Vector3 target)
    {
        var p = car!.Placement;
        var f = p.Forward;
        var heading = new Vector2(f.X, f.Z);
        var to = new Vector2(target.X - p.Position.X, target.Z - p.Position.Z);
        if (heading.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        heading = Vector2.Normalize(heading);
        to = Vector2.Normalize(to);
        float cross = heading.Y * to.X - heading.X * to.Y;
        float dot = Vector2.Dot(heading, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    private void Back(float dt)
    {
        controls!.SetKnob(Reverse);
        controls.Hold("Brake", false);
        controls.Hold("Gas", true);
        var target = route!.waypoints[Math.Min(waypoint, route.waypoints.Length - 1)];
        // Backing up turns the nose the other way, toward the line.
        controls.Steer(-HeadingError(target) / fullLockAngle);
        reverseTimer -= dt;
        if (reverseTimer > 0f) return;
        controls.Hold("Gas", false);
        state = "driving";
    }

    private void Cool()
    {
        state = "cooling";
        controls!.Hold("Gas", false);
        controls.Steer(0f);
        bool stopped = body == null || body.Velocity.Length() < 0.3f;
        controls.Hold("Brake", !stopped);
        if (stopped) controls.SetKnob(Park);
        if (car!.EngineHeat > cooledHeat) return;
        controls.Hold("Brake", false);
        state = "driving";
    }
}
