using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// A countdown bar that fills in 10 s of real time (also while paused) and then does what the
/// level's dispatcher was last asked to do.
/// </summary>
public sealed class WaitBar : Component, IFollowsLanguage
{
    public Image? Bar;
    public float timer;
    /// <summary>The control that the countdown ends in; it shows the whole seconds left after its caption.</summary>
    public Text? label;

    private const float Seconds = 10f;
    private bool done;
    // "CAPTION  n" for every whole second, made once so the countdown writes no new strings.
    private string[] counts = [];

    protected override void Start()
    {
        if (Bar != null) Bar.fillAmount = 0f;
        timer = 0f;
        if (counts.Length == 0) MakeCounts();
        ShowLeft();
    }

    public void LanguageChanged()
    {
        MakeCounts();
        ShowLeft();
    }

    // The caption is the label's keyed text when it has one: its own text may already carry a count.
    private void MakeCounts()
    {
        if (label == null) return;
        var keyed = label.GetComponent<TextKey>();
        string caption = keyed != null && keyed.key.Length > 0 ? Strings.Of(Engine).Text(keyed.key) : label.text;
        counts = new string[(int)Seconds + 1];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = caption + "  " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds until the countdown acts (10 at the start, 0 when it has).</summary>
    public int SecondsLeft => Math.Clamp((int)MathF.Ceiling((1f - timer) * Seconds - 1e-4f), 0, (int)Seconds);

    private void ShowLeft()
    {
        if (label != null && counts.Length > 0) label.text = counts[SecondsLeft];
    }

    protected override void Tick()
    {
        if (done) return;
        timer += Engine.Time.UnscaledDeltaTime / Seconds;
        if (Bar != null) Bar.fillAmount = timer;
        ShowLeft();
        if (timer < 1f) return;
        done = true;
        var root = Placement.Root.Object;
        var dispatcher = root.GetComponent<CallAndShowInterstitial>()
            ?? throw new InvalidOperationException($"'{root.Path}' has no CallAndShowInterstitial for the countdown");
        dispatcher.DoNext();
    }
}
