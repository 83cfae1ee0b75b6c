using System.Collections.Concurrent;
using System.Reflection;

namespace Mirehaul.Platform.Core;

/// <summary>Delivers named messages to every component of an object that has a public method of that name.</summary>
public sealed class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();
    private readonly Engine engine;

    internal MessageDispatcher(Engine engine) => this.engine = engine;

    internal void Send(SceneObject target, string method, object? argument)
    {
        bool received = false;
        // Receivers may add or remove components; walk a snapshot.
        foreach (var c in target.components.ToArray())
        {
            if (!c.IsAlive) continue;
            var info = cache.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (info == null) continue;
            received = true;
            var parameters = info.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : new[] { Convert(argument, parameters[0].ParameterType) };
            try
            {
                info.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                engine.ReportFault(c, "message " + method, e.InnerException ?? e);
            }
            catch (Exception e)
            {
                engine.ReportFault(c, "message " + method, e);
            }
        }
        if (!received && engine.DeveloperMode)
            engine.Log.Info($"message '{method}' to '{target.Path}' had no receiver");
    }

    private static object? Convert(object? value, Type to)
    {
        if (value == null || to.IsInstanceOfType(value)) return value;
        try
        {
            return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return value;
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetParameters().Length <= 1) return m;
        return null;
    }
}
