using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The vehicle settings shared by every truck and wheel of the game (data file
/// "VLKAssets/VLK_Settings"). Clips and templates are asset paths; an empty one is skipped.
/// </summary>
[DataAsset]
public sealed class VLK_Settings
{
    public bool overrideFixedTimeStep;
    public float fixedTimeStep = 0.02f;
    public float maxAngularVelocity = 6f;
    public BehaviorType behaviorType = BehaviorType.Simulator;
    public ControllerType controllerType = ControllerType.Mobile;

    public string verticalInput = "Vertical";
    public string horizontalInput = "Horizontal";
    public Key handbrakeKB = Key.Space;
    public Key startEngineKB = Key.I;
    public Key boostKB = Key.F;
    public Key shiftGearUp = Key.LeftShift;
    public Key shiftGearDown = Key.LeftControl;
    public Key NGear = Key.N;

    public bool useAutomaticGear = true;
    public bool runEngineAtAwake = true;
    public bool autoReverse = true;
    public bool autoReset = true;
    public bool useTelemetry;

    public bool useAccelerometerForSteering;
    public bool useSteeringWheelForSteering = true;

    /// <summary>Rise per second of a held on-screen button.</summary>
    public float UIButtonSensitivity = 3f;

    /// <summary>Fall per second of a released on-screen button.</summary>
    public float UIButtonGravity = 5f;

    /// <summary>Steering per g of sideways tilt.</summary>
    public float gyroSensitivity = 2.5f;

    public bool dontUseAnyParticleEffects;
    public bool dontUseSkidmarks;
    public bool useSharedAudioSources;

    /// <summary>Template of the skid-mark drawer copied into a scene that has none.</summary>
    public string skidmarksManager = "";

    public string[] gearShiftingClips = Array.Empty<string>();
    public string[] crashClips = Array.Empty<string>();
    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxCrashSoundVolume = 1f;
    public float maxWindSoundVolume = 0.1f;
}
