using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Cockpit;

/// <summary>Lets the truck write its overheat warning into the text widget on the same object.</summary>
public sealed class WarningTextSlot : Component, ITextSlot
{
    private Text? label;

    public string text
    {
        get => Label?.text ?? "";
        set { if (Label != null) Label.text = value; }
    }

    private Text? Label => label is { IsAlive: true } ? label : label = GetComponent<Text>();
}
