using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Content.Scenes;

/// <summary>Ties the demonstration's widgets together: the slider fills the bar, the button and toggle report.</summary>
public sealed class DemoPanel : Component
{
    public Image? bar;
    public Text? status;

    private int presses;

    public void SetFill(float amount)
    {
        if (bar != null) bar.fillAmount = amount;
    }

    public void Pressed()
    {
        presses++;
        Say($"Button pressed {presses} time{(presses == 1 ? "" : "s")}");
    }

    public void Toggled(bool on) => Say(on ? "Headlights on" : "Headlights off");

    public void Picked(int index) => Say($"Weather option {index}");

    private void Say(string line)
    {
        if (status != null) status.text = line;
    }
}
