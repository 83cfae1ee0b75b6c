/*
 * Loads the build list through a ContentReader and refuses it at the first fault. Read checks the
 * document's shape and keys, has Names validate each array separately, then compares the two
 * lists.
 */
namespace Mirehaul.Platform.Scenes.Files;

/// <summary>data/build.json: scenes by build index ("indexed": 0 start-up, 1 menu, N + 1 level N) and scenes loaded by name.</summary>
internal sealed record BuildListFile(IReadOnlyList<string> Indexed, IReadOnlyList<string> Named)
{
    public static BuildListFile Read(ContentReader files)
    {
        const string file = ContentReader.BuildListPath;
        var doc = files.Read(file) ?? throw new SceneLoadException($"no build list at {files.FullPath(file)}");
        var site = new Site(file, "");
        if (doc.Kind != DataKind.Object) throw site.Fault(doc, $"expected {{ \"indexed\": [...], \"named\": [...] }}, got {doc.Describe()}");
        Keys.Check(doc, site, Keys.BuildList);
        var indexed = Names(doc["indexed"], site.WithField("indexed"));
        var named = Names(doc["named"], site.WithField("named"));
        // Names catches repeats only within one array, so a scene entered in both is caught here.
        foreach (var n in named)
            if (indexed.Contains(n)) throw site.WithField("named").Fault(doc["named"], $"'{n}' is in the indexed list already");
        return new BuildListFile(indexed, named);
    }

    private static List<string> Names(DataNode? node, Site site)
    {
        var list = new List<string>();
        // A null node yields an empty list, not a fault.
        if (node == null) return list;
        if (node.Kind != DataKind.Array) throw site.Fault(node, $"expected an array of scene names, got {node.Describe()}");
        foreach (var item in node.Items)
        {
            if (item.Kind != DataKind.String) throw site.Fault(item, $"expected a scene name, got {item.Describe()}");
            try
            {
                ContentReader.CheckName(item.Text, "scene");
            }
            catch (SceneLoadException e)
            {
                // CheckName receives only the text, so its message is rethrown as a fault tied to
                // this item.
                throw site.Fault(item, e.Message);
            }
            if (list.Contains(item.Text)) throw site.Fault(item, $"'{item.Text}' is listed twice");
            // File order must survive, because position is the build index: the third indexed
            // entry gets 2, which is level 1.
            list.Add(item.Text);
        }
        return list;
    }
}
