namespace Mirehaul.Platform.Core;

/// <summary>
/// Where a component type's per-frame, late and physics steps run among the others: lower
/// first, types without it at <see cref="UpdateOrder.Default"/>, equal orders in the order they
/// were created. Inherited by derived types.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// The engine's update orders, following the data through one frame: what works the controls
/// (keys, scripted drivers, replays), the controls themselves, what gathers them into a
/// vehicle's inputs, the vehicle, its wheels, then everything that reads the result.
/// </summary>
public static class UpdateOrder
{
    /// <summary>Key bindings, bots and replays that press buttons and turn the steering wheel.</summary>
    public const int InputCollectors = -500;

    /// <summary>On-screen controls: buttons and the steering wheel turn presses into values.</summary>
    public const int Controls = -400;

    /// <summary>What reads the controls and writes them into a vehicle.</summary>
    public const int ControlGatherers = -300;

    /// <summary>A vehicle's controller: its inputs become torques and a steering lock.</summary>
    public const int Vehicles = -200;

    /// <summary>The wheels apply what their vehicle decided this frame.</summary>
    public const int Wheels = -100;

    /// <summary>Everything else: cameras, gauges, effects, level logic.</summary>
    public const int Default = 0;
}

/// <summary>
/// Components taking one kind of step, kept in update order. Components that wake while the list
/// is being walked join it at the next <see cref="Merge"/> (they have not started, so they would
/// not step this time anyway), so a walk never sees an entry move under it.
/// </summary>
internal sealed class TickList
{
    private readonly List<Component> items = new();
    private readonly List<Component> joining = new();

    public int Count => items.Count;

    public Component this[int index] => items[index];

    public void Add(Component c) => joining.Add(c);

    /// <summary>Room for this many components, all joining at once if they wake together.</summary>
    public void Reserve(int count)
    {
        items.EnsureCapacity(count);
        joining.EnsureCapacity(count);
    }

    /// <summary>Puts the components that woke since the last walk in their places; call before each walk.</summary>
    public void Merge()
    {
        for (int j = 0; j < joining.Count; j++)
        {
            var c = joining[j];
            if (!c.IsAlive) continue;
            // After the last entry of the same or a lower order: creation order among equals.
            int i = items.Count;
            while (i > 0 && items[i - 1].updateOrder > c.updateOrder) i--;
            items.Insert(i, c);
        }
        joining.Clear();
    }

    public void RemoveDead()
    {
        items.RemoveAll(static c => !c.IsAlive);
        joining.RemoveAll(static c => !c.IsAlive);
    }
}
