/*
 * Holds the permitted keys per kind of entry and rejects an entry at its first unknown key,
 * listing the accepted ones in the message.
 */
namespace Mirehaul.Platform.Scenes.Files;

/// <summary>The keys each kind of entry of a content file may carry; any other key is a typo to report.</summary>
internal static class Keys
{
    /// <summary>
    /// Must stay above the arrays that spread it, because static fields are initialized in textual
    /// order.
    /// </summary>
    private static readonly string[] Placement = ["name", "tag", "layer", "active", "position", "rotation", "scale"];

    public static readonly string[] Scene = ["objects"];
    public static readonly string[] Object = [.. Placement, "components", "children"];
    public static readonly string[] Instance = [.. Placement, "prefab", "set", "components", "children", "overrides"];
    public static readonly string[] Override = [.. Placement, "path", "set", "components", "children"];
    public static readonly string[] Component = ["type", "enabled", "fields"];
    public static readonly string[] Binding = ["target", "component", "method", "arg"];
    public static readonly string[] BuildList = ["indexed", "named"];
    public static readonly string[] Rules = ["uniqueNames", "uniqueTags"];

    /// <summary>
    /// Compares with exact case, so "Name" fails where "name" is allowed. Looks only at the entry's
    /// own members, not nested ones; an entry that is not an object has none and passes.
    /// </summary>
    public static void Check(DataNode entry, Site site, string[] allowed)
    {
        foreach (var (key, value) in entry.Members)
            if (Array.IndexOf(allowed, key) < 0)
                throw site.Fault(value, $"unknown key \"{key}\" (this entry takes {string.Join(", ", allowed)})");
    }
}
