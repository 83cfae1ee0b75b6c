/*
 * Holds the advert identifiers from the content data and decides whether they are well formed.
 * Fault checks the app key, then the ad units, then the link, and returns a message for the first
 * bad field, or null when all pass. The format checks are static, so HouseAdNetwork applies the
 * same app key rule.
 */
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Services;

/// <summary>The advert account's identifiers and the cross-promotion link (data/resources/services/Adverts.json).</summary>
[DataAsset]
public sealed class AdvertConfig : ICheckedContent
{
    public const string Path = "services/Adverts";
    public const string File = "data/resources/services/Adverts.json";

    public string appKey = "";
    public string bannerUnit = "";
    public string largeBannerUnit = "";
    public string rewardedUnit = "";
    public string interstitialUnit = "";
    public string crossPromotionLink = "";

    public string? Fault()
    {
        if (!IsAppKey(appKey)) return Bad("appKey", appKey, "must be 9 decimal digits");
        foreach (var (field, value) in Units())
            if (!IsUnitId(value)) return Bad(field, value, "must be 16 lowercase letters and digits");
        if (UrlOpener.Check(crossPromotionLink, out _) is string why) return Bad("crossPromotionLink", crossPromotionLink, why);
        return null;
    }

    /// <summary>
    /// Only '0' to '9' count, not other Unicode digits; null or any length but 9 gives false.
    /// </summary>
    public static bool IsAppKey(string? s) => s is { Length: 9 } && s.All(char.IsAsciiDigit);

    public static bool IsUnitId(string? s) => s is { Length: 16 } && s.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c));

    private (string, string)[] Units() =>
        [("bannerUnit", bannerUnit), ("largeBannerUnit", largeBannerUnit), ("rewardedUnit", rewardedUnit), ("interstitialUnit", interstitialUnit)];

    // The value is shown cut short and with control characters masked: the file is outside input.
    private static string Bad(string field, string value, string why)
    {
        // A value of 50 characters shows as its first 40 plus three dots.
        var shown = (value.Length > 40 ? value[..40] + "..." : value).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return $"field '{field}' ('{new string(shown)}') {why}; adverts are off for this run";
    }
}
