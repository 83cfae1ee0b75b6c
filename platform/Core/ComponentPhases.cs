/*
 * Works out by reflection, once per component type, which frame callbacks the type overrides and
 * its update order. Engine.Attach stores both on the component, and the flags then decide which
 * engine lists it joins when it wakes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirehaul.Platform.Core;

/// <summary>
/// Each value is its own bit so they combine: a type overriding Tick and LateTick gets 1 | 2 = 3.
/// </summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    Tick = 1,
    LateTick = 2,
    PhysicsTick = 4,
    IkPass = 8,
    AboutToBeDrawn = 16,
}

internal static class PhaseTable
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> cache = new();
    private static readonly ConcurrentDictionary<Type, int> orders = new();

    /// <summary>The type's <see cref="UpdateOrderAttribute"/>, or <see cref="UpdateOrder.Default"/>.</summary>
    public static int OrderOf(Type type) => orders.GetOrAdd(type, static t =>
        t.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? UpdateOrder.Default);

    /// <summary>Which per-frame steps a component type overrides, so the engine calls only those.</summary>
    public static ComponentPhases For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var phases = ComponentPhases.None;
        if (Overrides(t, nameof(Component.Tick))) phases |= ComponentPhases.Tick;
        if (Overrides(t, nameof(Component.LateTick))) phases |= ComponentPhases.LateTick;
        if (Overrides(t, nameof(Component.PhysicsTick))) phases |= ComponentPhases.PhysicsTick;
        if (Overrides(t, nameof(Component.OnIkPass))) phases |= ComponentPhases.IkPass;
        if (Overrides(t, nameof(Component.OnAboutToBeDrawn))) phases |= ComponentPhases.AboutToBeDrawn;
        return phases;
    });

    private static bool Overrides(Type t, string name)
    {
        // NonPublic is needed because the callbacks are protected internal; the exact parameter
        // list keeps overloads from matching.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            name == nameof(Component.OnIkPass) ? new[] { typeof(int) } : Type.EmptyTypes, null);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
