/*
 * Stands in for a real advert network and does nothing by itself. The controller calls Initialize,
 * which answers at once through one of two events, and then creates its ads, which are kept in
 * fields for the test to reach. From there the test drives: it reads the counters, sets Ready and
 * calls Raise to send an event to the controller's handlers.
 */
using Mirehaul.Game.Services;

namespace Mirehaul.Tests.Services;

/// <summary>
/// An advert network whose answers the test decides: initialisation succeeds or fails, each ad
/// object counts its loads and shows, reports ready as told, and raises any of its events on demand.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// The same three values go out with the events and into the expected log lines, so both sides
    /// always agree.
    /// </summary>
    public static readonly AdInfo Info = new("scriptedunit0001", "TEST", "scripted", "here");
    public static readonly AdError Error = new(7, "no fill");
    public static readonly AdReward Reward = new("coins", 5);

    /// <summary>
    /// Has to be set before the controller starts the network, since Initialize reads it once per
    /// call.
    /// </summary>
    public bool FailInitialisation;
    public readonly List<string> InitialisedWith = new();
    public readonly List<(string Unit, BannerConfig Config)> Banners = new();
    /// <summary>
    /// These three hold the ad created last, and stay null until the controller has asked for one.
    /// </summary>
    public ScriptedBanner? Banner;
    public ScriptedFullScreen? Interstitial;
    public ScriptedFullScreen? Rewarded;

    public event Action<AdNetworkConfig>? OnSdkInitializationCompleted;
    public event Action<AdError>? OnSdkInitializationFailed;

    /// <summary>
    /// Answers before it returns, so a listener has to subscribe before the call. The key is
    /// recorded first and is therefore kept on failure too.
    /// </summary>
    public void Initialize(string appKey)
    {
        InitialisedWith.Add(appKey);
        if (FailInitialisation) OnSdkInitializationFailed?.Invoke(Error);
        else OnSdkInitializationCompleted?.Invoke(new AdNetworkConfig(appKey, "scripted"));
    }

    public IBannerAd CreateBanner(string adUnitId, BannerConfig config)
    {
        Banners.Add((adUnitId, config));
        return Banner = new ScriptedBanner();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => Interstitial = new ScriptedFullScreen(adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => Rewarded = new ScriptedFullScreen(adUnitId);

    public sealed class ScriptedBanner : IBannerAd
    {
        public int Loads, Shows, Hides;

        public event Action<AdInfo>? OnAdLoaded;
        public event Action<AdError>? OnAdLoadFailed;
        public event Action<AdInfo>? OnAdDisplayed;
        public event Action<AdInfo>? OnAdClicked;
        public event Action<AdInfo>? OnAdCollapsed;
        public event Action<AdInfo>? OnAdLeftApplication;
        public event Action<AdInfo>? OnAdExpanded;

        /// <summary>
        /// Only counts. No Loaded event follows, so a test that needs one raises it.
        /// </summary>
        public void LoadAd() => Loads++;

        public void ShowAd() => Shows++;

        public void HideAd() => Hides++;

        /// <summary>
        /// Calls the handlers directly, so their effects are visible when it returns. An unknown
        /// name throws, which keeps a misspelt table row from passing unnoticed.
        /// </summary>
        public void Raise(string name)
        {
            switch (name)
            {
                case "Loaded": OnAdLoaded?.Invoke(Info); break;
                case "LoadFailed": OnAdLoadFailed?.Invoke(Error); break;
                case "Displayed": OnAdDisplayed?.Invoke(Info); break;
                case "Clicked": OnAdClicked?.Invoke(Info); break;
                case "Collapsed": OnAdCollapsed?.Invoke(Info); break;
                case "LeftApplication": OnAdLeftApplication?.Invoke(Info); break;
                case "Expanded": OnAdExpanded?.Invoke(Info); break;
                default: throw new ArgumentException(name);
            }
        }
    }

    /// <summary>
    /// One class serves as interstitial and as rewarded ad, as both need the same calls; only the
    /// Rewarded event sets them apart.
    /// </summary>
    public sealed class ScriptedFullScreen(string unit) : IInterstitialAd, IRewardedAd
    {
        public string Unit { get; } = unit;
        /// <summary>
        /// False until a test sets it; neither loading nor showing changes it.
        /// </summary>
        public bool Ready;
        public int Loads, Shows;

        public event Action<AdInfo>? OnAdLoaded;
        public event Action<AdError>? OnAdLoadFailed;
        public event Action<AdInfo>? OnAdDisplayed;
        public event Action<AdInfo>? OnAdClicked;
        public event Action<AdInfo>? OnAdClosed;
        public event Action<AdInfo>? OnAdInfoChanged;
        public event Action<AdInfo, AdReward>? OnAdRewarded;

        public void LoadAd() => Loads++;

        public bool IsAdReady() => Ready;

        public void ShowAd() => Shows++;

        public void Raise(string name)
        {
            switch (name)
            {
                case "Loaded": OnAdLoaded?.Invoke(Info); break;
                case "LoadFailed": OnAdLoadFailed?.Invoke(Error); break;
                case "Displayed": OnAdDisplayed?.Invoke(Info); break;
                case "Clicked": OnAdClicked?.Invoke(Info); break;
                case "Closed": OnAdClosed?.Invoke(Info); break;
                case "InfoChanged": OnAdInfoChanged?.Invoke(Info); break;
                // The one event with two values: the ad's info and the reward.
                case "Rewarded": OnAdRewarded?.Invoke(Info, Reward); break;
                default: throw new ArgumentException(name);
            }
        }
    }
}
