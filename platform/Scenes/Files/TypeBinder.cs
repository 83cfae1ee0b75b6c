using System.Collections.Concurrent;
using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Finds component and data types by simple or full name across the platform and the assemblies
/// the host registers, and the fields a content file may set on a type (public fields and
/// [Persist] fields, never [Transient]).
/// </summary>
public sealed class TypeBinder
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentField>> fieldCache = new();

    private readonly List<Assembly> assemblies = new();
    private Dictionary<string, List<Type>>? bySimpleName;
    private Dictionary<string, Type>? byFullName;

    /// <param name="typeAssemblies">The assemblies whose types content files may name, besides the platform.</param>
    public TypeBinder(IEnumerable<Assembly> typeAssemblies)
    {
        assemblies.Add(typeof(Engine).Assembly);
        foreach (var a in typeAssemblies) Register(a);
    }

    private void Register(Assembly assembly)
    {
        if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    /// <summary>Every type of the searched assemblies that passes the filter.</summary>
    public IEnumerable<Type> AllTypes(Func<Type, bool> filter)
    {
        foreach (var a in assemblies)
            foreach (var t in TypesOf(a))
                if (filter(t)) yield return t;
    }

    public static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters;

    /// <summary>A component type by "Name" or "Namespace.Name"; null with the reason when none or several match.</summary>
    public Type? FindComponent(string name, out string? error) => Find(name, IsComponentType, "component type", out error);

    public Type? Find(string name, Func<Type, bool> filter, string what, out string? error)
    {
        EnsureIndex();
        error = null;
        if (byFullName!.TryGetValue(name, out var full) && filter(full)) return full;
        if (bySimpleName!.TryGetValue(name, out var candidates))
        {
            var matching = candidates.Where(filter).ToList();
            if (matching.Count == 1) return matching[0];
            if (matching.Count > 1)
            {
                error = $"{what} '{name}' is ambiguous: {string.Join(" and ", matching.Select(t => t.FullName))}; write the full name";
                return null;
            }
        }
        error = $"unknown {what} '{name}'";
        return null;
    }

    /// <summary>The settable fields of a type by their exact names.</summary>
    internal static IReadOnlyDictionary<string, ContentField> Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, ContentField>(StringComparer.Ordinal);
        // Most derived first, so a field hidden by a derived one keeps the derived meaning.
        foreach (var f in Cloner.CopiedFields(t))
            if (!map.ContainsKey(f.Name)) map.Add(f.Name, new ContentField(f));
        return map;
    });

    private void EnsureIndex()
    {
        if (bySimpleName != null) return;
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            foreach (var t in TypesOf(a))
            {
                if (t.FullName == null || t.IsGenericTypeDefinition) continue;
                fullNames.TryAdd(t.FullName, t);
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        bySimpleName = simple;
        byFullName = fullNames;
    }

    private static Type[] TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}

/// <summary>A field that content files set by its name: directly, or through the property that guards it.</summary>
internal sealed class ContentField
{
    private readonly FieldInfo member;
    private readonly PropertyInfo? through;

    public ContentField(FieldInfo field)
    {
        member = field;
        string? name = field.GetCustomAttribute<PersistAttribute>()?.Through;
        if (name == null) return;
        through = field.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (through == null || through.PropertyType != field.FieldType || through.GetMethod?.IsPublic != true || through.SetMethod?.IsPublic != true)
            throw new InvalidOperationException($"{field.DeclaringType.Name}.{field.Name} is set through '{name}', which is no public read-write property of type {field.FieldType.Name}");
    }

    public Type Type => member.FieldType;

    public object? Get(object target) => through != null ? through.GetValue(target) : member.GetValue(target);

    public void Set(object target, object? value)
    {
        if (through == null)
        {
            member.SetValue(target, value);
            return;
        }
        try
        {
            through.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
