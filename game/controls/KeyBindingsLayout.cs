using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Controls;

/// <summary>
/// The rows of the options' controls page (data file "ControlBindings") and the keys the window
/// and the cameras keep for themselves. Every slot of <see cref="KeyBindings.Slots"/> is on one row.
/// </summary>
[DataAsset]
public sealed class KeyBindingsLayout : ICheckedContent
{
    /// <summary>Keyboard slots a row has room for.</summary>
    public const int KeysPerRow = 2;

    public BindingRow[] rows = Array.Empty<BindingRow>();
    public ReservedKey[] reserved = Array.Empty<ReservedKey>();

    public string? Fault()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            if (string.IsNullOrEmpty(row.label)) return $"rows[{r}].label: a row needs the key of its label";
            if (row.keys.Length > KeysPerRow) return $"rows[{r}].keys: at most {KeysPerRow} keys a row";
            foreach (var name in row.keys)
                if (Problem(name, BindingKind.Key, seen) is { } p) return $"rows[{r}].keys: {p}";
            if (row.pad.Length > 0 && Problem(row.pad, null, seen) is { } q) return $"rows[{r}].pad: {q}";
        }
        foreach (var slot in KeyBindings.Slots)
            if (!seen.Contains(slot.Name)) return $"rows: '{slot.Name}' is on no row";
        for (int i = 0; i < reserved.Length; i++)
        {
            if (string.IsNullOrEmpty(reserved[i].use)) return $"reserved[{i}].use: the key of what the key does is needed";
            foreach (var slot in KeyBindings.Slots)
                if (slot.Kind == BindingKind.Key && slot.Default == (int)reserved[i].key) return $"reserved[{i}].key: {reserved[i].key} is the default of '{slot.Name}'";
        }
        return null;
    }

    private static string? Problem(string name, BindingKind? kind, HashSet<string> seen)
    {
        int index = KeyBindings.IndexOf(name);
        if (index < 0) return $"'{name}' is no binding of DesktopControlBindings";
        var slotKind = KeyBindings.Slots[index].Kind;
        if (kind == BindingKind.Key ? slotKind != BindingKind.Key : slotKind == BindingKind.Key) return $"'{name}' is in the wrong column";
        if (!seen.Add(name)) return $"'{name}' is on two rows";
        return null;
    }
}

/// <summary>One control on the page: its label's string key, its keyboard slots and its gamepad slot.</summary>
public sealed class BindingRow
{
    public string label = "";
    public string[] keys = Array.Empty<string>();
    public string pad = "";
}

/// <summary>A key the player cannot bind, and the string key of what it does instead.</summary>
public sealed class ReservedKey
{
    public Key key;
    public string use = "";
}
