using Mirehaul.Game.Services;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The passed panel's double-reward control: it shows the rewarded advert, and the stage's reward
/// is paid once more when the advert was watched to its end. It says when no advert is ready, is
/// not offered with the "Adverts" option off, and goes once it has paid.
/// </summary>
public sealed class DoubleReward : Component
{
    public GameEngine? level;
    public Button? button;
    public Text? label;
    public string offerText = "DOUBLE REWARD";
    public string unavailableText = "NOT AVAILABLE";

    private IRewardedAd? watching;
    private int shown = -1;
    private Action<AdInfo, AdReward>? earned;
    private Action<AdInfo>? closed;

    protected override void Awake()
    {
        earned = (_, _) => Earned();
        closed = _ => StopWatching();
    }

    protected override void Tick()
    {
        if (!StoredKeys.AdvertsOn(Engine.Store) || level == null || level.Doubled)
        {
            Object.SetActive(false);
            return;
        }
        int ready = AdvenoSample.For(Engine)?.RewardedReady == true || watching != null ? 1 : 0;
        if (ready == shown) return;
        shown = ready;
        if (button != null) button.interactable = ready == 1;
        if (label != null) label.text = ready == 1 ? offerText : unavailableText;
    }

    /// <summary>The control's click: shows the rewarded advert when one is ready.</summary>
    public void Offer()
    {
        var controller = AdvenoSample.For(Engine);
        if (watching != null || controller?.rewardedVideoAd is not { } ad || !controller.RewardedReady) return;
        watching = ad;
        ad.OnAdRewarded += earned;
        ad.OnAdClosed += closed;
        controller.ShowRewardedAdd();
    }

    private void Earned()
    {
        level?.MakeItDouble();
        StopWatching();
    }

    private void StopWatching()
    {
        if (watching == null) return;
        watching.OnAdRewarded -= earned;
        watching.OnAdClosed -= closed;
        watching = null;
    }

    protected override void OnDestroyed() => StopWatching();
}
