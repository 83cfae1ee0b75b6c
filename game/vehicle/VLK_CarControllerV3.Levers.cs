using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Vehicle;

// What the gear knob, the drive selector and the options panel call.
public sealed partial class VLK_CarControllerV3
{
    /// <summary>Gear knob: 0 park, 1 reverse, 2 neutral, 3 drive; other values change nothing.</summary>
    public void GearKnob(int pos)
    {
        switch (pos)
        {
            case 0:
                SetKnob(park: true, neutral: false, reverse: false);
                break;
            case 1:
                SetKnob(park: false, neutral: false, reverse: true);
                semiAutomaticGear = false;
                StartRoutine(nameof(ChangingGear), -1);
                break;
            case 2:
                SetKnob(park: false, neutral: true, reverse: false);
                semiAutomaticGear = false;
                StartRoutine(nameof(ChangingGear), 0);
                break;
            case 3:
                SetKnob(park: false, neutral: false, reverse: false);
                semiAutomaticGear = true;
                StartRoutine(nameof(ChangingGear), 1);
                break;
        }
    }

    /// <summary>Camera far clip and fog end (metres) for a quality preset.</summary>
    public static (float FarClip, float FogEnd) ViewDistance(int quality) => quality switch
    {
        0 => (50f, 18f),
        1 or 2 => (60f, 28f),
        _ => (65f, 33f),
    };

    private void SetKnob(bool park, bool neutral, bool reverse)
    {
        ParkPos = park;
        NullPos = neutral;
        reversele = reverse;
    }

    /// <summary>Drive selector: 1 four-wheel drive (first gear held, four times the heat), anything else two-wheel drive.</summary>
    public void ChangeWheel(int IO)
    {
        if (IO == 1)
        {
            _wheelTypeChoise = WheelType.AWD;
            Heater = 4f;
            applyEngineTorqueToExtraRearWheelColliders = true;
            currentGear = 0;
            Settings.useAutomaticGear = false;
        }
        else
        {
            _wheelTypeChoise = WheelType.RWD;
            Heater = 1f;
            applyEngineTorqueToExtraRearWheelColliders = false;
            Settings.useAutomaticGear = true;
        }
    }

    /// <summary>Steering method: 0 on-screen wheel, 1 left and right buttons, anything else tilt.</summary>
    public void SteerMethod(int x)
    {
        var s = Settings;
        s.useSteeringWheelForSteering = x == 0;
        s.useAccelerometerForSteering = x != 0 && x != 1;
    }

    /// <summary>Quality preset 0..3 (higher values as 3): particles, cab characters, view distance and fog.</summary>
    public void Qualiter(int x)
    {
        bool low = x == 0;
        Settings.dontUseAnyParticleEffects = x is 0 or 1;
        if (Driver is Component driver && driver.IsAlive)
        {
            driver.Object.SetActive(!low);
            Driver.ikActive = !low;
        }
        if (low) Engine.Find("Boran_Decimated")?.SetActive(false);
        else brn?.SetActive(true);
        var (far, fog) = ViewDistance(x);
        RenderSettings.Of(Engine).fogEndDistance = fog;
        var camera = Camera.Main(Engine);
        if (camera != null) camera.farClipPlane = far;
    }
}
