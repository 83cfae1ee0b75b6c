using System.Globalization;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

/// <summary>What a network says about one advert it loaded, showed or changed; its text goes into the log.</summary>
public sealed record AdInfo(string AdUnitId, string AdFormat, string NetworkName, string Placement)
{
    public override string ToString() =>
        $"adUnitId: {AdUnitId}, adFormat: {AdFormat}, networkName: {NetworkName}, placement: {Placement}";
}

/// <summary>Why a network could not initialise or load an advert.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"code: {Code}, description: {Description}");
}

/// <summary>What watching a rewarded advert to its end earns.</summary>
public sealed record AdReward(string Name, int Amount)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"name: {Name}, amount: {Amount}");
}

/// <summary>What the network reports once it is up.</summary>
public sealed record AdNetworkConfig(string AppKey, string NetworkName)
{
    public override string ToString() => $"appKey: {AppKey}, network: {NetworkName}";
}

public enum BannerSize
{
    Standard,
    Large,
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>How a banner is made: its size and place, and for the large one a placement name and a bid floor.</summary>
public sealed record BannerConfig(BannerSize Size, BannerPosition Position, bool DisplayOnLoad, bool RespectSafeArea, string? PlacementName = null, double? BidFloor = null);

/// <summary>A banner object of an advert network.</summary>
public interface IBannerAd
{
    event Action<AdInfo>? OnAdLoaded;
    event Action<AdError>? OnAdLoadFailed;
    event Action<AdInfo>? OnAdDisplayed;
    event Action<AdInfo>? OnAdClicked;
    event Action<AdInfo>? OnAdCollapsed;
    event Action<AdInfo>? OnAdLeftApplication;
    event Action<AdInfo>? OnAdExpanded;

    void LoadAd();

    void ShowAd();

    void HideAd();
}

/// <summary>A full-screen advert object of an advert network (interstitial or rewarded).</summary>
public interface IFullScreenAd
{
    event Action<AdInfo>? OnAdLoaded;
    event Action<AdError>? OnAdLoadFailed;
    event Action<AdInfo>? OnAdDisplayed;
    event Action<AdInfo>? OnAdClicked;
    event Action<AdInfo>? OnAdClosed;
    event Action<AdInfo>? OnAdInfoChanged;

    void LoadAd();

    bool IsAdReady();

    void ShowAd();
}

public interface IInterstitialAd : IFullScreenAd;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>The advert was watched to its end; raised before it closes.</summary>
    event Action<AdInfo, AdReward>? OnAdRewarded;
}

/// <summary>
/// An advert network as the controller uses it. It calls every handler on the main thread, from
/// the engine's frame. The shipped one is <see cref="HouseAdNetwork"/>; another network plugs in
/// by implementing this and being installed with <see cref="AdNetworks.Install"/> before the
/// first scene that holds the controller.
/// </summary>
public interface IAdNetwork
{
    event Action<AdNetworkConfig>? OnSdkInitializationCompleted;
    event Action<AdError>? OnSdkInitializationFailed;

    void Initialize(string appKey);

    IBannerAd CreateBanner(string adUnitId, BannerConfig config);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>Which network the engine's controller talks to: the installed one, else the house network.</summary>
public static class AdNetworks
{
    public static void Install(Engine engine, IAdNetwork network)
    {
        var slot = engine.GetSystem<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            engine.AddSystem(slot);
        }
        slot.Network = network;
    }

    /// <summary>The network in use, if one was installed or the controller started one.</summary>
    public static IAdNetwork? Installed(Engine engine) => engine.GetSystem<Slot>()?.Network;

    public static IAdNetwork For(Engine engine)
    {
        var slot = engine.GetSystem<Slot>();
        if (slot?.Network != null) return slot.Network;
        var house = new HouseAdNetwork(engine);
        Install(engine, house);
        return house;
    }

    private sealed class Slot
    {
        public IAdNetwork? Network;
    }
}
