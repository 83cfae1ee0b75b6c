using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>Something a roadside event did to the truck that the repair undoes (the smoke, a broken axle).</summary>
public interface IRepairable
{
    void Repaired(VLK_CarControllerV3 car);
}

/// <summary>How a roadside event hands the truck back once it is over.</summary>
public static class RoadsideRepair
{
    /// <summary>
    /// Switches on the first child of the event's object (its repair spot). An event without one
    /// would leave the truck dead on the road, so the driver gets it back at once instead.
    /// </summary>
    public static void SwitchOnFirstChild(Component owner, VLK_CarControllerV3? car)
    {
        if (owner.Placement.ChildCount > 0)
        {
            owner.Placement.GetChild(0).Object.SetActive(true);
            return;
        }
        owner.Engine.Log.Warning($"{owner.Object.Path}: no first child to switch on; the engine and the controls go back to the driver");
        GiveBack(owner.Object, car);
    }

    /// <summary>The engine starts again, driving input returns and every <see cref="IRepairable"/> on the event's object undoes its part.</summary>
    public static void GiveBack(SceneObject eventObject, VLK_CarControllerV3? car)
    {
        if (car == null || !car.IsAlive) return;
        foreach (var part in eventObject.GetComponents<IRepairable>()) part.Repaired(car);
        car.canControl = true;
        if (!car.engineRunning) car.StartEngine();
    }
}
