using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>Presses an on-screen button as a tap would: only one a finger could tap (shown, not locked).</summary>
public static class ScreenButtons
{
    public static bool Press(Button? button)
    {
        if (button == null || !button.IsAlive || !button.Object.ActiveInHierarchy || !button.IsInteractable) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>Whether a finger could move this slider now.</summary>
    public static bool Usable(Slider? s) => s != null && s.IsAlive && s.Object.ActiveInHierarchy && s.IsInteractable;
}
