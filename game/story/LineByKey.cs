using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>
/// Lets a scripted event put a line up by its string key: "LangThis" with the key shows that line
/// in the chosen language in the dialog box on the same object, spoken by whoever the box's
/// <see cref="typeWriter.Name"/> names (the radio when it names no one).
/// </summary>
public sealed class LineByKey : Component
{
    private static readonly Speaker[] Everyone = [Speaker.Boran, Speaker.Ulvi, Speaker.Radio];

    public void LangThis(string key)
    {
        var box = GetComponent<typeWriter>();
        if (box == null)
        {
            Engine.Log.Warning($"{Object.Path}: no dialog box to show line '{key}' in");
            return;
        }
        box.Say(SpeakerNamed(box.Name), Strings.Of(Engine).Text(key));
    }

    private static Speaker SpeakerNamed(string prefix)
    {
        foreach (var speaker in Everyone)
            if (typeWriter.PrefixOf(speaker) == prefix) return speaker;
        return Speaker.Radio;
    }
}
