/*
 * Serves banner, interstitial and rewarded adverts from local cards through one shared
 * HouseAdScreen. Initialize must succeed first, as it builds that screen; until then every load
 * fails with an error event. LoadAd takes the next card from the screen, and ShowAd hands it back
 * with callbacks, which the screen calls as the card is displayed, clicked, earned or closed. All
 * adverts draw from the same card rotation, so a load by one moves the others on.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Services;

/// <summary>
/// The shipped advert network: our own cards (a locked level, tips about the truck) drawn by
/// <see cref="HouseAdScreen"/> from content data. It needs no network and tracks nothing. A load
/// fails when the cards or the screen cannot be read from the content.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string NetworkName = "house";
    public const string ScreenPrefab = "HouseAds";

    private readonly Engine engine;
    private HouseAdScreen? screen;

    public HouseAdNetwork(Engine engine) => this.engine = engine;

    public event Action<AdNetworkConfig>? OnSdkInitializationCompleted;
    public event Action<AdError>? OnSdkInitializationFailed;

    /// <summary>The screen that draws the cards, once initialised.</summary>
    public HouseAdScreen? Screen => screen is { IsAlive: true } ? screen : null;

    /// <summary>
    /// Answers through one of the two events before it returns, so handlers must be attached
    /// beforehand.
    /// </summary>
    public void Initialize(string appKey)
    {
        if (!AdvertConfig.IsAppKey(appKey))
        {
            OnSdkInitializationFailed?.Invoke(new AdError(1, "the application key is not 9 decimal digits"));
            return;
        }
        try
        {
            var root = PrefabLibrary.Instantiate(engine, ScreenPrefab);
            // Adverts outlive the scene they were set up in, so their screen must too.
            root.SurvivesSceneLoad = true;
            // The throw lands in the catch below, so a prefab without the component is reported as
            // error 2.
            screen = root.GetComponent<HouseAdScreen>() ?? throw new SceneLoadException($"prefab '{ScreenPrefab}' has no HouseAdScreen");
        }
        catch (Exception e) when (e is SceneLoadException or InvalidOperationException)
        {
            OnSdkInitializationFailed?.Invoke(new AdError(2, e.Message));
            return;
        }
        // Raised outside the try, so an exception from a handler is not mistaken for a failed
        // set-up.
        OnSdkInitializationCompleted?.Invoke(new AdNetworkConfig(appKey, NetworkName));
    }

    public IBannerAd CreateBanner(string adUnitId, BannerConfig config) => new Banner(this, adUnitId, config);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new Rewarded(this, adUnitId);

    /// <summary>The next card for an advert, or why there is none.</summary>
    private HouseCard? NextCard(out AdError? error)
    {
        error = null;
        if (Screen is not { } s)
        {
            error = new AdError(3, "the house advert screen is not up");
            return null;
        }
        // This advances the rotation even if the card is never shown.
        var card = s.NextCard();
        if (card == null) error = new AdError(4, $"no house cards could be read ({HouseCards.File})");
        return card;
    }

    private sealed class Banner(HouseAdNetwork network, string unit, BannerConfig config) : IBannerAd
    {
        /// <summary>
        /// Kept after showing, so a hidden banner can be shown again without a new load.
        /// </summary>
        private HouseCard? card;
        private AdInfo info = new(unit, "BANNER", NetworkName, config.PlacementName ?? "");

        public event Action<AdInfo>? OnAdLoaded;
        public event Action<AdError>? OnAdLoadFailed;
        public event Action<AdInfo>? OnAdDisplayed;
        public event Action<AdInfo>? OnAdClicked;
        // The house banner never expands, collapses or sends the player away.
        public event Action<AdInfo>? OnAdCollapsed { add { } remove { } }
        public event Action<AdInfo>? OnAdLeftApplication { add { } remove { } }
        public event Action<AdInfo>? OnAdExpanded { add { } remove { } }

        public void LoadAd()
        {
            card = network.NextCard(out var error);
            if (card == null)
            {
                OnAdLoadFailed?.Invoke(error!);
                return;
            }
            // A configured placement name wins; otherwise the placement follows the card just
            // loaded.
            info = info with { Placement = config.PlacementName ?? card.id };
            OnAdLoaded?.Invoke(info);
            if (config.DisplayOnLoad) ShowAd();
        }

        public void ShowAd()
        {
            if (card == null || network.Screen is not { } s) return;
            // Displayed means the screen took the card; the strip itself appears in the screen's
            // Tick, once a banner spot is active and no full-screen card is up or waiting.
            if (s.ShowBanner(card, config.Size == BannerSize.Large, Clicked)) OnAdDisplayed?.Invoke(info);
        }

        public void HideAd()
        {
            // Clicked serves as this banner's identity: delegates to the same method of the same
            // object compare equal, so the screen ignores the call if another banner was shown
            // later.
            if (network.Screen is { } s) s.HideBanner(Clicked);
        }

        private void Clicked() => OnAdClicked?.Invoke(info);
    }

    private abstract class FullScreen(HouseAdNetwork network, string unit, string format) : IFullScreenAd
    {
        protected HouseCard? card;
        protected AdInfo info = new(unit, format, NetworkName, "");
        /// <summary>
        /// True from ShowAd until Closed, including the time the request waits in the screen.
        /// </summary>
        private bool showing;

        public event Action<AdInfo>? OnAdLoaded;
        public event Action<AdError>? OnAdLoadFailed;
        public event Action<AdInfo>? OnAdDisplayed;
        public event Action<AdInfo>? OnAdClicked;
        public event Action<AdInfo>? OnAdClosed;
        public event Action<AdInfo>? OnAdInfoChanged;

        public void LoadAd()
        {
            // A load during a show is dropped without an event, so the remaining callbacks still
            // report the advert on screen.
            if (showing) return;
            card = network.NextCard(out var error);
            if (card == null)
            {
                OnAdLoadFailed?.Invoke(error!);
                return;
            }
            var changed = info with { Placement = card.id };
            // The placement is empty before the first load, so only a later load that brings a
            // different card counts as a change.
            bool infoChanged = info.Placement.Length > 0 && changed != info;
            info = changed;
            OnAdLoaded?.Invoke(info);
            if (infoChanged) OnAdInfoChanged?.Invoke(info);
        }

        public bool IsAdReady() => card != null && !showing && network.Screen != null;

        public void ShowAd()
        {
            if (!IsAdReady()) return;
            // Set before the hand-over so that a second ShowAd stops at IsAdReady and cannot
            // replace the waiting request.
            showing = true;
            network.Screen!.Present(Request(card!));
        }

        protected abstract HouseAdScreen.FullScreenRequest Request(HouseCard card);

        protected void Displayed() => OnAdDisplayed?.Invoke(info);

        protected void Clicked() => OnAdClicked?.Invoke(info);

        // A shown card is used up: the next show needs a new load.
        protected void Closed()
        {
            // State is reset before the event, so a handler of OnAdClosed can call LoadAd at once.
            showing = false;
            card = null;
            OnAdClosed?.Invoke(info);
        }
    }

    private sealed class Interstitial(HouseAdNetwork network, string unit) : FullScreen(network, unit, "INTER"), IInterstitialAd
    {
        /// <summary>
        /// An interstitial has nothing to earn, hence the null callback.
        /// </summary>
        protected override HouseAdScreen.FullScreenRequest Request(HouseCard card) =>
            new(card, Rewarded: false, Displayed, Clicked, null, Closed);
    }

    private sealed class Rewarded(HouseAdNetwork network, string unit) : FullScreen(network, unit, "REWARDED"), IRewardedAd
    {
        private static readonly AdReward Reward = new("double reward", 1);

        public event Action<AdInfo, AdReward>? OnAdRewarded;

        /// <summary>
        /// The screen calls the reward callback only when the progress time has run out, just
        /// before Closed; an early close brings Closed alone.
        /// </summary>
        protected override HouseAdScreen.FullScreenRequest Request(HouseCard card) =>
            new(card, Rewarded: true, Displayed, Clicked, () => OnAdRewarded?.Invoke(info, Reward), Closed);
    }
}
