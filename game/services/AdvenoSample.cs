/*
 * Runs a game's banner, interstitial and rewarded adverts as a chain of timed routines and network
 * callbacks. Awake claims a per-engine slot, Start launches a delayed routine that loads the
 * configuration and initialises the network, and the network's completion callback creates the
 * advert objects. From then on their events drive everything: display and close events pause and
 * resume the game, while failed loads and closes start delayed reload routines. Game code asks for
 * adverts through the public show methods, which do nothing until an advert is ready. The stored
 * adverts option governs the banner and the interstitial, but not the rewarded advert.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;

namespace Mirehaul.Game.Services;

/// <summary>
/// The one ad controller of the run, over the installed advert network (<see cref="AdNetworks"/>).
/// It lives across scene loads; a second one that comes with a later scene removes itself. It
/// starts the network 1.3 s after it came up, creates and loads the banner, the rewarded and the
/// interstitial advert, loads them again after a failed load (and the full-screen ones after they
/// closed), and pauses the game while a full-screen advert is up.
/// </summary>
public sealed class AdvenoSample : Component
{
    private const string LogTag = "[AdvenoSample] ";

    public IBannerAd? bannerAd;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedVideoAd;

    /// <summary>
    /// Null until StartSequence has found a configuration; EnableAds and LoadBanner1 return early
    /// while this or config is null.
    /// </summary>
    private IAdNetwork? network;
    private AdvertConfig? config;
    /// <summary>
    /// True once ShowBanner has run, even if the option was off then, so Tick knows it may bring
    /// the banner up when the option is switched on.
    /// </summary>
    private bool bannerShown;
    /// <summary>
    /// The option state Tick last acted on. It starts as false (adverts on), so with the option
    /// already off the first Tick that sees a banner hides it.
    /// </summary>
    private bool bannerOff;

    /// <summary>The live controller of <paramref name="engine"/>, if a scene has brought one.</summary>
    public static AdvenoSample? For(Engine engine) => engine.GetSystem<Slot>()?.Instance is { IsAlive: true } a ? a : null;

    /// <summary>The identifiers in use, once the start found them whole.</summary>
    public AdvertConfig? Config => config;

    /// <summary>
    /// Settles which controller owns the engine's slot. Only the owner survives scene loads and
    /// subscribes to the pause event; OnDestroyed relies on that same ownership.
    /// </summary>
    protected override void Awake()
    {
        var slot = Engine.GetSystem<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            Engine.AddSystem(slot);
        }
        // A slot whose instance is no longer alive counts as free, so a later controller can take
        // it over.
        if (slot.Instance is { IsAlive: true } && slot.Instance != this)
        {
            // Removes the whole object that carries the duplicate, not just this component.
            Engine.Destroy(Object);
            return;
        }
        slot.Instance = this;
        Object.SurvivesSceneLoad = true;
        Engine.ApplicationPauseChanged += OnApplicationPause;
    }

    protected override void OnDestroyed()
    {
        // A duplicate never subscribed, so only the slot's owner unsubscribes. The slot keeps its
        // reference, and the IsAlive tests in For and Awake make a dead owner count as none.
        if (Engine.GetSystem<Slot>() is { } slot && slot.Instance == this) Engine.ApplicationPauseChanged -= OnApplicationPause;
    }

    protected override void Start()
    {
        // A duplicate fails this test, so the network is not initialised a second time.
        if (For(Engine) == this) StartRoutine(StartSequence());
    }

    // The "Adverts" option may change at any time; the banner follows it.
    protected override void Tick()
    {
        if (bannerAd == null) return;
        bool off = !StoredKeys.AdvertsOn(Engine.Store);
        // Acts only when the option changes, so HideAd and ShowAd are not called every frame.
        if (off == bannerOff) return;
        bannerOff = off;
        // Hiding leaves bannerShown as it is. Switching the option back on before ShowBanner has
        // run shows nothing yet; ShowBanner does that when its time comes.
        if (off) bannerAd.HideAd();
        else if (bannerShown) bannerAd.ShowAd();
    }

    private IEnumerator<Wait> StartSequence()
    {
        yield return Wait.ForRealSeconds(1.3f);
        config = Engine.Assets.Load<AdvertConfig>(AdvertConfig.Path);
        if (config == null)
        {
            // Stopping here leaves network null, so no advert object is created and the public
            // show methods find nothing to show.
            Engine.Log.Error(LogTag + $"no usable advert configuration ({AdvertConfig.File}); adverts are off for this run");
            yield break;
        }
        network = AdNetworks.For(Engine);
        // Both handlers are attached before Initialize, so a network that reports its result
        // during that call is still heard.
        network.OnSdkInitializationCompleted += SdkInitializationCompletedEvent;
        network.OnSdkInitializationFailed += SdkInitializationFailedEvent;
        network.Initialize(config.appKey);
    }

    private void SdkInitializationFailedEvent(AdError error) =>
        Engine.Log.Info(LogTag + $"Received SdkInitializationFailedEvent with Error: {error}");

    private void SdkInitializationCompletedEvent(AdNetworkConfig sdkConfig)
    {
        Engine.Log.Info(LogTag + $"Received SdkInitializationCompletedEvent with Config: {sdkConfig}");
        EnableAds();
    }

    /// <summary>
    /// Normally reached from the network's completion callback. For the full-screen adverts,
    /// handlers go on before LoadAd so that a result raised during the call is not missed.
    /// </summary>
    public void EnableAds()
    {
        if (network == null || config == null) return;
        Engine.Log.Info("LoadADS");
        CreateBannerAd();
        rewardedVideoAd = network.CreateRewarded(config.rewardedUnit);
        rewardedVideoAd.OnAdLoaded += RewardedVideoOnLoadedEvent;
        rewardedVideoAd.OnAdLoadFailed += RewardedVideoOnAdLoadFailedEvent;
        rewardedVideoAd.OnAdDisplayed += RewardedVideoOnAdDisplayedEvent;
        rewardedVideoAd.OnAdRewarded += RewardedVideoOnAdRewardedEvent;
        rewardedVideoAd.OnAdClicked += RewardedVideoOnAdClickedEvent;
        rewardedVideoAd.OnAdClosed += RewardedVideoOnAdClosedEvent;
        rewardedVideoAd.OnAdInfoChanged += RewardedVideoOnAdInfoChangedEvent;
        rewardedVideoAd.LoadAd();
        // Loads the banner again after 1 s and shows it after 2 s, without holding up the
        // interstitial's creation below.
        StartRoutine(BanerShowAD());
        interstitialAd = network.CreateInterstitial(config.interstitialUnit);
        interstitialAd.OnAdLoaded += InterstitialOnAdLoadedEvent;
        interstitialAd.OnAdLoadFailed += InterstitialOnAdLoadFailedEvent;
        interstitialAd.OnAdDisplayed += InterstitialOnAdDisplayedEvent;
        interstitialAd.OnAdClicked += InterstitialOnAdClickedEvent;
        interstitialAd.OnAdClosed += InterstitialOnAdClosedEvent;
        interstitialAd.OnAdInfoChanged += InterstitialOnAdInfoChangedEvent;
        interstitialAd.LoadAd();
    }

    private void CreateBannerAd()
    {
        // The caller has checked network and config for null. DisplayOnLoad lets the banner appear
        // before ShowBanner runs, which is why BannerOnAdDisplayedEvent checks the option too.
        var banner = network!.CreateBanner(config!.bannerUnit, new BannerConfig(BannerSize.Standard, BannerPosition.TopCenter, DisplayOnLoad: true, RespectSafeArea: true));
        bannerAd = banner;
        banner.LoadAd();
        RegisterBannerHandlers(banner);
    }

    /// <summary>Replaces the banner by a large one (the old one is left as it is).</summary>
    public void LoadBanner1()
    {
        if (network == null || config == null) return;
        var banner = network.CreateBanner(config.largeBannerUnit,
            new BannerConfig(BannerSize.Large, BannerPosition.TopCenter, DisplayOnLoad: true, RespectSafeArea: true, PlacementName: config.largeBannerUnit, BidFloor: 1));
        // From here Tick, ShowBanner and the reload routine act on the large banner. The previous
        // one keeps its handlers, so its events are still logged and a failed load of it still
        // starts the banner retry.
        bannerAd = banner;
        RegisterBannerHandlers(banner);
        banner.LoadAd();
        ShowBanner();
    }

    private void RegisterBannerHandlers(IBannerAd banner)
    {
        banner.OnAdLoaded += BannerOnAdLoadedEvent;
        banner.OnAdLoadFailed += BannerOnAdLoadFailedEvent;
        banner.OnAdDisplayed += BannerOnAdDisplayedEvent;
        banner.OnAdClicked += BannerOnAdClickedEvent;
        banner.OnAdCollapsed += BannerOnAdCollapsedEvent;
        banner.OnAdLeftApplication += BannerOnAdLeftApplicationEvent;
        banner.OnAdExpanded += BannerOnAdExpandedEvent;
    }

    /// <summary>
    /// Shared by the first start and by retries. It reads bannerAd afresh after each wait, so a
    /// banner replaced in the meantime is the one loaded or shown.
    /// </summary>
    public IEnumerator<Wait> BanerShowAD()
    {
        yield return Wait.ForRealSeconds(1f);
        bannerAd?.LoadAd();
        yield return Wait.ForRealSeconds(1f);
        ShowBanner();
    }

    private void ShowBanner()
    {
        if (bannerAd == null) return;
        // Recorded before the option is checked: with adverts off nothing shows now, but Tick
        // shows the banner once they are turned on.
        bannerShown = true;
        if (StoredKeys.AdvertsOn(Engine.Store)) bannerAd.ShowAd();
    }

    /// <summary>Shows the interstitial when the "Adverts" option is on and one is loaded and ready; otherwise nothing.</summary>
    public void ShowStaticAdd()
    {
        if (!StoredKeys.AdvertsOn(Engine.Store)) return;
        if (interstitialAd != null && interstitialAd.IsAdReady()) interstitialAd.ShowAd();
    }

    /// <summary>Shows the rewarded advert when one is loaded and ready; otherwise nothing.</summary>
    public void ShowRewardedAdd()
    {
        // Does not look at the adverts option, so a player who has turned adverts off can still
        // watch one for a reward.
        if (rewardedVideoAd != null && rewardedVideoAd.IsAdReady()) rewardedVideoAd.ShowAd();
    }

    /// <summary>Whether the rewarded advert could be shown now.</summary>
    public bool RewardedReady => rewardedVideoAd != null && rewardedVideoAd.IsAdReady();

    public void OnAdOpen() => SetPaused(true);

    public void OnAdClose() => SetPaused(false);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool p) => SetPaused(p);

    /// <summary>
    /// Shared by full-screen adverts and application pauses. It sets fixed values and keeps no
    /// count, so repeating a call changes nothing, and resuming sets the scale to 1 whatever it was
    /// before.
    /// </summary>
    private void SetPaused(bool paused)
    {
        Engine.Time.Scale = paused ? 0f : 1f;
        AudioSystem.Of(Engine).Paused = paused;
    }

    private bool Reachable => Device.Of(Engine).IsNetworkReachable;

    // ---- rewarded ----

    private void RewardedVideoOnLoadedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnLoadedEvent With AdInfo: {info}");

    private void RewardedVideoOnAdLoadFailedEvent(AdError error)
    {
        // Without a network connection no retry is scheduled and the failure is not logged.
        if (!Reachable) return;
        StartRoutine(LoadAdRewardedDelay());
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdLoadFailedEvent With Error: {error}");
    }

    private void RewardedVideoOnAdDisplayedEvent(AdInfo info)
    {
        SetPaused(true);
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdDisplayedEvent With AdInfo: {info}");
    }

    /// <summary>
    /// Only logs the reward; nothing is credited to the player here.
    /// </summary>
    private void RewardedVideoOnAdRewardedEvent(AdInfo info, AdReward reward) =>
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdRewardedEvent With AdInfo: {info} and Reward: {reward}");

    private void RewardedVideoOnAdClickedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdClickedEvent With AdInfo: {info}");

    private void RewardedVideoOnAdClosedEvent(AdInfo info)
    {
        // Resumes before the reachability check, so the game runs again even when no reload can
        // follow.
        SetPaused(false);
        if (!Reachable) return;
        StartRoutine(LoadAdRewardedDelay());
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdClosedEvent With AdInfo: {info}");
    }

    private void RewardedVideoOnAdInfoChangedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received RewardedVideoOnAdInfoChangedEvent With AdInfo {info}");

    /// <summary>
    /// Used after both a failed load and a close, so repeated failures while online retry with a 3
    /// s pause before each load.
    /// </summary>
    public IEnumerator<Wait> LoadAdRewardedDelay()
    {
        yield return Wait.ForSeconds(3f);
        rewardedVideoAd?.LoadAd();
    }

    // ---- interstitial ----

    private void InterstitialOnAdLoadedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdLoadedEvent With AdInfo: {info}");

    private void InterstitialOnAdLoadFailedEvent(AdError error)
    {
        if (!Reachable) return;
        StartRoutine(LoadAdInterstetialDelay());
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdLoadFailedEvent With Error: {error}");
    }

    private void InterstitialOnAdDisplayedEvent(AdInfo info)
    {
        SetPaused(true);
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdDisplayedEvent With AdInfo: {info}");
    }

    private void InterstitialOnAdClickedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdClickedEvent With AdInfo: {info}");

    private void InterstitialOnAdClosedEvent(AdInfo info)
    {
        SetPaused(false);
        // Only the reload depends on the connection; the close itself is logged either way, unlike
        // the rewarded advert's.
        if (Reachable) StartRoutine(LoadAdInterstetialDelay());
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdClosedEvent With AdInfo: {info}");
    }

    private void InterstitialOnAdInfoChangedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received InterstitialOnAdInfoChangedEvent With AdInfo: {info}");

    public IEnumerator<Wait> LoadAdInterstetialDelay()
    {
        yield return Wait.ForSeconds(3f);
        interstitialAd?.LoadAd();
    }

    // ---- banner ----

    private void BannerOnAdLoadedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received BannerOnAdLoadedEvent With AdInfo: {info}");

    private void BannerOnAdLoadFailedEvent(AdError error)
    {
        if (!Reachable) return;
        StartRoutine(LoadABannerDelay());
        Engine.Log.Info(LogTag + $"Received BannerOnAdLoadFailedEvent With Error: {error}");
    }

    private void BannerOnAdClickedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received BannerOnAdClickedEvent With AdInfo: {info}");

    private void BannerOnAdDisplayedEvent(AdInfo info)
    {
        Engine.Log.Info(LogTag + $"Received BannerOnAdDisplayedEvent With AdInfo: {info}");
        // A banner that shows itself on load still keeps to the "Adverts" option.
        if (!StoredKeys.AdvertsOn(Engine.Store)) bannerAd?.HideAd();
    }

    private void BannerOnAdCollapsedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received BannerOnAdCollapsedEvent With AdInfo: {info}");

    private void BannerOnAdLeftApplicationEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received BannerOnAdLeftApplicationEvent With AdInfo: {info}");

    private void BannerOnAdExpandedEvent(AdInfo info) =>
        Engine.Log.Info(LogTag + $"Received BannerOnAdExpandedEvent With AdInfo: {info}");

    /// <summary>
    /// Adds 1 s ahead of BanerShowAD's own waits: after a failure at 0 s the banner is loaded again
    /// at 2 s and shown at 3 s.
    /// </summary>
    public IEnumerator<Wait> LoadABannerDelay()
    {
        yield return Wait.ForSeconds(1f);
        StartRoutine(BanerShowAD());
    }

    // The run's controller is kept per engine, so separate engines (tests, tools) never share one.
    private sealed class Slot
    {
        /// <summary>
        /// Set in Awake and never cleared, so readers must check IsAlive before using it.
        /// </summary>
        public AdvenoSample? Instance;
    }
}
