namespace Mirehaul.Game.Winch;

/// <summary>
/// The driver's hand as the winch moves it: onto the crank when a tree is hooked, back to the
/// wheel when the cable lets go. The driver figure (tag "Driver") carries the component that
/// answers it; without a driver the winch skips the hand.
/// </summary>
public interface IWinchHands
{
    /// <summary>The hand's goal becomes the winch crank.</summary>
    void HoldCrank();

    /// <summary>The hand's goal goes back to its resting point on the wheel.</summary>
    void ReleaseCrank();
}
