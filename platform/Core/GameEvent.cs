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
        foreach (var b in Bindings.ToArray())
        {
            if (b.Target == null || !b.Target.IsAlive) continue;
            EventDispatch.Call(b, b.Argument ?? (hasValue ? value : null));
        }
        foreach (var l in listeners.ToArray()) l();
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
        foreach (var b in Bindings.ToArray())
        {
            if (b.Target == null || !b.Target.IsAlive) continue;
            EventDispatch.Call(b, b.Argument ?? value);
        }
        foreach (var l in listeners.ToArray()) l(value);
    }
}

internal static class EventDispatch
{
    public static void Call(EventBinding b, object? argument)
    {
        var target = b.Target!;
        foreach (var c in target.Components)
        {
            if (!c.IsAlive) continue;
            if (b.Component.Length > 0 && c.GetType().Name != b.Component && c.GetType().FullName != b.Component) continue;
            var m = FindMethod(c.GetType(), b.Method, argument);
            if (m == null) continue;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { ConvertArg(argument, ps[0].ParameterType) };
            try
            {
                m.Invoke(c, args);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                target.Engine.ReportFault(c, "event " + b.Method, e.InnerException ?? e);
            }
            return;
        }
        target.Engine.Log.Error($"event binding: no component{(b.Component.Length > 0 ? " " + b.Component : "")} on '{target.Path}' has a method '{b.Method}'");
    }

    private static System.Reflection.MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        System.Reflection.MethodInfo? fallback = null;
        foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (m.Name != name) continue;
            int n = m.GetParameters().Length;
            if (n == 1 && argument != null) return m;
            if (n == 0 && argument == null) return m;
            if (n <= 1) fallback ??= m;
        }
        return fallback;
    }

    private static object? ConvertArg(object? value, Type to)
    {
        if (value == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        try
        {
            return Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return to.IsValueType ? Activator.CreateInstance(to) : null;
        }
    }
}
