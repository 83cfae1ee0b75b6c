using System.Globalization;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The panel that closes a level after its last stage: which level was driven and what is open
/// now, or that the campaign is done when no level follows.
/// </summary>
public sealed class LevelComplete : Component
{
    public Text? title;
    public Text? line;
    /// <summary>The main control's label: where it goes next.</summary>
    public Text? goLabel;
    /// <summary>The extra way back to the menu, only offered when a next level follows.</summary>
    public SceneObject? menuButton;
    /// <summary>String keys; in the level's texts "{0}" is the level driven, "{1}" the level that is open now.</summary>
    public string levelTitle = "complete.levelTitle";
    public string levelLine = "complete.levelLine";
    public string levelGo = "complete.nextLevel";
    public string campaignTitle = "complete.campaignTitle";
    public string campaignLine = "complete.campaignLine";
    public string campaignGo = "pause.mainMenu";

    /// <summary>Whether a level scene follows the one that is on.</summary>
    public static bool HasNextLevel(Engine engine)
    {
        var scenes = engine.Scenes;
        int next = scenes.ActiveIndex + 1;
        return next > StoredKeys.MenuIndex && next < scenes.BuildList.Count && next != scenes.IndexOf(StoredKeys.LoadingScene);
    }

    protected override void OnEnabled()
    {
        bool more = HasNextLevel(Engine);
        int driven = Engine.Scenes.ActiveIndex - 1;
        var culture = CultureInfo.InvariantCulture;
        var strings = Strings.Of(Engine);
        if (title != null) title.text = more ? string.Format(culture, strings.Text(levelTitle), driven, driven + 1) : strings.Text(campaignTitle);
        if (line != null) line.text = more ? string.Format(culture, strings.Text(levelLine), driven, driven + 1) : strings.Text(campaignLine);
        if (goLabel != null) goLabel.text = strings.Text(more ? levelGo : campaignGo);
        menuButton?.SetActive(more);
    }
}
