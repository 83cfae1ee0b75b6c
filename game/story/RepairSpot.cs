using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>
/// The HUD's repair panel: what happened to the truck, a "REPAIR" button to hold and a ring that
/// fills while it is held. A <see cref="RepairSpot"/> opens and fills it.
/// </summary>
public sealed class RepairPanel : Component
{
    /// <summary>The visible panel; hidden while no repair is due.</summary>
    public SceneObject? panel;

    /// <summary>What happened, in a sentence or two.</summary>
    public Text? message;

    /// <summary>The button held to repair; fingers, keys, the bot and the replay hold it alike.</summary>
    public VLK_UIController? button;

    /// <summary>Fills round the button as the repair goes on.</summary>
    public Image? ring;

    protected override void Start()
    {
        if (panel != null && panel.ActiveSelf) panel.SetActive(false);
    }

    public bool IsOpen => panel != null && panel.ActiveInHierarchy;

    /// <summary>Whether anything holds the button now.</summary>
    public bool Held => button != null && button.IsActiveAndEnabled && button.pressing;

    public void Open(string messageKey)
    {
        panel?.SetActive(true);
        if (message != null) message.text = Strings.Of(Engine).Text(messageKey);
        Show(0f);
    }

    public void Show(float progress)
    {
        if (ring != null) ring.fillAmount = Math.Clamp(progress, 0f, 1f);
    }

    public void Close() => panel?.SetActive(false);
}

/// <summary>
/// The way back to driving after a roadside event: switched on at the event's end (it is the
/// event zone's first child), it opens the HUD's repair panel, and holding "REPAIR" for
/// <see cref="holdSeconds"/> of scaled time gives the truck back: the engine starts, the controls
/// return and the event undoes what it did (smoke, a broken axle). Letting go drains the ring back.
/// </summary>
public sealed class RepairSpot : Component
{
    /// <summary>The string key of what the panel says happened.</summary>
    public string messageKey = "";

    public float holdSeconds = 3f;

    /// <summary>Seconds the button has been held towards the repair.</summary>
    public float held;

    public bool repaired;

    private RepairPanel? view;

    protected override void OnEnabled()
    {
        if (repaired) return;
        view = Engine.FindComponent<RepairPanel>();
        if (view == null)
        {
            Engine.Log.Warning($"{Object.Path}: no repair panel on the HUD; the truck is given back at once");
            Finish();
            return;
        }
        view.Open(messageKey);
    }

    protected override void Tick()
    {
        if (repaired || view == null || !view.IsAlive) return;
        float dt = Engine.Time.DeltaTime;
        held = view.Held ? held + dt : MathF.Max(0f, held - dt);
        view.Show(held / holdSeconds);
        if (held >= holdSeconds) Finish();
    }

    protected override void OnDisabled()
    {
        if (!repaired && view != null && view.IsAlive) view.Close();
    }

    private void Finish()
    {
        repaired = true;
        if (view != null && view.IsAlive) view.Close();
        var car = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
        var owner = Placement.Parent?.Object ?? Object;
        RoadsideRepair.GiveBack(owner, car);
        // The event's last line has served its turn.
        typeWriter._instance(Engine)?.Clear();
    }
}
