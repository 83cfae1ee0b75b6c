using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Mirehaul.Platform.Core;

/// <summary>Which methods a call by name may reach.</summary>
internal enum NamedCallKind
{
    /// <summary>Public instance methods (messages, event bindings).</summary>
    Public,

    /// <summary>Instance methods of any visibility that return a timed sequence (routines started by name).</summary>
    Routine,
}

/// <summary>
/// A component's method called by its name, as messages, event bindings and routines started by
/// name do. The method is found once per type, name, argument shape and kind and kept; the
/// argument goes through one conversion rule (<see cref="TryConvert"/>); a fault, in the method
/// or in the conversion, is reported to the engine as "{what} '{name}'". A call allocates nothing
/// beyond what the method itself does.
/// </summary>
internal sealed class NamedCall
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool WithArgument, NamedCallKind Kind), NamedCall?> cache = new();

    private readonly MethodInvoker invoker;
    private readonly Type? parameter;
    private readonly object? parameterDefault;

    private NamedCall(MethodInfo method)
    {
        Method = method;
        invoker = MethodInvoker.Create(method);
        var ps = method.GetParameters();
        parameter = ps.Length == 0 ? null : ps[0].ParameterType;
        // Boxed once: a missing value-type argument is passed as this default.
        parameterDefault = parameter is { IsValueType: true } ? Activator.CreateInstance(parameter) : null;
    }

    public MethodInfo Method { get; }

    /// <summary>
    /// The method of <paramref name="type"/> called <paramref name="name"/> with at most one
    /// parameter, or null. Given an argument, one taking a parameter is preferred; without one, one
    /// taking none; otherwise the other.
    /// </summary>
    public static NamedCall? Find(Type type, string name, bool withArgument, NamedCallKind kind) =>
        cache.GetOrAdd((type, name, withArgument, kind), static key => Lookup(key.Type, key.Name, key.WithArgument, key.Kind));

    /// <summary>Whether <paramref name="type"/> has a method a call by that name can reach, with or without an argument.</summary>
    public static bool Exists(Type type, string name, NamedCallKind kind) => Find(type, name, withArgument: true, kind) != null;

    /// <summary>
    /// Calls the method on <paramref name="target"/>; false, with the fault reported, when the
    /// argument cannot be converted or the method throws.
    /// </summary>
    public bool TryCall(Component target, string what, object? argument, out object? result)
    {
        result = null;
        try
        {
            if (parameter == null)
            {
                result = invoker.Invoke(target);
                return true;
            }
            object? value = parameterDefault;
            if (argument != null && !ConvertKept(argument, out value))
            {
                Report(target, what, new ArgumentException(
                    FormattableString.Invariant($"the argument '{argument}' ({argument.GetType().Name}) cannot be passed as {parameter.Name}")));
                return false;
            }
            result = invoker.Invoke(target, value);
            return true;
        }
        catch (Exception e)
        {
            // As with every callback of a component: the fault is logged and the frame goes on.
            Report(target, what, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
        return false;
    }

    /// <summary>
    /// The one conversion rule of calls by name: a value the parameter's type already holds passes
    /// as it is; a whole number or a name reaches an enum; a number, bool or string reaches another
    /// of those through the invariant culture (a fractional number to a whole one rounds to the
    /// nearest, halves to even); anything else does not convert.
    /// </summary>
    public static bool TryConvert(object value, Type to, out object? converted)
    {
        converted = value;
        if (to.IsInstanceOfType(value)) return true;
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (target.IsInstanceOfType(value)) return true;
        try
        {
            if (target.IsEnum)
            {
                if (value is string s) return Enum.TryParse(target, s, ignoreCase: false, out converted);
                if (value is sbyte or byte or short or ushort or int or uint or long or ulong)
                {
                    converted = Enum.ToObject(target, value);
                    return true;
                }
                return false;
            }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target) && target != typeof(object))
            {
                converted = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
        }
        converted = null;
        return false;
    }

    /// <summary>
    /// <see cref="TryConvert"/>, keeping the last conversion made: an authored argument is the
    /// same boxed value on every call, so converting it again would box again.
    /// </summary>
    private bool ConvertKept(object argument, out object? value)
    {
        if (parameter!.IsInstanceOfType(argument))
        {
            value = argument;
            return true;
        }
        var kept = lastConversion;
        if (kept != null && ReferenceEquals(kept.Source, argument))
        {
            value = kept.Result;
            return true;
        }
        if (!TryConvert(argument, parameter, out value)) return false;
        lastConversion = new Conversion(argument, value); // one reference: callers on other threads see a whole pair
        return true;
    }

    private sealed record Conversion(object Source, object? Result);

    private Conversion? lastConversion;

    private void Report(Component target, string what, Exception e) => target.Engine.ReportFault(target, $"{what} '{Method.Name}'", e);

    private static NamedCall? Lookup(Type type, string name, bool withArgument, NamedCallKind kind)
    {
        MethodInfo? fallback = null;
        for (var t = type; t != null; t = t.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            if (kind == NamedCallKind.Routine) flags |= BindingFlags.NonPublic;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                if (kind == NamedCallKind.Routine && m.ReturnType != typeof(IEnumerator<Wait>)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].IsOut)) continue;
                if ((ps.Length == 1) == withArgument) return new NamedCall(m);
                fallback ??= m;
            }
        }
        return fallback == null ? null : new NamedCall(fallback);
    }
}

/// <summary>
/// A pooled copy of a list, to walk while the callbacks it reaches may change the list.
/// Disposing it gives the copy back; after the first few calls nothing is allocated.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable
{
    private readonly T[] items;

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public int Count { get; }

    public T this[int index] => items[index];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
    }
}
