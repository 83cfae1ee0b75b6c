/*
 * Builds a checked tree of planned objects from a scene or prefab document. CompileScene and
 * CompilePrefab each open a reference scope, send entries through CompileObject and resolve the
 * scope once the tree is whole. CompileObject either creates an object or expands a prefab
 * instance; both then go through Apply, which reads the shared keys and recurses into components
 * and children. Field values become plans through the value converter, which records references in
 * the scope passed down. Scene rules run last, when names and tags are final.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Turns scene and prefab documents into checked object trees: prefab instances expanded with
/// their overrides, component types and fields bound, values converted, references resolved.
/// Anything wrong stops with a <see cref="SceneLoadException"/> naming file, object and field.
/// </summary>
internal sealed class SceneCompiler(ContentReader files, TypeBinder types, ValueConverter values, SceneRules rules)
{
    /// <summary>
    /// Names of the prefabs being compiled right now, outermost first. CompilePrefab pushes and
    /// pops them, so the list is shared by nested calls and one compiler must not run two
    /// compilations at once.
    /// </summary>
    private readonly List<string> prefabChain = new();

    public List<PlannedObject> CompileScene(string name)
    {
        string file = ContentReader.ScenePath(name);
        var doc = files.Read(file) ?? throw new SceneLoadException($"scene '{name}': no scene file at {files.FullPath(file)}");
        var site = new Site(file, "");
        if (doc.Kind != DataKind.Object) throw site.Fault(doc, $"a scene file is an object with an \"objects\" array, got {doc.Describe()}");
        Keys.Check(doc, site, Keys.Scene);
        var roots = new List<PlannedObject>();
        // The scope receives the list while it is still empty, so keep adding to this list instead
        // of assigning a new one.
        var scope = ReferenceScope.ForScene(roots);
        foreach (var entry in ArrayOf(doc["objects"], site.WithField("objects")))
            roots.Add(CompileObject(entry, null, file, scope));
        // Must wait for the last root, because a reference may name an object that stands further
        // down in the file.
        scope.ResolveAll();
        rules.Check(roots, file);
        return roots;
    }

    /// <summary>A prefab's tree under <paramref name="parent"/>; <paramref name="from"/> is the entry that asked for it, if any.</summary>
    public PlannedObject CompilePrefab(string name, PlannedObject? parent, Site? from, DataNode? at)
    {
        // Blames the entry that asked for the prefab when there is one; a direct call without an
        // entry gets the bare problem text.
        SceneLoadException Fault(string problem) => from is { } s ? s.Fault(at, problem) : new SceneLoadException(problem);

        // With A and B in the chain, a request for A reports "A -> B -> A"; without this check the
        // recursion would not end. Finished prefabs have left the chain, so using one prefab twice
        // side by side is no cycle.
        if (prefabChain.Contains(name)) throw Fault($"prefab cycle: {string.Join(" -> ", prefabChain)} -> {name}");
        string file;
        try
        {
            file = ContentReader.PrefabPath(name);
        }
        catch (SceneLoadException e)
        {
            // The path error does not know who asked for the name, so it is raised again with that
            // place added.
            throw Fault(e.Message);
        }
        var doc = files.Read(file) ?? throw Fault($"missing prefab '{name}': no file at {files.FullPath(file)}");
        // Pushed right before the try, so the finally removes exactly this name, also when
        // compilation fails.
        prefabChain.Add(name);
        try
        {
            // The prefab gets its own scope, resolved before the caller applies the instance's
            // name and overrides. References written in the prefab file are therefore looked up in
            // the prefab as its own file describes it.
            var scope = ReferenceScope.ForPrefab();
            // The root takes the same route as any entry, so a prefab file may itself be an
            // instance of another prefab.
            var root = CompileObject(doc, parent, file, scope);
            scope.Root = root;
            scope.ResolveAll();
            return root;
        }
        finally
        {
            prefabChain.RemoveAt(prefabChain.Count - 1);
        }
    }

    private PlannedObject CompileObject(DataNode entry, PlannedObject? parent, string file, ReferenceScope scope)
    {
        var site = new Site(file, parent?.Path ?? "");
        if (entry.Kind != DataKind.Object) throw site.Fault(entry, $"expected an object entry, got {entry.Describe()}");
        if (entry["prefab"] is { } prefab)
        {
            string prefabName = StringOf(prefab, site.WithField("prefab"));
            // Until the prefab is read, name the instance by its own name or the prefab's.
            string shown = entry["name"] is { Kind: DataKind.String } n ? n.Text : prefabName;
            site = new Site(file, parent == null ? shown : parent.Path + "/" + shown);
            Keys.Check(entry, site, Keys.Instance);
            // The prefab's root is attached to the parent inside this call, so it must not be
            // added again here.
            var instance = CompilePrefab(prefabName, parent, site.WithField("prefab"), prefab);
            // The instance's own keys come before its overrides, so an override can reach children
            // added here and has the last word on a tag or position. Both use the caller's scope,
            // not the prefab's, since they are written in the caller's file.
            Apply(instance, entry, file, scope);
            foreach (var item in ArrayOf(entry["overrides"], new Site(file, instance.Path, "overrides")))
            {
                var at = new Site(file, instance.Path, "overrides");
                if (item.Kind != DataKind.Object) throw at.Fault(item, $"expected an override object, got {item.Describe()}");
                Keys.Check(item, at, Keys.Override);
                string path = item["path"] is { } p ? StringOf(p, at.WithField("path")) : ".";
                // A missing path becomes "." and targets the instance itself; a path such as
                // "Body/Door" is walked from the instance's children. The node is never null in
                // the walk, because only a written path can get that far.
                var target = path is "." or "" ? instance : ReferenceScope.Walk(instance.Children, instance, path, at.WithField("path"), item["path"]!);
                Apply(target, item, file, scope);
            }
            return instance;
        }
        var nameNode = entry["name"] ?? throw site.Fault(entry, "an object needs a \"name\"");
        var o = new PlannedObject(NameOf(nameNode, site.WithField("name")), file, entry);
        // Attached before the remaining keys are read, so that faults below can show the full
        // path.
        parent?.AddChild(o);
        Keys.Check(entry, new Site(file, o.Path), Keys.Object);
        Apply(o, entry, file, scope);
        return o;
    }

    /// <summary>Applies the keys an object entry, a prefab instance and an override share.</summary>
    private void Apply(PlannedObject o, DataNode entry, string file, ReferenceScope scope)
    {
        // An absent key leaves the present value alone, which is how prefab values survive an
        // instance that does not mention them. The name goes first because the site below is built
        // from the object's path.
        if (entry["name"] is { } name) o.Name = NameOf(name, new Site(file, o.Path, "name"));
        var site = new Site(file, o.Path);
        if (entry["tag"] is { } tag)
        {
            o.Tag = StringOf(tag, site.WithField("tag"));
            if (o.Tag.Length == 0) throw site.WithField("tag").Fault(tag, "a tag cannot be empty (\"Untagged\" is the default)");
        }
        if (entry["layer"] is { } layer)
        {
            o.Layer = values.Constant<int>(layer, site.WithField("layer"));
            if (o.Layer is < 0 or > 31) throw site.WithField("layer").Fault(layer, $"a layer is 0..31, got {o.Layer}");
        }
        if (entry["active"] is { } active) o.Active = values.Constant<bool>(active, site.WithField("active"));
        if (entry["position"] is { } position) o.Position = values.Constant<Vector3>(position, site.WithField("position"));
        if (entry["rotation"] is { } rotation) o.Rotation = Angles.FromEuler(values.Constant<Vector3>(rotation, site.WithField("rotation")));
        if (entry["scale"] is { } scale) o.Scale = values.Constant<Vector3>(scale, site.WithField("scale"));
        // Runs before this entry's components are added, so "set" reaches only components the
        // object already had.
        if (entry["set"] is { } set) Override(o, set, file, scope);
        // Components are appended, never merged: listing a type the object already carries gives
        // it a second one.
        foreach (var c in ArrayOf(entry["components"], site.WithField("components"))) AddComponent(o, c, file, scope);
        foreach (var child in ArrayOf(entry["children"], site.WithField("children"))) CompileObject(child, o, file, scope);
    }

    private void AddComponent(PlannedObject o, DataNode entry, string file, ReferenceScope scope)
    {
        var site = new Site(file, o.Path, "components");
        if (entry.Kind != DataKind.Object) throw site.Fault(entry, $"expected a component entry {{ \"type\": ... }}, got {entry.Describe()}");
        Keys.Check(entry, site, Keys.Component);
        var typeNode = entry["type"] ?? throw site.Fault(entry, "a component needs a \"type\"");
        var type = ComponentType(typeNode, site.WithField("type"));
        var pc = new PlannedComponent(type, o, file);
        o.Components.Add(pc);
        if (entry["enabled"] is { } enabled) pc.Enabled = values.Constant<bool>(enabled, new Site(file, o.Path, type.Name + ".enabled"));
        if (entry["fields"] is { } fields) SetFields(pc, fields, file, scope);
    }

    /// <summary>"set": { "TypeName": { fields } } changes fields of components the object already has.</summary>
    private void Override(PlannedObject o, DataNode set, string file, ReferenceScope scope)
    {
        var site = new Site(file, o.Path, "set");
        if (set.Kind != DataKind.Object) throw site.Fault(set, $"expected {{ \"ComponentType\": {{ fields }} }}, got {set.Describe()}");
        foreach (var (typeName, fields) in set.Members)
        {
            var type = types.FindComponent(typeName, out var error) ?? throw site.Fault(fields, error!);
            // One component is changed per type name, even when the object carries several of that
            // type.
            var pc = ReferenceScope.FirstComponent(o, type) ?? throw site.Fault(fields, $"the object has no {type.Name} component to override");
            SetFields(pc, fields, file, scope);
        }
    }

    /// <summary>
    /// Serves new components and overrides alike. The file is the one the fields are written in,
    /// which for an override can differ from the file that declared the component.
    /// </summary>
    private void SetFields(PlannedComponent pc, DataNode fields, string file, ReferenceScope scope)
    {
        var o = pc.Owner;
        if (fields.Kind != DataKind.Object) throw new Site(file, o.Path, pc.Type.Name).Fault(fields, $"expected an object of fields, got {fields.Describe()}");
        var known = TypeBinder.Fields(pc.Type);
        foreach (var (key, value) in fields.Members)
        {
            var site = new Site(file, o.Path, $"{pc.Type.Name}.{key}");
            if (!known.TryGetValue(key, out var field)) throw site.Fault(value, $"unknown field: {pc.Type.Name} has no settable field '{key}'");
            pc.Fields.Set(field, values.Convert(value, field.Type, site, scope));
        }
    }

    private Type ComponentType(DataNode node, Site site) =>
        types.FindComponent(StringOf(node, site), out var error) ?? throw site.Fault(node, error!);

    private static IReadOnlyList<DataNode> ArrayOf(DataNode? node, Site site)
    {
        // A missing key counts as an empty array, but a node of kind Null is not an array and
        // faults.
        if (node == null) return [];
        return node.Kind == DataKind.Array ? node.Items : throw site.Fault(node, $"expected an array, got {node.Describe()}");
    }

    private static string StringOf(DataNode node, Site site) =>
        node.Kind == DataKind.String ? node.Text : throw site.Fault(node, $"wrong value type: expected a string, got {node.Describe()}");

    private static string NameOf(DataNode node, Site site)
    {
        string name = StringOf(node, site);
        // Object paths join names with '/', so a name like "Left/Door" would read as two steps.
        if (name.Length == 0 || name.Contains('/')) throw site.Fault(node, $"an object name is not empty and has no '/', got \"{name}\"");
        return name;
    }
}
