using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// A choice from a list of strings. A click opens the list on top of the canvas; choosing an
/// entry sets the value and closes it; a click anywhere else closes it unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickReceiver
{
    public List<string> options = new();

    /// <summary>The entries' indices from the top of the open list down; empty lists them in index order. The value stays the entry's index.</summary>
    public int[] listOrder = [];

    /// <summary>The scene's index. Code changes it through <see cref="Value"/>, which raises the event.</summary>
    [Persist] private int value;

    /// <summary>Shows the chosen entry.</summary>
    public Text? captionText;

    public GameEvent<int> onValueChanged = new();

    public float itemHeight = 40f;

    public float itemFontSize = 24f;

    public string itemFont = "fonts/RobotoCondensed-Regular";

    public float listRounded = 6f;

    public Color listColor = new(0.12f, 0.13f, 0.15f);

    public Color selectedItemColor = new(0.95f, 0.6f, 0.15f);

    public Color itemTextColor = Color.White;

    private SceneObject? blocker;
    private SceneObject? list;

    public int Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list != null && list.IsAlive && !list.IsDestroyRequested;

    /// <summary>The list object while open (its children are the entries, in order).</summary>
    public SceneObject? List => IsExpanded ? list : null;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        value = Clamp(value);
        ShowCaption();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected internal override void LateTick()
    {
        base.LateTick();
        ShowCaption();
    }

    public void OnPointerClick(PointerData pointer)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = Object.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        canvas.LayoutNow();
        var root = canvas.Placement;

        blocker = Engine.CreateObject("Dropdown Blocker", root);
        Stretch(RectPlacement.For(blocker));
        blocker.AddComponent<Image>().color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        list = Engine.CreateObject("Dropdown List", root);
        var own = RectPlacement.For(Object);
        var rootRect = RectPlacement.For(canvas.Object);
        float height = itemHeight * options.Count;
        var below = own.LocalToCanvas(new Vector2(own.Rect.Center.X, own.Rect.YMin));
        var above = own.LocalToCanvas(new Vector2(own.Rect.Center.X, own.Rect.YMax));
        bool down = below.Y - height >= 0f;
        var r = RectPlacement.For(list);
        r.pivot = new Vector2(0.5f, down ? 1f : 0f);
        r.anchoredPosition = rootRect.CanvasToLocal(down ? below : above);
        r.sizeDelta = new Vector2(own.Rect.Width, height);
        var bg = list.AddComponent<Image>();
        bg.color = listColor;
        bg.rounded = listRounded;
        for (int row = 0; row < options.Count; row++) AddItem(list, EntryAt(row), row);
        canvas.LayoutNow();
    }

    public void Hide()
    {
        Close(ref list);
        Close(ref blocker);
    }

    /// <summary>The index of the entry shown in a row of the open list.</summary>
    public int EntryAt(int row) => OrderIsWhole() ? listOrder[row] : row;

    // An order that misses or repeats an entry is ignored: every entry must stay choosable.
    private bool OrderIsWhole()
    {
        if (listOrder.Length != options.Count) return false;
        for (int i = 0; i < options.Count; i++)
            if (Array.IndexOf(listOrder, i) < 0) return false;
        return true;
    }

    private void AddItem(SceneObject parent, int index, int row)
    {
        var item = Engine.CreateObject("Item " + index + ": " + options[index], parent.Placement);
        var r = RectPlacement.For(item);
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.anchoredPosition = new Vector2(0f, -itemHeight * row);
        r.sizeDelta = new Vector2(-8f, itemHeight - 4f);
        var bg = item.AddComponent<Image>();
        bg.color = index == Value ? selectedItemColor : Color.Clear;
        bg.rounded = listRounded;
        item.AddComponent<Button>().onClick.AddListener(() => Choose(index));

        var label = Engine.CreateObject("Label", item.Placement);
        var lr = RectPlacement.For(label);
        Stretch(lr);
        lr.sizeDelta = new Vector2(-24f, 0f);
        var t = label.AddComponent<Text>();
        t.text = options[index];
        t.font = itemFont;
        t.fontSize = itemFontSize;
        t.color = itemTextColor;
        t.alignment = TextAlignment.MiddleLeft;
        t.overflow = TextOverflow.Truncate;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Close(ref SceneObject? o)
    {
        if (o != null && o.IsAlive)
        {
            o.SetActive(false);
            Engine.Destroy(o);
        }
        o = null;
    }

    private static void Stretch(RectPlacement r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
    }

    private int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    private void Set(int v, bool notify)
    {
        int clamped = Clamp(v);
        if (clamped == value) return;
        value = clamped;
        ShowCaption();
        if (notify) onValueChanged.Invoke(clamped);
    }

    private void ShowCaption()
    {
        if (captionText != null && captionText.IsAlive && options.Count > 0) captionText.text = options[Clamp(value)];
    }
}
