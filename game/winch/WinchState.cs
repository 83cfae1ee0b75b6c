namespace Mirehaul.Game.Winch;

/// <summary>Where the winch is: loose, fixing the cable to a chosen tree, or pulling.</summary>
public enum WinchState
{
    Free,
    Attaching,
    Hooked,
}
