using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

#pragma warning disable CS8981 // the tutorials keep the game's own names

/// <summary>
/// The winch lesson: the winch button and lever wait locked until this object's zone; then the
/// button pulses until a tree search starts or a tree is hooked, a hand shows the lever once
/// hooked, and the lever at its end opens level 2, sets the accelerator pulsing and ends the lesson.
/// </summary>
public sealed class tutorial_2 : Component
{
    /// <summary>Level 2's first stage is open from here on.</summary>
    public const int OpenedStage = 0;

    private static readonly Vector3 LeverHintScale = new(2.289565f, 2.28957f, 2.28957f);

    public Button? wrenchb;
    public Slider? wrenchs;
    public bool once;
    public Hooker? hook;
    public TreeHookFinder? searcher;
    public SceneObject? HookObj;
    public SceneObject? hooker;
    public SceneObject? objStart;
    public SceneObject? objTarget;
    public SceneObject? hookShow;

    protected override void Start()
    {
        tutroail_1.Lock(wrenchb);
        tutroail_1.Lock(wrenchs);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(tutroail_1.PlayerTag) || once) return;
        once = true;
        hookShow?.SetActive(true);
        if (wrenchb != null) wrenchb.interactable = true;
        if (wrenchs != null) wrenchs.interactable = true;
    }

    protected override void Tick()
    {
        if (wrenchb == null) return;
        bool searching = searcher != null && searcher.Searching;
        bool connected = hook != null && hook.Connected;
        var pulse = wrenchb.GetComponent<buttondikkat>();
        if (once && !searching && !connected)
        {
            if (pulse == null) wrenchb.Object.AddComponent<buttondikkat>();
            return;
        }
        if (pulse != null)
        {
            // Off at once, so its last swing this frame cannot undo the reset.
            pulse.Enabled = false;
            Engine.Destroy(pulse);
            wrenchb.Placement.LocalScale = Vector3.One;
            hookShow?.SetActive(false);
        }
        if (connected && (hooker == null || !hooker.IsAlive)) hooker = kaydirmaCagir();
        if (wrenchs == null || wrenchs.Value != 1f) return;
        Engine.Find(tutroail_1.GasName)?.AddComponent<buttondikkat>();
        // A replay of the lesson never takes back stages of level 2 already won.
        var key = StoredKeys.Level(2);
        if (!Engine.Store.HasKey(key)) Engine.Store.SetInt(key, OpenedStage);
        Engine.Destroy(hooker);
        Engine.Destroy(Object);
    }

    /// <summary>Shows the hand on the winch lever.</summary>
    public SceneObject? kaydirmaCagir() => SwipeHint.Place(this, HookObj, objStart, objTarget, LeverHintScale, underStart: false);
}
#pragma warning restore CS8981
