using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

/// <summary>A banner advert of the ad service.</summary>
public interface IBannerAd
{
    void LoadAd();

    void ShowAd();
}

/// <summary>A full-screen advert of the ad service (interstitial or rewarded video).</summary>
public interface IFullScreenAd
{
    bool IsAdReady();

    void ShowAd();
}

/// <summary>
/// The one ad controller of the run. It lives across scene loads; a second one that comes with
/// a later scene removes itself. No ad service is connected yet, so no advert is ever ready and
/// show requests do nothing.
/// </summary>
public sealed class AdvenoSample : Component
{
    public IBannerAd? bannerAd;
    public IFullScreenAd? interstitialAd;
    public IFullScreenAd? rewardedVideoAd;

    /// <summary>The live controller of <paramref name="engine"/>, if a scene has brought one.</summary>
    public static AdvenoSample? For(Engine engine) => engine.GetSystem<Slot>()?.Instance is { IsAlive: true } a ? a : null;

    protected override void Awake()
    {
        var slot = Engine.GetSystem<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            Engine.AddSystem(slot);
        }
        if (slot.Instance is { IsAlive: true } && slot.Instance != this)
        {
            Engine.Destroy(Object);
            return;
        }
        slot.Instance = this;
        Object.SurvivesSceneLoad = true;
    }

    /// <summary>Shows the interstitial when one is loaded and ready; otherwise nothing.</summary>
    public void ShowStaticAdd()
    {
        if (interstitialAd != null && interstitialAd.IsAdReady()) interstitialAd.ShowAd();
    }

    // The run's controller is kept per engine, so separate engines (tests, tools) never share one.
    private sealed class Slot
    {
        public AdvenoSample? Instance;
    }
}
