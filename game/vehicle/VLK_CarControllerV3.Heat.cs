using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Vehicle;

// Engine heat: the heat itself rises in the engine step; here the warning and the overheat failure.
public sealed partial class VLK_CarControllerV3
{
    public const float HeatWarning = 450f;
    public const float HeatFailure = 500f;
    private const string DangerKey = "hud.danger";

    /// <summary>Heat units removed per second while parked.</summary>
    public void CoolerPremium() => coolercount = 40f;

    private void OverheatWatch()
    {
        if (EngineHeat > HeatFailure)
        {
            if (onceWork) return;
            onceWork = true;
            fuelInput = 0f;
            engineRunning = false;
            FailLevel(FailKind.Overheated);
        }
        else if (EngineHeat > HeatWarning)
        {
            string danger = Strings.Of(Engine).Text(DangerKey);
            if (dangerText == null || dangerText.text == danger) return;
            EnablePulse(dangerText);
            dangerText.text = danger;
            DikkatHandle?.SetActive(true);
        }
        else if (dangerText != null && dangerText.text.Length > 0)
        {
            EnablePulse(dangerText);
            dangerText.text = "";
            DikkatHandle?.SetActive(false);
        }
    }

    /// <summary>Switches on the permanent attention pulse the dashboard put on the warning's object.</summary>
    private static void EnablePulse(Platform.Core.Component text)
    {
        var components = text.Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Controls.buttondikkat pulse) pulse.Enabled = true;
    }
}
