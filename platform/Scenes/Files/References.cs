using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>A value that names an object by path; it is checked once every object of its file exists.</summary>
internal interface IResolvable
{
    void Resolve(ReferenceScope scope);
}

/// <summary>
/// The objects one file's paths are read against: in a scene, paths start at a root object's
/// name ("Canvas/Panel/Gas"); in a prefab, at the prefab's root ("Wheels/FL", "." for the root).
/// </summary>
internal sealed class ReferenceScope
{
    private readonly List<IResolvable> pending = new();

    private ReferenceScope(IReadOnlyList<PlannedObject>? sceneRoots) => SceneRoots = sceneRoots;

    public static ReferenceScope ForScene(IReadOnlyList<PlannedObject> roots) => new(roots);

    public static ReferenceScope ForPrefab() => new(null);

    public IReadOnlyList<PlannedObject>? SceneRoots { get; }

    /// <summary>The prefab's root, set once it is made.</summary>
    public PlannedObject? Root { get; set; }

    public void Add(IResolvable r) => pending.Add(r);

    public void ResolveAll()
    {
        foreach (var r in pending) r.Resolve(this);
        pending.Clear();
    }

    public PlannedObject Find(string path, Site site, DataNode at)
    {
        if (SceneRoots != null) return Walk(SceneRoots, null, path, site, at);
        return path is "." or "" ? Root! : Walk(Root!.Children, Root, path, site, at);
    }

    /// <summary>Follows child names separated by '/' from the objects of <paramref name="level"/> (children of <paramref name="under"/>).</summary>
    public static PlannedObject Walk(IReadOnlyList<PlannedObject> level, PlannedObject? under, string path, Site site, DataNode at)
    {
        var current = under;
        foreach (var part in path.Split('/'))
        {
            PlannedObject? match = null;
            foreach (var o in level)
            {
                if (o.Name != part) continue;
                if (match != null) throw site.Fault(at, $"the path '{path}' is ambiguous: two objects named '{part}' under {Describe(current)}");
                match = o;
            }
            current = match ?? throw site.Fault(at, $"broken reference: no object '{part}' under {Describe(current)} (path '{path}')");
            level = match.Children;
        }
        return current!;
    }

    private static string Describe(PlannedObject? o) => o == null ? "the scene root" : $"'{o.Path}'";

    public static PlannedComponent? FirstComponent(PlannedObject o, Type type)
    {
        foreach (var c in o.Components) if (type.IsAssignableFrom(c.Type)) return c;
        return null;
    }
}

internal enum ReferenceKind { Object, Placement, Component }

/// <summary>A field pointing at a scene object, its placement or one of its components.</summary>
internal sealed class ReferenceValue(ReferenceKind kind, string path, Type? componentType, Site site, DataNode at) : ValuePlan, IResolvable
{
    private PlannedObject? target;
    private PlannedComponent? component;

    public PlannedObject Target => target ?? throw new InvalidOperationException("reference not resolved");

    public void Resolve(ReferenceScope scope)
    {
        target = scope.Find(path, site, at);
        if (kind != ReferenceKind.Component) return;
        component = ReferenceScope.FirstComponent(target, componentType!)
            ?? throw site.Fault(at, $"broken reference: the object '{target.Path}' has no {componentType!.Name} component");
    }

    public override object? Make(object? existing, BuildContext? context)
    {
        var ctx = context ?? throw new InvalidOperationException("scene references need a scene");
        return kind switch
        {
            ReferenceKind.Object => ctx.Objects[Target],
            ReferenceKind.Placement => ctx.Objects[Target].Placement,
            _ => ctx.Components[component!],
        };
    }
}

/// <summary>One authored call of an event, checked against the target's components.</summary>
internal sealed class BindingPlan(ReferenceValue target, Type? componentType, string method, object? argument, Site site, DataNode at) : IResolvable
{
    public void Resolve(ReferenceScope scope)
    {
        target.Resolve(scope);
        var o = target.Target;
        foreach (var c in o.Components)
        {
            // The event calls components of exactly the named type, so check the same.
            if (componentType != null && c.Type != componentType) continue;
            if (NamedCall.Exists(c.Type, method, NamedCallKind.Public)) return;
        }
        string on = componentType == null ? "no component" : $"no {componentType.Name} component";
        throw site.Fault(at, $"event binding: {on} on '{o.Path}' has a public method '{method}' taking at most one argument");
    }

    public EventBinding Make(BuildContext context) => new()
    {
        Target = context.Objects[target.Target],
        Component = componentType?.FullName ?? "",
        Method = method,
        Argument = argument,
    };
}

/// <summary>A <see cref="GameEvent"/> or <see cref="GameEvent{T}"/> field with its authored bindings.</summary>
internal sealed class EventValue(Type eventType, BindingPlan[] bindings) : ValuePlan
{
    public override object? Make(object? existing, BuildContext? context)
    {
        var ctx = context ?? throw new InvalidOperationException("event bindings need a scene");
        var ev = existing != null && existing.GetType() == eventType ? existing : Activator.CreateInstance(eventType)!;
        var list = (List<EventBinding>)eventType.GetProperty(nameof(GameEvent.Bindings))!.GetValue(ev)!;
        list.Clear();
        foreach (var b in bindings) list.Add(b.Make(ctx));
        return ev;
    }
}
