using System.Globalization;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Services;

/// <summary>
/// Draws the house adverts on their own canvas above the game (prefab "HouseAds"): the banner
/// strip at the top centre of the screens that carry a <see cref="BannerSpot"/>, and the
/// full-screen card of an interstitial (closable after <see cref="interstitialSeconds"/>, with a
/// countdown) or of a rewarded advert (a progress bar over <see cref="rewardedSeconds"/>; closing
/// it early earns nothing). Card times run in real time: the game is paused under them. A card
/// asked for during a scene change comes up once the new scene has had its first frame.
/// </summary>
public sealed class HouseAdScreen : Component, IFollowsLanguage
{
    public SceneObject? Banner;
    public Text? BannerTitle;
    public Text? BannerBody;
    public SceneObject? Cover;
    public Text? CardTitle;
    public Text? CardBody;
    public Text? CardSponsor;
    public Text? Countdown;
    public Button? CloseButton;
    public Text? CloseLabel;
    public SceneObject? Progress;
    public Image? ProgressFill;
    public float interstitialSeconds = 3f;
    public float rewardedSeconds = 10f;

    /// <summary>What a network asks the screen to show, and whom to tell.</summary>
    public sealed record FullScreenRequest(HouseCard Card, bool Rewarded, Action Displayed, Action Clicked, Action? Earned, Action Closed);

    private HouseCards? cards;
    private int nextCard;
    private FullScreenRequest? pending, current;
    private float elapsed;
    private int shownSeconds = -1;
    private string[] countdownTexts = [];
    private bool bannerWanted;
    private Action? bannerClicked;
    private int framesSinceLoad;
    private Action<string>? onLoaded;

    /// <summary>The full-screen card being shown, if any.</summary>
    public FullScreenRequest? Showing => current;

    /// <summary>The card's close control can be used now.</summary>
    public bool CloseAvailable => current != null && (current.Rewarded || elapsed >= interstitialSeconds);

    public bool BannerVisible => Banner != null && Banner.ActiveSelf;

    protected override void Awake()
    {
        onLoaded = _ => framesSinceLoad = 0;
        Engine.Scenes.Loaded += onLoaded;
        Cover?.SetActive(false);
        Banner?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (onLoaded != null) Engine.Scenes.Loaded -= onLoaded;
    }

    /// <summary>The next card in turn in the chosen language, with a locked level filled in; null when the cards cannot be read.</summary>
    public HouseCard? NextCard()
    {
        cards ??= Engine.Assets.Load<HouseCards>(HouseCards.Path);
        if (cards == null) return null;
        if (countdownTexts.Length == 0) countdownTexts = MakeCountdownTexts(Told(cards.interstitialClosesIn));
        for (int tried = 0; tried < cards.cards.Length; tried++)
        {
            var card = cards.cards[nextCard];
            nextCard = (nextCard + 1) % cards.cards.Length;
            if (!card.locked) return new HouseCard { id = card.id, title = Told(card.title), body = Told(card.body) };
            if (LockedLevel() is int level)
                return new HouseCard { id = card.id, locked = true, title = Fill(Told(card.title), level), body = Fill(Told(card.body), level) };
        }
        return null;
    }

    public bool ShowBanner(HouseCard card, bool large, Action clicked)
    {
        if (BannerTitle != null) BannerTitle.text = card.title;
        if (BannerBody != null) BannerBody.text = large ? card.body : Shorten(card.body);
        bannerClicked = clicked;
        bannerWanted = true;
        return true;
    }

    public void HideBanner(Action clicked)
    {
        if (bannerClicked != clicked) return; // an older banner's request
        bannerWanted = false;
    }

    public void Present(FullScreenRequest request) => pending = request;

    protected override void Tick()
    {
        if (framesSinceLoad < int.MaxValue) framesSinceLoad++;
        if (pending != null && current == null && !Engine.Scenes.IsLoading && framesSinceLoad > 1) Open();
        if (current != null) Run(Engine.Time.UnscaledDeltaTime);
        bool banner = bannerWanted && current == null && pending == null && BannerSpot.AnyActive(Engine);
        if (Banner != null && Banner.ActiveSelf != banner) Banner.SetActive(banner);
    }

    private void Open()
    {
        current = pending;
        pending = null;
        elapsed = 0f;
        shownSeconds = -1;
        var card = current!.Card;
        if (CardTitle != null) CardTitle.text = card.title;
        if (CardBody != null) CardBody.text = card.body;
        if (CardSponsor != null) CardSponsor.text = Told(current.Rewarded ? cards?.rewardedPrompt : cards?.sponsor);
        Progress?.SetActive(current.Rewarded);
        Countdown?.Object.SetActive(!current.Rewarded);
        if (ProgressFill != null) ProgressFill.fillAmount = 0f;
        if (CloseLabel != null) CloseLabel.text = Told(current.Rewarded ? cards?.rewardedClose : cards?.interstitialClose);
        if (CloseButton != null)
        {
            CloseButton.interactable = current.Rewarded;
            CloseButton.Object.SetActive(current.Rewarded);
        }
        Cover?.SetActive(true);
        current.Displayed();
    }

    private void Run(float dt)
    {
        elapsed += dt;
        if (current!.Rewarded)
        {
            if (ProgressFill != null) ProgressFill.fillAmount = Math.Clamp(elapsed / rewardedSeconds, 0f, 1f);
            if (elapsed >= rewardedSeconds)
            {
                current.Earned?.Invoke();
                Finish();
            }
            return;
        }
        int left = Math.Max(0, (int)MathF.Ceiling(interstitialSeconds - elapsed));
        if (left == shownSeconds) return;
        shownSeconds = left;
        if (Countdown != null)
        {
            Countdown.text = left < countdownTexts.Length ? countdownTexts[left] : "";
            Countdown.Object.SetActive(left > 0);
        }
        if (left == 0 && CloseButton != null)
        {
            CloseButton.interactable = true;
            CloseButton.Object.SetActive(true);
        }
    }

    /// <summary>The card's close control: an interstitial closes once its time is up, a rewarded card at any time (without reward).</summary>
    public void CloseCard()
    {
        if (!CloseAvailable) return;
        Finish();
    }

    public void ClickCard() => current?.Clicked();

    public void ClickBanner() => bannerClicked?.Invoke();

    private void Finish()
    {
        var closing = current!;
        current = null;
        Cover?.SetActive(false);
        closing.Closed();
    }

    // The first level whose first stage is not open yet, among the levels of the build.
    private int? LockedLevel()
    {
        for (int level = 1; Engine.Scenes.IndexOf(StoredKeys.Numbered("Level", level)) >= 0; level++)
            if (!Engine.Store.HasKey(StoredKeys.Level(level))) return level;
        return null;
    }

    /// <summary>The countdown follows a newly chosen language; a card already up keeps its texts.</summary>
    public void LanguageChanged()
    {
        if (cards != null) countdownTexts = MakeCountdownTexts(Told(cards.interstitialClosesIn));
    }

    // The cards' texts are string keys; an empty one shows nothing.
    private string Told(string? key) => string.IsNullOrEmpty(key) ? "" : Strings.Of(Engine).Text(key);

    private static string Fill(string text, int level) =>
        string.Format(CultureInfo.InvariantCulture, text, level, level - 1);

    // The standard banner has room for one line.
    private static string Shorten(string body)
    {
        int stop = body.IndexOfAny(['.', ',', ':']);
        return stop > 0 ? body[..stop] : body;
    }

    private string[] MakeCountdownTexts(string format)
    {
        int n = (int)MathF.Ceiling(interstitialSeconds) + 1;
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return texts;
    }
}
