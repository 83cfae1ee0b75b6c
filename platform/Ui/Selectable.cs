using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// A control the pointer works: it tints its target graphic when pressed or disabled and takes
/// no pointer events while it (or a canvas group above it) is not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the widget on this object when unset.</summary>
    public Widget? targetGraphic;

    public Color normalColor = Color.White;

    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; private set; }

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
        targetGraphic.Tint = !IsInteractable ? disabledColor : IsPressed ? pressedColor : normalColor;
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
