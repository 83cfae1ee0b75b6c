using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Vehicle;

namespace Mirehaul.Tests.Truck;

/// <summary>
/// The shipped driving test ground with the shipped truck and HUD, run headless at 60 frames a
/// second unless told another frame time. Tests drive through the on-screen controls only. The truck gets this engine's own copy
/// of the vehicle settings, so the drive selector's changes stay inside the test.
/// </summary>
internal sealed class DrivingGround : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="spot">Where the truck starts (see <see cref="PlaceAt"/>).</param>
    /// <param name="prefab">The truck to drive: the scene's own, or another truck prefab put in its place before the first frame.</param>
    /// <param name="frameTime">The duration of every frame stepped here, seconds.</param>
    public DrivingGround(string spot = "Start", string? prefab = null, float frameTime = Frame)
    {
        FrameTime = frameTime;
        Engine = new Engine();
        // Left and right buttons instead of the on-screen wheel.
        Engine.Store.SetInt("Steer", 1);
        ContentAssets.Register(Engine);
        GameSounds.Install(Engine);
        ContentFiles.Install(Engine, ContentAssets.TypeAssemblies);
        if (!Engine.Scenes.LoadNow("DrivingTest")) throw new InvalidOperationException("the driving test ground did not load: " + Engine.Scenes.LastError);
        Truck = Engine.FindWithTag("Player") ?? throw new InvalidOperationException("no truck on the driving test ground");
        if (prefab != null)
        {
            Engine.DestroyImmediate(Truck);
            Truck = ContentFiles.Of(Engine)!.Prefabs.Instantiate(prefab);
        }
        Car = Truck.GetComponent<VLK_CarControllerV3>()!;
        Body = Truck.GetComponent<RigidBody>()!;
        var canvas = Engine.Find("Canvas")!;
        Hud = canvas.Placement.Find("TruckHud")!.Object;
        // The ground has no level controller; this counts what the truck sends it.
        Failures = canvas.AddComponent<LevelFailCounter>();
        Ui = UiSystem.Of(Engine);

        Settings = Engine.Assets.Load<VLK_Settings>(VehicleData.SettingsPath)!;
        var surfaces = Engine.Assets.Load<VLK_GroundMaterials>(VehicleData.GroundMaterialsPath)!;
        Car.VLKSettingsInstance = Settings;
        foreach (var w in Truck.GetComponentsInChildren<VLK_WheelCollider>())
        {
            w.VLKSettingsInstance = Settings;
            w.VLKGroundMaterialsInstance = surfaces;
        }
        Surfaces = surfaces;
        Hud.GetComponent<VLK_MobileButtons>()!.VLKSettingsInstance = Settings;
        foreach (var c in Hud.GetComponentsInChildren<VLK_UIController>(includeInactive: true)) c.VLKSettingsInstance = Settings;
        PlaceAt(spot);
    }

    public Engine Engine { get; }

    public float FrameTime { get; }

    public VLK_Settings Settings { get; }

    public VLK_GroundMaterials Surfaces { get; }

    public SceneObject Truck { get; }

    public VLK_CarControllerV3 Car { get; }

    public RigidBody Body { get; }

    public SceneObject Hud { get; }

    public LevelFailCounter Failures { get; }

    public UiSystem Ui { get; }

    /// <summary>Speed over the ground in km/h.</summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    /// <summary>Roll about the truck's forward axis, degrees, 0 upright.</summary>
    public float Roll => MathHelpers.Angle(Truck.Placement.Up, Vector3.UnitY);

    public Vector3 Position => Truck.Placement.Position;

    /// <summary>Puts the truck on the ground under a marker ("Spots/NAME"), heading the marker's way and lying on the slope there.</summary>
    public void PlaceAt(string spot)
    {
        var marker = Engine.Find("Spots")?.Placement.Find(spot) ?? throw new InvalidOperationException("no spot " + spot);
        if (!PhysicsWorld.Of(Engine).Raycast(marker.Position + Vector3.UnitY * 40f, -Vector3.UnitY, out var hit, 80f, Layers.DefaultRaycastMask, QueryTriggers.Ignore, Body))
            throw new InvalidOperationException("no ground under spot " + spot);
        var tilt = Tilt(Vector3.UnitY, hit.Normal);
        Truck.Placement.SetPositionAndRotation(hit.Point + hit.Normal * 0.05f, tilt * marker.Rotation);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    private static Quaternion Tilt(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Seconds until the condition holds, or null when it did not within <paramref name="maxSeconds"/>.</summary>
    public float? SecondsUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = (int)(maxSeconds / FrameTime);
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return i * FrameTime;
            Step();
        }
        return null;
    }

    /// <summary>Lets the engine start and the truck settle on its springs (parked).</summary>
    public DrivingGround Settle()
    {
        StepSeconds(2f);
        return this;
    }

    public SceneObject Part(string path) => Hud.Placement.Find(path)?.Object ?? throw new InvalidOperationException($"no '{path}' in the HUD");

    /// <summary>Drags the gear knob's handle: down from park to drive, up from drive to park.</summary>
    public void GearKnob(bool drive) => Knob(drive ? 3 : 0);

    /// <summary>Drags the gear knob's handle to the letter of a position (0 P, 1 R, 2 N, 3 D) and lets go there.</summary>
    public void Knob(int position)
    {
        var handle = Part("GearKnob/Slide/Handle");
        var letter = Part("GearKnob/" + "PRND"[position]);
        Ui.PressWidget(handle);
        var to = new Vector2(Ui.ScreenCenterOf(handle).X, Ui.ScreenCenterOf(letter).Y);
        Ui.PointerMove(to);
        Ui.PointerUp(to);
        Step();
    }

    /// <summary>Drags the drive selector: up for four-wheel drive, down for two.</summary>
    public void FourWheelDrive(bool on)
    {
        var handle = Part("TorqShift/Slide/Handle");
        Ui.PressWidget(handle);
        Ui.DragBy(new Vector2(0f, on ? 200f : -200f));
        Ui.ReleaseWidget(handle);
        Step();
    }

    /// <summary>
    /// Holds an on-screen button ("Gas", "Brake", "Left", "Right", "Handbrake") until <see cref="Release"/>: by its
    /// desktop key, which the HUD's key bindings pass to the button, so several can be held at once
    /// (the scripted pointer is a single finger).
    /// </summary>
    public void Hold(string button) => Engine.Input.SetKey(KeyOf(button), true);

    public void Release(string button) => Engine.Input.SetKey(KeyOf(button), false);

    private static Key KeyOf(string button) => button switch
    {
        "Gas" => Key.W,
        "Brake" => Key.S,
        "Left" => Key.A,
        "Right" => Key.D,
        "Handbrake" => Key.Space,
        _ => throw new ArgumentException("no key for the button " + button),
    };

    public void Dispose() => Engine.Dispose();
}
