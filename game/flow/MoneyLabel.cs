using System.Globalization;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>Shows the player's stored money on a text, as the scene opens.</summary>
public sealed class MoneyLabel : Component
{
    public Text? label;
    public string prefix = "MONEY  ";

    protected override void Start()
    {
        if (label != null) label.text = prefix + Engine.Store.GetInt(StoredKeys.Money).ToString("N0", CultureInfo.InvariantCulture);
    }
}
