using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// The options' controls page: every desktop binding on the rows of data file "ControlBindings",
/// keyboard and gamepad. A click on a binding waits for the next key (or gamepad button, or a
/// gamepad axis pushed past halfway) and binds it; an input another control holds is refused with
/// a message and the page keeps waiting; Escape stops waiting and is never bound.
/// </summary>
public sealed class BindingsPage : Component
{
    /// <summary>A row as the page copies it: "Label" (a text) and the bindings "Key0", "Key1" and "Pad", each a button with a "Label" text.</summary>
    public SceneObject? rowTemplate;

    /// <summary>The first half of the rows goes down the left column, the rest down the right one.</summary>
    public SceneObject? leftColumn;
    public SceneObject? rightColumn;

    public float rowHeight = 46f;
    public Text? message;

    public Color chipColor = new(0.16f, 0.19f, 0.17f, 1f);
    public Color waitingColor = new(0.95f, 0.65f, 0.25f, 1f);
    public Color chipTextColor = new(0.93f, 0.9f, 0.84f, 1f);
    public Color waitingTextColor = new(0.08f, 0.1f, 0.1f, 1f);

    /// <summary>An axis pushed past this from near rest is taken.</summary>
    public float axisTake = 0.6f;

    private const float AxisRest = 0.3f;
    private const int AxisCount = (int)PadAxis.RightTrigger + 1;
    private const int ButtonCount = (int)PadButton.DPadRight + 1;

    private readonly List<Chip> chips = new();
    private readonly List<(Text Label, string Key)> labels = new();
    private readonly string[] rowOfSlot = new string[KeyBindings.Slots.Count];
    private readonly float[] axesAtPick = new float[AxisCount];
    private KeyBindings? bindings;
    private Chip? waiting;

    private sealed class Chip
    {
        public required int Slot;
        public required Image Look;
        public required Text Caption;
    }

    /// <summary>The binding waiting for a key; -1 when none.</summary>
    public int WaitingSlot => waiting?.Slot ?? -1;

    protected override void Awake()
    {
        bindings = KeyBindings.Of(Engine);
        var layout = Engine.Assets.Load<KeyBindingsLayout>(KeyBindings.LayoutPath);
        if (layout == null || rowTemplate == null) return;
        rowTemplate.SetActive(false);
        int half = (layout.rows.Length + 1) / 2;
        for (int r = 0; r < layout.rows.Length; r++)
        {
            var column = r < half || rightColumn == null ? leftColumn : rightColumn;
            AddRow(layout.rows[r], r, column ?? rowTemplate.Placement.Parent!.Object, r < half ? r : r - half);
        }
    }

    protected override void OnEnabled()
    {
        waiting = null;
        Say("");
        Show();
    }

    /// <summary>Opens the page (the options panel's "Controls" button).</summary>
    public void Open() => Object.SetActive(true);

    /// <summary>Back to the options panel.</summary>
    public void Close()
    {
        Cancel();
        Object.SetActive(false);
    }

    /// <summary>Stops waiting for a key; the binding keeps what it had.</summary>
    public void Cancel()
    {
        if (waiting == null) return;
        waiting = null;
        Say("");
        Show();
    }

    public void ResetToDefaults()
    {
        waiting = null;
        bindings?.ResetToDefaults();
        Say(Strings.Of(Engine).Text("keys.resetDone"));
        Show();
    }

    protected override void Tick()
    {
        if (waiting == null || bindings == null) return;
        var input = Engine.Input;
        // Escape is how the player backs out, so it is never a binding.
        if (input.KeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        var kind = KeyBindings.Slots[waiting.Slot].Kind;
        int taken = kind switch
        {
            BindingKind.Key => PressedKey(input),
            BindingKind.PadButton => PressedButton(input),
            _ => PushedAxis(input),
        };
        if (taken >= 0) Take(taken);
    }

    private void Pick(Chip chip)
    {
        if (bindings == null) return;
        waiting = chip;
        for (int a = 0; a < AxisCount; a++) axesAtPick[a] = Engine.Input.PadValue((PadAxis)a);
        var strings = Strings.Of(Engine);
        string ask = KeyBindings.Slots[chip.Slot].Kind == BindingKind.Key ? "keys.pressKey" : "keys.pressPad";
        Say(strings.Text(ask).Replace("{control}", strings.Text(rowOfSlot[chip.Slot]), StringComparison.Ordinal));
        Show();
    }

    private void Take(int value)
    {
        var chip = waiting!;
        var outcome = bindings!.TryBind(chip.Slot, value);
        if (outcome.Bound)
        {
            waiting = null;
            Say("");
            Show();
            return;
        }
        var strings = Strings.Of(Engine);
        string holder = outcome.Reserved != null ? strings.Text(outcome.Reserved.use)
            : outcome.HolderSlot >= 0 ? strings.Text(rowOfSlot[outcome.HolderSlot]) : "";
        string name = KeyBindings.NameOf(KeyBindings.Slots[chip.Slot].Kind, value, strings);
        Say(strings.Text("keys.taken").Replace("{input}", name, StringComparison.Ordinal).Replace("{control}", holder, StringComparison.Ordinal));
    }

    private static int PressedKey(InputState input)
    {
        for (int k = (int)Key.None + 1; k <= (int)Key.F12; k++)
            if (input.KeyDown((Key)k)) return k;
        return -1;
    }

    private static int PressedButton(InputState input)
    {
        for (int b = 0; b < ButtonCount; b++)
            if (input.PadDown((PadButton)b)) return b;
        return -1;
    }

    private int PushedAxis(InputState input)
    {
        for (int a = 0; a < AxisCount; a++)
            if (MathF.Abs(input.PadValue((PadAxis)a)) > axisTake && MathF.Abs(axesAtPick[a]) < AxisRest) return a;
        return -1;
    }

    private void AddRow(BindingRow row, int index, SceneObject column, int place)
    {
        var copy = Engine.InstantiateNamed(rowTemplate!, column.Placement);
        copy.Name = "Row" + index;
        var rect = copy.GetComponent<RectPlacement>();
        if (rect != null) rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, -place * rowHeight);
        if (Part(copy, "Label")?.GetComponent<Text>() is { } label) labels.Add((label, row.label));
        for (int k = 0; k < KeyBindingsLayout.KeysPerRow; k++)
            AddChip(copy, "Key" + k, k < row.keys.Length ? row.keys[k] : "", row.label);
        AddChip(copy, "Pad", row.pad, row.label);
        copy.SetActive(true);
    }

    private void AddChip(SceneObject row, string part, string slotName, string rowLabel)
    {
        var place = Part(row, part);
        if (place == null) return;
        int slot = KeyBindings.IndexOf(slotName);
        var button = place.GetComponent<Button>();
        var look = place.GetComponent<Image>();
        var caption = Part(place, "Label")?.GetComponent<Text>();
        if (slot < 0 || button == null || look == null || caption == null)
        {
            place.SetActive(false);
            return;
        }
        rowOfSlot[slot] = rowLabel;
        var chip = new Chip { Slot = slot, Look = look, Caption = caption };
        chips.Add(chip);
        button.onClick.AddListener(() => Pick(chip));
    }

    private static SceneObject? Part(SceneObject parent, string name) => parent.Placement.Find(name)?.Object;

    private void Show()
    {
        if (bindings == null) return;
        var strings = Strings.Of(Engine);
        foreach (var (label, key) in labels) label.text = strings.Text(key);
        foreach (var chip in chips)
        {
            bool isWaiting = ReferenceEquals(chip, waiting);
            chip.Look.color = isWaiting ? waitingColor : chipColor;
            chip.Caption.color = isWaiting ? waitingTextColor : chipTextColor;
            chip.Caption.text = isWaiting ? strings.Text("keys.waiting") : bindings.NameOfSlot(chip.Slot, strings);
        }
    }

    private void Say(string line)
    {
        if (message != null) message.text = line;
    }
}
