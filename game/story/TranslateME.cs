using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>
/// A text that follows the language: shortly after it starts (0.1 to 0.5 s of real time, so it
/// also happens in a paused game) it takes the font "InfoText"'s <see cref="fontShow"/> chooses
/// and stops wrapping; <see cref="Corrected"/> puts a translated text in.
/// </summary>
public sealed class TranslateME : Component
{
    public const string DialogBoxName = "InfoText";

    protected override void Start() => StartRoutine(PickFont());

    private IEnumerator<Wait> PickFont()
    {
        yield return Wait.ForRealSeconds(0.1f + 0.4f * (float)Engine.Random.NextDouble());
        var text = GetComponent<Text>();
        if (text == null) yield break;
        var fonts = Engine.Find(DialogBoxName)?.GetComponent<fontShow>();
        if (fonts != null) text.font = fonts.FontFor(fonts.font);
        text.overflow = TextOverflow.Overflow;
    }

    public void Corrected(string s)
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = s;
    }
}
