using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>
/// How the level flow reaches the truck: its vehicle controller and its trailers, by the public
/// names they carry.
/// </summary>
/// <remarks>
/// Seam: the vehicle package is built beside this folder and is not part of this build yet, so
/// its members are reached by name (a message for an operation, the public field for the
/// hint). Once both are in one build these become direct calls.
/// </remarks>
internal static class TruckLink
{
    public const string ControllerType = "VLK_CarControllerV3";
    public const string TrailerType = "VLK_TruckTrailer";

    /// <summary>Calls an operation of the truck's vehicle controller that takes one number.</summary>
    public static void Call(SceneObject truck, string operation, int argument) => truck.SendMessage(operation, argument);

    /// <summary>The trailers below the truck, in hierarchy order.</summary>
    public static List<Component> Trailers(SceneObject truck)
    {
        var all = truck.GetComponentsInChildren<Component>();
        var trailers = new List<Component>();
        foreach (var c in all)
            if (c.GetType().Name == TrailerType) trailers.Add(c);
        return trailers;
    }
}
