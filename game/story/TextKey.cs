using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>
/// Names the string its object shows; the text in the chosen language is delivered to the
/// object's <see cref="TranslateME"/> ("Corrected") when it starts and whenever the language changes.
/// </summary>
public sealed class TextKey : Component
{
    public string key = "";

    protected override void Start() => Tell();

    public void Tell()
    {
        if (key.Length == 0) return;
        Object.SendMessage(nameof(TranslateME.Corrected), Strings.Of(Engine).Text(key));
    }
}
