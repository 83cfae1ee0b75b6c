using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// A countdown bar that fills in 10 s of real time (also while paused) and then does what the
/// level's dispatcher was last asked to do.
/// </summary>
public sealed class WaitBar : Component
{
    public Image? Bar;
    public float timer;

    private bool done;

    protected override void Start()
    {
        if (Bar != null) Bar.fillAmount = 0f;
        timer = 0f;
    }

    protected override void Tick()
    {
        if (done) return;
        timer += Engine.Time.UnscaledDeltaTime / 10f;
        if (Bar != null) Bar.fillAmount = timer;
        if (timer < 1f) return;
        done = true;
        var root = Placement.Root.Object;
        var dispatcher = root.GetComponent<CallAndShowInterstitial>()
            ?? throw new InvalidOperationException($"'{root.Path}' has no CallAndShowInterstitial for the countdown");
        dispatcher.DoNext();
    }
}
