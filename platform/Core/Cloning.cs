using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirehaul.Platform.Core;

/// <summary>Marks a non-public field that is copied with its component and set from scene files like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PersistAttribute : Attribute
{
    /// <summary>
    /// The public property that checks a value and applies it. Scene files still write the
    /// field's name, but the value goes in through this property, as code's does.
    /// </summary>
    public string? Through { get; set; }
}

/// <summary>Marks a public field that is runtime state only: not copied, not set from scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

/// <summary>A field value a copy must not share with its template (an event and its authored bindings).</summary>
internal interface ICopiedWithTemplate
{
    object CopyFor(CloneMap map);
}

/// <summary>Maps parts of a template to their copies while a template is copied.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => map[source] = copy;

    /// <summary>The copy of <paramref name="source"/> when it lies inside the template, else the source itself.</summary>
    public T Map<T>(T source) where T : class => source != null && map.TryGetValue(source, out var c) ? (T)c : source!;

    internal object? MapValue(object? value, Type declared)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component or Placement: return map.TryGetValue(value, out var c) ? c : value;
            case ICopiedWithTemplate own: return own.CopyFor(this);
            case Array array when declared.IsArray:
            {
                var element = declared.GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(MapValue(array.GetValue(i), element), i);
                return copy;
            }
            case IList list when declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>):
            {
                var element = declared.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(declared)!;
                foreach (var item in list) copy.Add(MapValue(item, element));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Deep-copies object hierarchies.</summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Fields copied with a component: public instance fields and those marked to persist.</summary>
    public static FieldInfo[] CopiedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(TransientAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(PersistAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static SceneObject Clone(Engine engine, SceneObject template, Placement? parent, bool rootSuffix)
    {
        var map = new CloneMap();
        var pairs = new List<(Component source, Component copy)>();
        engine.BeginBatch();
        try
        {
            var root = CopyTree(engine, template, parent, map, pairs);
            if (rootSuffix) root.Name = template.Name + "(Clone)";
            foreach (var (source, copy) in pairs)
            {
                foreach (var f in CopiedFields(source.GetType()))
                    f.SetValue(copy, map.MapValue(f.GetValue(source), f.FieldType));
                copy.Enabled = source.Enabled;
            }
            foreach (var (source, copy) in pairs) copy.CopyFrom(source, map);
            return root;
        }
        finally
        {
            engine.EndBatch();
        }
    }

    private static SceneObject CopyTree(Engine engine, SceneObject source, Placement? parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = engine.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Placement.LocalPosition = source.Placement.LocalPosition;
        copy.Placement.LocalRotation = source.Placement.LocalRotation;
        copy.Placement.LocalScale = source.Placement.LocalScale;
        map.Add(source, copy);
        map.Add(source.Placement, copy.Placement);
        foreach (var c in source.components)
        {
            if (!c.IsAlive) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            map.Add(c, cc);
            pairs.Add((c, cc));
            engine.Attach(copy, cc);
        }
        for (int i = 0; i < source.Placement.ChildCount; i++)
            CopyTree(engine, source.Placement.GetChild(i).Object, copy.Placement, map, pairs);
        return copy;
    }
}
