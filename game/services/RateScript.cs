using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Services;

/// <summary>Where the game's store pages are (configuration: data/resources/services/StoreLinks.json).</summary>
[DataAsset]
public sealed class StoreLinks
{
    public const string Path = "services/StoreLinks";

    /// <summary>This game's store page, where a player rates it.</summary>
    public string ratePage = "";
}

/// <summary>The rating request panel: hidden for good once the player rated or declined.</summary>
public sealed class RateScript : Component
{

    public SceneObject? rater;

    protected override void Start()
    {
        if (Engine.Store.HasKey(StoredKeys.NeverRate)) rater?.SetActive(false);
    }

    public void never()
    {
        Engine.Store.SetInt(StoredKeys.NeverRate, 1);
        rater?.SetActive(false);
    }

    public void rate()
    {
        Engine.Store.SetInt(StoredKeys.NeverRate, 1);
        rater?.SetActive(false);
        var links = Engine.Assets.Load<StoreLinks>(StoreLinks.Path);
        if (links != null) Device.Of(Engine).OpenUrl(links.ratePage);
    }

    public void later() => rater?.SetActive(false);
}
