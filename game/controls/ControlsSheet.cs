using System.Text;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Shows the controls table (data file "ControlsHelp") beside the pause menu: each action with
/// its keys and its gamepad input, written when the panel first opens and again in a newly chosen
/// language. The panel steps aside while a panel that takes the menu's place (passed, failed) is open.
/// </summary>
public sealed class ControlsSheet : Component, IFollowsLanguage
{
    public const string HelpPath = "ControlsHelp";

    public SceneObject? panel;
    public Text? title;
    public Text? body;
    public SceneObject[] coveredBy = Array.Empty<SceneObject>();

    protected override void Start() => LanguageChanged();

    public void LanguageChanged()
    {
        var help = Engine.Assets.Load<ControlsHelp>(HelpPath);
        if (help == null) return;
        var strings = Strings.Of(Engine);
        if (title != null) title.text = strings.Text(help.title);
        if (body != null) body.text = Sheet(help, strings);
    }

    protected override void LateTick()
    {
        if (panel == null) return;
        bool covered = false;
        foreach (var other in coveredBy) covered |= other != null && other.ActiveSelf;
        panel.SetActive(!covered);
    }

    /// <summary>Two lines a row: the action, then its keys and gamepad input, the texts in <paramref name="strings"/>' language.</summary>
    public static string Sheet(ControlsHelp help, Strings strings)
    {
        var sheet = new StringBuilder();
        foreach (var line in help.lines)
        {
            if (sheet.Length > 0) sheet.Append('\n');
            sheet.Append(strings.Text(line.action)).Append('\n');
            sheet.Append("    ").Append(line.keys);
            if (line.gamepad.Length > 0) sheet.Append("   |   ").Append(strings.Text(line.gamepad));
        }
        return sheet.ToString();
    }
}
