using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Input;

namespace Mirehaul.Game.Services;

/// <summary>
/// The cross-promotion panel for our other game: shown on every second start of its scene,
/// closed by escape or its close control; its open control opens the configured store link.
/// </summary>
public sealed class InAd : Component
{
    public SceneObject? InAdOb;

    protected override void Start()
    {
        var store = Engine.Store;
        if (store.GetInt(StoredKeys.InAd) != 1)
        {
            store.SetInt(StoredKeys.InAd, 1);
            InAdOb?.SetActive(false);
            return;
        }
        store.SetInt(StoredKeys.InAd, 0);
        InAdOb?.SetActive(true);
    }

    protected override void Tick()
    {
        if (Engine.Input.KeyDown(Key.Escape) && InAdOb != null && InAdOb.ActiveSelf) InAdOb.SetActive(false);
    }

    public void CloseAd() => InAdOb?.SetActive(false);

    /// <summary>Opens the other game's store page (the cross-promotion link of the advert configuration).</summary>
    public void OpenUrl()
    {
        var config = Engine.Assets.Load<AdvertConfig>(AdvertConfig.Path);
        if (config != null) Device.Of(Engine).OpenUrl(config.crossPromotionLink);
        else Engine.Log.Warning($"the cross-promotion link is not opened: no usable advert configuration ({AdvertConfig.File})");
    }
}
