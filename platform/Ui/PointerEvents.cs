using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>What a pointer event tells its receiver. One instance is reused for every event.</summary>
public sealed class PointerData
{
    /// <summary>Pointer position in canvas units of the receiver's canvas (origin bottom left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down, canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Which pointer: <see cref="UiSystem.Mouse"/> or a finger's id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>The widget the pointer went down on (null when it went down on nothing).</summary>
    public SceneObject? PressedOn { get; internal set; }

    /// <summary>The canvas the positions are measured in.</summary>
    public Canvas? Canvas { get; internal set; }
}

public interface IPointerDownReceiver
{
    void OnPointerDown(PointerData pointer);
}

/// <summary>Told when the pointer that went down on this object is released, wherever it is.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerData pointer);
}

/// <summary>Told when the pointer is released over the same object it went down on.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerData pointer);
}

/// <summary>Told every frame the pointer moves while held, once it has moved past the drag threshold.</summary>
public interface IDragReceiver
{
    void OnDrag(PointerData pointer);
}

public interface IEndDragReceiver
{
    void OnEndDrag(PointerData pointer);
}

public enum PointerEventKind
{
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    EndDrag,
}

/// <summary>One entry of a <see cref="PointerEvents"/> list: an event raised for one kind of pointer event.</summary>
public sealed class PointerEntry : ICopiedWithTemplate
{
    public PointerEventKind kind;

    public GameEvent<PointerData> callback = new();

    object ICopiedWithTemplate.CopyFor(CloneMap map) =>
        new PointerEntry { kind = kind, callback = (GameEvent<PointerData>)map.MapValue(callback, typeof(GameEvent<PointerData>))! };
}

/// <summary>
/// A list of pointer events on a widget, authored in the scene or added in code
/// (<see cref="Add"/>): each entry is raised when the pointer does what its kind says.
/// </summary>
public sealed class PointerEvents : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IDragReceiver, IEndDragReceiver
{
    public List<PointerEntry> entries = new();

    /// <summary>Adds an entry and returns its event, to which listeners can be added.</summary>
    public GameEvent<PointerData> Add(PointerEventKind kind)
    {
        var e = new PointerEntry { kind = kind };
        entries.Add(e);
        return e.callback;
    }

    public bool Handles(PointerEventKind kind)
    {
        foreach (var e in entries) if (e.kind == kind) return true;
        return false;
    }

    public void OnPointerDown(PointerData pointer) => Raise(PointerEventKind.PointerDown, pointer);

    public void OnPointerUp(PointerData pointer) => Raise(PointerEventKind.PointerUp, pointer);

    public void OnPointerClick(PointerData pointer) => Raise(PointerEventKind.PointerClick, pointer);

    public void OnDrag(PointerData pointer) => Raise(PointerEventKind.Drag, pointer);

    public void OnEndDrag(PointerData pointer) => Raise(PointerEventKind.EndDrag, pointer);

    private void Raise(PointerEventKind kind, PointerData pointer)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].kind == kind) entries[i].callback.Invoke(pointer);
    }
}
