using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Controls;

/// <summary>What both levers do around their call to the truck: a click and the driver's reach.</summary>
internal static class LeverSupport
{
    public static VLK_CarControllerV3? Player(Engine engine) => engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();

    public static IDriverAnimation? Driver(Engine engine) => engine.FindWithTag("Driver")?.GetComponent<IDriverAnimation>();

    /// <summary>One random clip of the list, once, on the object's own sound source (silent without one).</summary>
    public static void Click(Component on, AudioClip[]? clips)
    {
        if (clips == null || clips.Length == 0) return;
        var clip = clips[on.Engine.Random.Next(clips.Length)];
        on.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>The driver reaches for the lever when there is a driver in the cab.</summary>
    public static void Reach(Engine engine, IDriverAnimation? driver)
    {
        if (engine.FindWithTag("Driver") != null) (driver ?? Driver(engine))?.ChangeGear();
    }

    public static int WholeValue(float value) => (int)MathF.Floor(value);
}
