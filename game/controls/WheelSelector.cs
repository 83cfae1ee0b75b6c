/*
 * Turns the slider's position into the drive mode of the truck tagged "Player" and shows it in a
 * coloured label. Start counts the wheels first, because the label is built from that count, then
 * runs the same WheelPick that slider changes use, so truck and label match the slider from the
 * outset.
 */
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>The on-screen drive selector: 0 two-wheel drive, 1 four-wheel drive; labels itself "2x6" or "6x6".</summary>
public sealed class WheelSelector : Component
{
    public Slider? mys;
    public Text? ckct;
    public AudioClip[] clicksounds = Array.Empty<AudioClip>();
    public int tc;
    public bool Tutorial;

    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f);

    protected override void Start()
    {
        var car = LeverSupport.Player(Engine);
        // Two extra rear colliders give 6, and so the labels "2x6" and "6x6".
        if (car != null) tc = car.ExtraRearWheelsCollider.Length + 4;
        WheelPick();
    }

    /// <summary>Applies the selector's position; bound to the slider's change event.</summary>
    public void WheelPick()
    {
        LeverSupport.Click(this, clicksounds);
        var car = LeverSupport.Player(Engine) ?? throw new InvalidOperationException("the drive selector found no truck tagged \"Player\"");
        if (mys == null) throw new InvalidOperationException("the drive selector has no slider");
        car.ChangeWheel(LeverSupport.WholeValue(mys.Value));
        LeverSupport.Reach(Engine, null);
        ChangeCekerText();
        if (!Tutorial) return;
        Engine.Find("tutotorqanlat")?.SetActive(false);
        // Cleared so that later picks skip the search for the tutorial object.
        Tutorial = false;
    }

    /// <summary>Writes the drive mode into the label, with a short pulse.</summary>
    public void ChangeCekerText()
    {
        if (ckct == null || mys == null) return;
        var pulse = ckct.GetComponent<dikkatGecici>();
        // A running pulse is extended, since a second one would take the swollen scale as its
        // starting scale and restore that.
        if (pulse != null) pulse.timer = 1f;
        else ckct.Object.AddComponent<dikkatGecici>();
        bool twoWheel = LeverSupport.WholeValue(mys.Value) == 0;
        ckct.text = twoWheel ? "2x" + tc : tc + "x" + tc;
        var c = twoWheel ? Green : Red;
        ckct.color = c with { A = 0.5f };
    }
}
