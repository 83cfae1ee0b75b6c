using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>A checked object of a scene or prefab, with its components and children, ready to build.</summary>
internal sealed class PlannedObject(string name, string file, DataNode node)
{
    public string Name = name;
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<PlannedComponent> Components = new();
    public readonly List<PlannedObject> Children = new();

    public PlannedObject? Parent { get; private set; }

    /// <summary>The file that declared the object, for messages.</summary>
    public string File { get; } = file;

    public DataNode Node { get; } = node;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void AddChild(PlannedObject child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    public IEnumerable<PlannedObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>
    /// Creates the tree and its components, then sets every field, so references may point at
    /// any object of the tree (or of trees built before with the same context).
    /// </summary>
    /// <remarks>
    /// Checking happened while planning; what can still fail here is code (a component's
    /// constructor, a field that rejects a value) or a component's own check of its values
    /// (<see cref="ICheckedContent"/>). Such a fault names file, object and field;
    /// the roots made so far are in <paramref name="created"/> so the caller can take them down.
    /// </remarks>
    public static void Build(Engine engine, IReadOnlyList<PlannedObject> roots, Placement? parent, BuildContext context, List<SceneObject> created)
    {
        foreach (var root in roots) root.Create(engine, parent, context, created);
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var pc in o.Components)
                {
                    var c = context.Components[pc];
                    try
                    {
                        pc.Fields.Apply(c, context);
                        c.Enabled = pc.Enabled;
                    }
                    catch (Exception e) when (e is not SceneLoadException)
                    {
                        throw Failed(pc.File, o.Path, pc.Type.Name, e);
                    }
                }
        // Only now is every field of the tree set, so a component may check against the others.
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var pc in o.Components)
                    if (context.Components[pc] is ICheckedContent check && check.Fault() is string fault)
                        throw new SceneLoadException($"{pc.File}, object '{o.Path}', {pc.Type.Name}: {fault}");
    }

    private static SceneLoadException Failed(string file, string path, string what, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        return new SceneLoadException($"{file}, object '{path}': building {what} failed: {inner.GetType().Name}: {inner.Message}", inner);
    }

    private void Create(Engine engine, Placement? parent, BuildContext context, List<SceneObject>? created)
    {
        var o = engine.CreateObject(Name, parent);
        created?.Add(o);
        context.Objects[this] = o;
        o.Tag = Tag;
        o.Layer = Layer;
        o.Placement.LocalPosition = Position;
        o.Placement.LocalRotation = Rotation;
        o.Placement.LocalScale = Scale;
        o.SetActive(Active);
        foreach (var pc in Components)
        {
            try
            {
                context.Components[pc] = o.AddComponent(pc.Type);
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                throw Failed(pc.File, Path, pc.Type.Name, e);
            }
        }
        foreach (var child in Children) child.Create(engine, o.Placement, context, null);
    }
}

internal sealed class PlannedComponent(Type type, PlannedObject owner, string file)
{
    public Type Type { get; } = type;
    public PlannedObject Owner { get; } = owner;
    public string File { get; } = file;
    public bool Enabled = true;
    public readonly FieldSet Fields = new();
}
