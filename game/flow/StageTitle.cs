using System.Globalization;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// Names the stage being played: a title over the road for a few seconds as the stage begins,
/// and a line on the passed panel, both in the chosen language.
/// </summary>
public sealed class StageTitle : Component, IFollowsLanguage
{
    /// <summary>String key of the "STAGE n / m" line: "{0}" the stage, "{1}" the stages of the level.</summary>
    public string countText = "hud.stageCount";
    public GameEngine? level;
    /// <summary>The title shown at the start; hidden again after <see cref="seconds"/>.</summary>
    public Text? title;
    /// <summary>The smaller "STAGE n / m" line above the title.</summary>
    public Text? number;
    /// <summary>The passed panel's line that names the stage.</summary>
    public Text? passedLine;
    public float seconds = 4f;
    /// <summary>The last part of <see cref="seconds"/> in which the title fades out.</summary>
    public float fade = 1f;

    private float shown;
    private Color titleColor, numberColor;

    /// <summary>The string key of the name of the stage that is on, from its start point; empty when it has none.</summary>
    public static string NameOf(GameEngine level)
    {
        int s = level.Stage;
        if (s < 0 || s >= level.Stages.Length || level.Stages[s] == null) return "";
        return level.Stages[s].GetComponentInChildren<StageStart>(includeInactive: true)?.stageName ?? "";
    }

    protected override void Start()
    {
        if (level == null) throw new InvalidOperationException($"'{Object.Path}': StageTitle.level is not set");
        if (title != null) titleColor = title.color;
        if (number != null) numberColor = number.color;
        bool named = Write();
        shown = 0f;
        Show(named);
    }

    public void LanguageChanged()
    {
        if (level != null) Write();
    }

    // The title, the count and the passed panel's line; whether the stage has a name.
    private bool Write()
    {
        var strings = Strings.Of(Engine);
        string key = NameOf(level!);
        string name = key.Length > 0 ? strings.Text(key) : "";
        string count = string.Format(CultureInfo.InvariantCulture, strings.Text(countText), level!.Stage + 1, level.MaxStage);
        if (passedLine != null) passedLine.text = name.Length > 0 ? count + ": " + name : count;
        if (title != null) title.text = name;
        if (number != null) number.text = count;
        return name.Length > 0;
    }

    protected override void Tick()
    {
        if (shown >= seconds) return;
        // Game time: the title waits while the game is paused.
        shown += Engine.Time.DeltaTime;
        if (shown >= seconds)
        {
            Show(false);
            return;
        }
        float a = Math.Clamp((seconds - shown) / MathF.Max(fade, 1e-3f), 0f, 1f);
        if (title != null) title.color = titleColor with { A = titleColor.A * a };
        if (number != null) number.color = numberColor with { A = numberColor.A * a };
    }

    private void Show(bool on)
    {
        title?.Object.SetActive(on);
        number?.Object.SetActive(on);
    }
}
