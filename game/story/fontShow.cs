using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>
/// On the dialog box "InfoText": the current language's name and the two fonts
/// <see cref="TranslateME"/> chooses between.
/// </summary>
public sealed class fontShow : Component
{
    public string font = "";
    public string bebas = "fonts/BebasNeue-Regular";
    public string offroad = "fonts/Anton-Regular";

    public void fontAlici(string x) => font = x;

    /// <summary>The font for <paramref name="language"/>: "English" and "Turkish" take the second font, anything else the first.</summary>
    public string FontFor(string? language) => language is "English" or "Turkish" ? offroad : bebas;
}
