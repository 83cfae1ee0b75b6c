namespace Mirehaul.Game.Winch;

/// <summary>What the winch tells the driver's hand: whether the hook holds a tree (the winch's hook on "Canvas").</summary>
public interface IWinchHook
{
    bool Connected { get; }
}
