using System.Globalization;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>Shows the player's stored money on a text, as the scene opens and in a newly chosen language.</summary>
public sealed class MoneyLabel : Component, IFollowsLanguage
{
    public Text? label;
    /// <summary>String key of the word before the sum.</summary>
    public string prefix = "menu.money";

    protected override void Start() => LanguageChanged();

    public void LanguageChanged()
    {
        if (label != null) label.text = Strings.Of(Engine).Text(prefix) + "  " + Engine.Store.GetInt(StoredKeys.Money).ToString("N0", CultureInfo.InvariantCulture);
    }
}
