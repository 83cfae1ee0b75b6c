/*
 * Supplies components that record what the UI calls on them, so a test can compare the calls
 * afterwards. One takes pointer events through the receiver interfaces, the other is the target of
 * event bindings.
 */
using System.Numerics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

/// <summary>Writes down every pointer event it gets, with the position in canvas units.</summary>
internal sealed class PointerLog : Mirehaul.Platform.Core.Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>
    /// The three lists grow together in Add, so the same index in each describes one event.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Vector2> Positions = new();
    public readonly List<Vector2> Deltas = new();

    public void OnPointerDown(PointerData p) => Add("down", p);
    public void OnPointerUp(PointerData p) => Add("up", p);
    public void OnPointerClick(PointerData p) => Add("click", p);
    public void OnDrag(PointerData p) => Add("drag", p);
    public void OnEndDrag(PointerData p) => Add("enddrag", p);

    private void Add(string what, PointerData p)
    {
        Events.Add(what);
        Positions.Add(p.Position);
        Deltas.Add(p.Delta);
    }
}

/// <summary>A target for authored event bindings.</summary>
public sealed class BindingTarget : Mirehaul.Platform.Core.Component
{
    public readonly List<object?> Calls = new();

    /// <summary>
    /// Bindings find this method by the string "Record", so renaming it breaks them without a
    /// compile error.
    /// </summary>
    public void Record(int value) => Calls.Add(value);
}
