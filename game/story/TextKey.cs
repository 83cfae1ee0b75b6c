using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>
/// Names the string its object shows; the text in the chosen language is delivered to the
/// object's <see cref="TranslateME"/> ("Corrected") each time it is switched on (so a panel opens
/// with its text already in place) and whenever the language changes.
/// A text without <see cref="TranslateME"/> (a wrapped body text that keeps its own font) gets it
/// straight into its text widget; an object with no text widget (a story zone) gets "Corrected". <see cref="options"/> names the entries of a drop-down list on
/// the same object.
/// </summary>
public sealed class TextKey : Component
{
    public string key = "";

    /// <summary>The keys of the drop-down list's entries, in its order.</summary>
    public string[] options = [];

    protected override void OnEnabled() => Tell();

    public void Tell()
    {
        var strings = Strings.Of(Engine);
        if (options.Length > 0 && GetComponent<Dropdown>() is { } list)
            for (int i = 0; i < options.Length && i < list.options.Count; i++) list.options[i] = strings.Text(options[i]);
        if (key.Length == 0) return;
        string text = strings.Text(key);
        var widget = GetComponent<Text>();
        if (widget == null || GetComponent<TranslateME>() != null) Object.SendMessage(nameof(TranslateME.Corrected), text);
        else widget.text = text;
    }
}
