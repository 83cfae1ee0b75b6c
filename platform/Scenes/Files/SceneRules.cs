/*
 * Enforces that listed names and tags occur at most once in a scene. Read builds the two sets from
 * the rules file, and Check walks the finished object trees against them, stopping at the first
 * duplicate.
 */
namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Names and tags that components look up as "the one object" of a scene; a second carrier is a
/// scene error. The lists live in data/scene-rules.json.
/// </summary>
internal sealed class SceneRules
{
    private readonly HashSet<string> names;
    private readonly HashSet<string> tags;

    private SceneRules(HashSet<string> names, HashSet<string> tags)
    {
        this.names = names;
        this.tags = tags;
    }

    /// <summary>
    /// Two empty sets, so Check finds nothing to compare. The instance is shared and its sets must
    /// stay empty.
    /// </summary>
    public static readonly SceneRules None = new(new(), new());

    public static SceneRules Read(ContentReader files)
    {
        var doc = files.Read(ContentReader.RulesPath);
        // The rules file is optional; without it no name or tag is restricted.
        if (doc == null) return None;
        var site = new Site(ContentReader.RulesPath, "");
        if (doc.Kind != DataKind.Object) throw site.Fault(doc, "expected an object with \"uniqueNames\" and \"uniqueTags\"");
        Keys.Check(doc, site, Keys.Rules);
        return new SceneRules(Strings(doc["uniqueNames"], site.WithField("uniqueNames")), Strings(doc["uniqueTags"], site.WithField("uniqueTags")));
    }

    private static HashSet<string> Strings(DataNode? list, Site site)
    {
        // Matching is case-sensitive, and a missing list gives an empty set.
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (list == null) return set;
        if (list.Kind != DataKind.Array) throw site.Fault(list, $"expected an array of strings, got {list.Describe()}");
        foreach (var item in list.Items)
            set.Add(item.Kind == DataKind.String ? item.Text : throw site.Fault(item, $"expected a string, got {item.Describe()}"));
        return set;
    }

    public void Check(IReadOnlyList<PlannedObject> roots, string sceneFile)
    {
        // Kept outside the loop over roots, so duplicates are found across the whole scene.
        var byName = new Dictionary<string, PlannedObject>(StringComparer.Ordinal);
        var byTag = new Dictionary<string, PlannedObject>(StringComparer.Ordinal);
        foreach (var root in roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                // TryAdd fails when the key is present and keeps the first carrier, which the
                // message then names. With "Player" listed, "A/Player" is stored and "B/Player"
                // faults.
                if (names.Contains(o.Name) && !byName.TryAdd(o.Name, o)) throw Duplicate(sceneFile, o, "name", o.Name, byName[o.Name]);
                if (tags.Contains(o.Tag) && !byTag.TryAdd(o.Tag, o)) throw Duplicate(sceneFile, o, "tag", o.Tag, byTag[o.Tag]);
            }
        }
    }

    private static SceneLoadException Duplicate(string sceneFile, PlannedObject second, string field, string value, PlannedObject first)
    {
        bool here = second.File == sceneFile;
        // An object declared in a prefab has a node that belongs to the prefab file. Its position
        // goes into the text beside that file's name, and null is passed below so it is not read
        // as a place in the scene file.
        string from = here ? "" : $" (from {second.File}, {second.Node.Where})";
        return new Site(sceneFile, second.Path, field).Fault(here ? second.Node : null,
            $"duplicate unique {field} '{value}'{from}: '{first.Path}' already carries it, and a scene has only one");
    }
}
