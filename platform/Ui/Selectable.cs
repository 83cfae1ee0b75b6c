using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// A control the pointer works: it tints its target graphic when pressed or disabled, lightens it
/// while the mouse rests over it, and takes no pointer events while it (or a canvas group above
/// it) is not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the widget on this object when unset.</summary>
    public Widget? targetGraphic;

    public Color normalColor = Color.White;

    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How far the target graphic is lightened toward white while the mouse is over it (0 for no hover look).</summary>
    public float hoverLighten = 0.16f;

    /// <summary>The pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The mouse rests over this control (and not over a control inside it).</summary>
    public bool IsHovered => hover != null && ReferenceEquals(hover.Over, this);

    private PointerHover? hover;

    /// <summary>Interactable itself and under no canvas group that locks it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable) return false;
            CanvasGroup.Evaluate(Object, out _, out bool groups, out _);
            return groups;
        }
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Widget>();
        RectPlacement.For(Object);
        hover = PointerHover.Of(Engine);
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void LateTick() => ApplyTint();

    public virtual void OnPointerDown(PointerData pointer)
    {
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerData pointer)
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Puts the colour of the current state on the target graphic.</summary>
    public void ApplyTint()
    {
        if (targetGraphic == null || !targetGraphic.IsAlive) targetGraphic = GetComponent<Widget>();
        if (targetGraphic == null) return;
        bool interactable = IsInteractable;
        targetGraphic.Tint = !interactable ? disabledColor : IsPressed ? pressedColor : normalColor;
        targetGraphic.Lighten = interactable && !IsPressed && IsHovered ? hoverLighten : 0f;
    }
}

/// <summary>Raises <see cref="onClick"/> when the pointer is pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickReceiver
{
    public GameEvent onClick = new();

    public void OnPointerClick(PointerData pointer)
    {
        if (IsInteractable) onClick.Invoke();
    }
}
