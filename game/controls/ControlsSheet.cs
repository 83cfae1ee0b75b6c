using System.Text;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Shows the controls table (data file "ControlsHelp") beside the pause menu: each action with
/// the keys and gamepad inputs bound to it now, written again whenever a binding or the language
/// changes. The panel steps aside while a panel that takes the menu's place (passed, failed) is open.
/// </summary>
public sealed class ControlsSheet : Component, IFollowsLanguage
{
    public const string HelpPath = "ControlsHelp";

    public SceneObject? panel;
    public Text? title;
    public Text? body;
    public SceneObject[] coveredBy = Array.Empty<SceneObject>();

    private ControlsHelp? help;
    private KeyBindings? bindings;
    private int shownVersion;

    protected override void Start()
    {
        help = Engine.Assets.Load<ControlsHelp>(HelpPath);
        if (help == null) return;
        bindings = KeyBindings.Of(Engine);
        Show();
    }

    public void LanguageChanged()
    {
        if (help != null && bindings != null) Show();
    }

    protected override void LateTick()
    {
        if (bindings != null && bindings.Version != shownVersion) Show();
        if (panel == null) return;
        bool covered = false;
        foreach (var other in coveredBy) covered |= other != null && other.ActiveSelf;
        panel.SetActive(!covered);
    }

    private void Show()
    {
        shownVersion = bindings!.Version;
        var strings = Strings.Of(Engine);
        if (title != null) title.text = strings.Text(help!.title);
        if (body != null) body.text = Sheet(help!, bindings, strings);
    }

    /// <summary>Two lines a row: the action, then its keys and gamepad inputs as bound now, the texts in <paramref name="strings"/>' language.</summary>
    public static string Sheet(ControlsHelp help, KeyBindings bindings, Strings strings)
    {
        var sheet = new StringBuilder();
        foreach (var line in help.lines)
        {
            if (sheet.Length > 0) sheet.Append('\n');
            sheet.Append(strings.Text(line.action)).Append('\n');
            sheet.Append("    ");
            Fields(sheet, line.bindings, ", ", bindings, strings);
            if (line.pads.Length == 0) continue;
            sheet.Append("   |   ");
            Fields(sheet, line.pads, " / ", bindings, strings);
            if (line.padNote.Length > 0) sheet.Append(' ').Append(strings.Text(line.padNote));
        }
        return sheet.ToString();
    }

    private static void Fields(StringBuilder sheet, string[] fields, string between, KeyBindings bindings, Strings strings)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sheet.Append(between);
            bindings.AppendField(sheet, fields[i], strings);
        }
    }
}
