using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>An on/off switch; in a group, switching one on switches the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickReceiver
{
    /// <summary>The scene's value. Code changes the state through <see cref="IsOn"/>, which raises the event.</summary>
    [Persist] private bool isOn;

    public ToggleGroup? group;

    /// <summary>Shown while on (a check mark), hidden while off.</summary>
    public Widget? graphic;

    public GameEvent<bool> onValueChanged = new();

    private ToggleGroup? joined;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnEnabled()
    {
        Join(group);
        ShowGraphic();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        joined?.Leave(this);
        joined = null;
    }

    protected internal override void LateTick()
    {
        base.LateTick();
        if (group != joined) Join(group);
        ShowGraphic();
    }

    public void OnPointerClick(PointerData pointer)
    {
        if (!IsInteractable) return;
        if (isOn && joined != null && !joined.allowSwitchOff) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (group != joined && IsActiveAndEnabled) Join(group);
        if (isOn == value) return;
        isOn = value;
        ShowGraphic();
        if (value) joined?.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void Join(ToggleGroup? g)
    {
        joined?.Leave(this);
        joined = g;
        g?.Enter(this);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic.IsAlive && graphic.Object != Object) graphic.Object.SetActive(isOn);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>True lets the player switch the on toggle off, leaving none on.</summary>
    public bool allowSwitchOff;

    private readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Enter(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Leave(Toggle t) => toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
