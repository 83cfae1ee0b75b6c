namespace Mirehaul.Platform.Core;

/// <summary>One authored call of an event: a method on a component of a target object, with an optional argument.</summary>
public sealed class EventBinding
{
    public SceneObject? Target;

    /// <summary>Type name of the component on the target ("" for the first component having the method).</summary>
    public string Component = "";

    public string Method = "";

    /// <summary>Null, an int, a float, a string or a bool.</summary>
    public object? Argument;

    internal static void CopyAll(List<EventBinding> from, List<EventBinding> to, CloneMap map)
    {
        foreach (var b in from)
            to.Add(new EventBinding { Target = b.Target == null ? null : map.Map(b.Target), Component = b.Component, Method = b.Method, Argument = b.Argument });
    }
}

/// <summary>
/// An event a widget raises (a click, a value change, a pointer entry). Authored bindings are
/// called by name in order, then listeners added in code.
/// </summary>
public sealed class GameEvent : ICopiedWithTemplate
{
    private readonly List<Action> listeners = new();

    public List<EventBinding> Bindings { get; } = new();

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count + Bindings.Count;

    // A copy of a template keeps the authored bindings (re-pointed into the copy), not code listeners.
    object ICopiedWithTemplate.CopyFor(CloneMap map)
    {
        var copy = new GameEvent();
        EventBinding.CopyAll(Bindings, copy.Bindings, map);
        return copy;
    }

    public void Invoke() => Invoke(null, hasValue: false);

    /// <summary>Raises the event; bindings without an argument of their own receive <paramref name="value"/>.</summary>
    public void Invoke(object? value) => Invoke(value, hasValue: true);

    private void Invoke(object? value, bool hasValue)
    {
        using (var bindings = new ListSnapshot<EventBinding>(Bindings))
            for (int i = 0; i < bindings.Count; i++)
                EventDispatch.Call(bindings[i], hasValue ? value : null);
        using var calls = new ListSnapshot<Action>(listeners);
        for (int i = 0; i < calls.Count; i++) calls[i]();
    }
}

/// <summary>A <see cref="GameEvent"/> that carries a value to code listeners.</summary>
public sealed class GameEvent<T> : ICopiedWithTemplate
{
    private readonly List<Action<T>> listeners = new();

    public List<EventBinding> Bindings { get; } = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    object ICopiedWithTemplate.CopyFor(CloneMap map)
    {
        var copy = new GameEvent<T>();
        EventBinding.CopyAll(Bindings, copy.Bindings, map);
        return copy;
    }

    public void Invoke(T value)
    {
        if (Bindings.Count > 0)
        {
            object? boxed = value; // once for every binding
            using var bindings = new ListSnapshot<EventBinding>(Bindings);
            for (int i = 0; i < bindings.Count; i++) EventDispatch.Call(bindings[i], boxed);
        }
        using var calls = new ListSnapshot<Action<T>>(listeners);
        for (int i = 0; i < calls.Count; i++) calls[i](value);
    }
}

internal static class EventDispatch
{
    /// <summary>Calls the binding's method on the first live component of its target that has it; the binding's own argument, when it has one, wins over the event's value.</summary>
    public static void Call(EventBinding b, object? value)
    {
        var target = b.Target;
        if (target == null || !target.IsAlive) return;
        object? argument = b.Argument ?? value;
        var components = target.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var type = c.GetType();
            if (b.Component.Length > 0 && type.Name != b.Component && type.FullName != b.Component) continue;
            var call = NamedCall.Find(type, b.Method, argument != null, NamedCallKind.Public);
            if (call == null) continue;
            call.TryCall(c, "event", argument, out _);
            return;
        }
        target.Engine.Log.Error($"event binding: no component{(b.Component.Length > 0 ? " " + b.Component : "")} on '{target.Path}' has a method '{b.Method}'");
    }
}
