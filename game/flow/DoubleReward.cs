using Mirehaul.Game.Services;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The passed panel's double-reward control: it shows the rewarded advert, and the stage's reward
/// is paid once more when the advert was watched to its end. It says when no advert is ready, is
/// not offered with the "Adverts" option off, and goes once it has paid. The passed panel's
/// countdown to the next stage holds while the advert is up, so watching it never loses the stage.
/// </summary>
public sealed class DoubleReward : Component, IFollowsLanguage
{
    public GameEngine? level;
    public Button? button;
    public Text? label;
    /// <summary>String keys of the label while an advert is ready, and while none is.</summary>
    public string offerText = "passed.double";
    public string unavailableText = "passed.noAdvert";

    private IRewardedAd? watching;
    private WaitBar[] held = [];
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
        if (label != null) label.text = Strings.Of(Engine).Text(ready == 1 ? offerText : unavailableText);
    }

    public void LanguageChanged() => shown = -1;

    /// <summary>The control's click: shows the rewarded advert when one is ready.</summary>
    public void Offer()
    {
        var controller = AdvenoSample.For(Engine);
        if (watching != null || controller?.rewardedVideoAd is not { } ad || !controller.RewardedReady) return;
        watching = ad;
        held = level?.PassedObj?.GetComponentsInChildren<WaitBar>(includeInactive: true) ?? [];
        foreach (var countdown in held) countdown.Enabled = false;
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
        foreach (var countdown in held)
            if (countdown.IsAlive) countdown.Enabled = true;
        held = [];
    }

    protected override void OnDestroyed() => StopWatching();
}
