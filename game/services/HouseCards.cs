/*
 * Carries the house adverts' wording as plain data and checks its own card list; the default list
 * is empty, so an unfilled instance reports a fault.
 */
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Services;

/// <summary>The house adverts' cards and texts (data/resources/services/HouseAds.json).</summary>
[DataAsset]
public sealed class HouseCards : ICheckedContent
{
    public const string Path = "services/HouseAds";
    public const string File = "data/resources/services/HouseAds.json";

    public HouseCard[] cards = [];
    public string sponsor = "";
    public string interstitialClosesIn = "{0}";
    public string interstitialClose = "";
    public string rewardedClose = "";
    public string rewardedPrompt = "";

    /// <summary>
    /// Null means the cards passed; otherwise the text names the first fault found.
    /// </summary>
    public string? Fault()
    {
        if (cards.Length == 0) return "field 'cards' holds no card";
        // Counts from zero: a blank title on the second card reports 'cards[1]'. A blank body
        // passes.
        for (int i = 0; i < cards.Length; i++)
            if (string.IsNullOrWhiteSpace(cards[i].id) || string.IsNullOrWhiteSpace(cards[i].title)) return $"field 'cards[{i}]' needs an id and a title";
        return null;
    }
}

/// <summary>One house card: a tip, or (locked) the next level still to unlock.</summary>
public sealed class HouseCard
{
    public string id = "";
    public bool locked;
    public string title = "";
    public string body = "";
}
