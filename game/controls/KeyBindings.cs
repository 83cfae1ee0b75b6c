using System.Reflection;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;

namespace Mirehaul.Game.Controls;

public enum BindingKind { Key, PadButton, PadAxis }

/// <summary>
/// One rebindable input of <see cref="DesktopControlBindings"/>: an element of a key list
/// ("throttleKeys[1]") or a gamepad field ("throttleAxis").
/// </summary>
public sealed class BindingSlot
{
    internal BindingSlot(FieldInfo field, int index, BindingKind kind, int defaultValue)
    {
        Field = field;
        Index = index;
        Kind = kind;
        Default = defaultValue;
        Name = index < 0 ? field.Name : $"{field.Name}[{index}]";
        StoredKey = index < 0 ? StoredKeys.Binding(field.Name) : StoredKeys.Binding(field.Name, index);
    }

    public string Name { get; }

    /// <summary>The store key holding this slot's code while it differs from the default.</summary>
    public string StoredKey { get; }

    public BindingKind Kind { get; }

    public int Default { get; }

    internal FieldInfo Field { get; }

    /// <summary>The element of a key list; -1 for a gamepad field.</summary>
    internal int Index { get; }
}

/// <summary>What a rebinding did: bound, or refused because a slot or a reserved key holds the input.</summary>
public readonly record struct BindOutcome(bool Bound, int HolderSlot, ReservedKey? Reserved);

/// <summary>
/// The desktop bindings in force for a run: the defaults of <see cref="DesktopControlBindings"/>
/// with the player's changes from the store laid over them. A change is stored at once and
/// handed to every live <see cref="DesktopControlBindings"/>, so the truck answers the new key
/// through its usual path. Two slots never share an input unless their defaults do (the left
/// trigger brakes, and works the winch lever while hooked).
/// </summary>
public sealed class KeyBindings
{
    public const string LayoutPath = "ControlBindings";

    private static readonly BindingSlot[] slots = BuildSlots();
    private readonly Engine engine;
    private readonly int[] values = new int[slots.Length];
    private readonly ReservedKey[] reserved;

    private KeyBindings(Engine engine)
    {
        this.engine = engine;
        reserved = engine.Assets.Load<KeyBindingsLayout>(LayoutPath)?.reserved ?? Array.Empty<ReservedKey>();
        Load();
    }

    public static IReadOnlyList<BindingSlot> Slots => slots;

    /// <summary>The bindings of <paramref name="engine"/>'s run, read from its store the first time they are asked for.</summary>
    public static KeyBindings Of(Engine engine)
    {
        var existing = engine.GetSystem<KeyBindings>();
        if (existing != null) return existing;
        var created = new KeyBindings(engine);
        engine.AddSystem(created);
        return created;
    }

    /// <summary>Counts the changes, so a view can tell when to show the bindings again.</summary>
    public int Version { get; private set; }

    public static int IndexOf(string name)
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Name == name) return i;
        return -1;
    }

    /// <summary>Whether <paramref name="field"/> of <see cref="DesktopControlBindings"/> has slots here.</summary>
    public static bool HasField(string field)
    {
        foreach (var slot in slots)
            if (slot.Field.Name == field) return true;
        return false;
    }

    public int Value(int slot) => values[slot];

    /// <summary>Binds <paramref name="value"/> (a code of the slot's kind) to <paramref name="slot"/> unless another control holds it.</summary>
    public BindOutcome TryBind(int slot, int value)
    {
        var s = slots[slot];
        if (s.Kind == BindingKind.Key && ReservedFor((Key)value) is { } use) return new BindOutcome(false, -1, use);
        if (!Known(s.Kind, value)) return new BindOutcome(false, -1, null);
        int holder = HolderOf(slot, value, values);
        if (holder >= 0) return new BindOutcome(false, holder, null);
        if (values[slot] != value)
        {
            values[slot] = value;
            Changed();
        }
        return new BindOutcome(true, -1, null);
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < slots.Length; i++) values[i] = slots[i].Default;
        Changed();
    }

    /// <summary>Writes the bindings in force into <paramref name="target"/>'s fields.</summary>
    public void ApplyTo(DesktopControlBindings target)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Kind == BindingKind.Key)
            {
                var keys = (Key[]?)s.Field.GetValue(target);
                if (keys == null || keys.Length <= s.Index)
                {
                    Array.Resize(ref keys, s.Index + 1);
                    s.Field.SetValue(target, keys);
                }
                keys[s.Index] = (Key)values[i];
            }
            else
            {
                s.Field.SetValue(target, Enum.ToObject(s.Field.FieldType, values[i]));
            }
        }
    }

    /// <summary>How the player reads an input: letters, digits and F keys as printed on them, the rest from the string tables.</summary>
    public static string NameOf(BindingKind kind, int value, Strings strings)
    {
        if (kind == BindingKind.PadButton) return strings.Text("keys.pad." + (PadButton)value);
        if (kind == BindingKind.PadAxis) return strings.Text("keys.axis." + (PadAxis)value);
        var key = (Key)value;
        return key switch
        {
            >= Key.A and <= Key.Z => key.ToString(),
            >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            >= Key.F1 and <= Key.F12 => key.ToString(),
            _ => strings.Text("keys.key." + key),
        };
    }

    public string NameOfSlot(int slot, Strings strings) => NameOf(slots[slot].Kind, values[slot], strings);

    /// <summary>Writes what is bound to the slots of the field <paramref name="field"/>, " / " between them; false when it has none.</summary>
    public bool AppendField(System.Text.StringBuilder text, string field, Strings strings)
    {
        bool any = false;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Field.Name != field) continue;
            if (any) text.Append(" / ");
            text.Append(NameOfSlot(i, strings));
            any = true;
        }
        return any;
    }

    private void Changed()
    {
        var store = engine.Store;
        // Only what differs from the defaults is kept, so a damaged entry goes with the next change.
        for (int i = 0; i < slots.Length; i++)
        {
            if (values[i] == slots[i].Default) store.DeleteKey(slots[i].StoredKey);
            else store.SetInt(slots[i].StoredKey, values[i]);
        }
        Version++;
        foreach (var target in engine.FindComponents<DesktopControlBindings>(includeInactive: true)) ApplyTo(target);
    }

    private void Load()
    {
        var store = engine.Store;
        string? problem = null;
        for (int i = 0; i < slots.Length && problem == null; i++)
        {
            var s = slots[i];
            values[i] = s.Default;
            if (!store.HasKey(s.StoredKey)) continue;
            int value = store.GetInt(s.StoredKey);
            if (!Known(s.Kind, value) || (s.Kind == BindingKind.Key && ReservedFor((Key)value) != null))
                problem = $"'{s.StoredKey}' holds {value}, which is no {Describe(s.Kind)} it can take";
            else values[i] = value;
        }
        for (int i = 0; i < slots.Length && problem == null; i++)
        {
            int holder = HolderOf(i, values[i], values);
            if (holder >= 0) problem = $"'{slots[i].StoredKey}' and '{slots[holder].StoredKey}' both hold {values[i]}";
        }
        if (problem == null) return;
        for (int i = 0; i < slots.Length; i++) values[i] = slots[i].Default;
        engine.Log.Warning($"controls: the stored key bindings are damaged ({problem}); the default bindings are used");
    }

    private static int HolderOf(int slot, int value, int[] current)
    {
        var s = slots[slot];
        for (int j = 0; j < slots.Length; j++)
        {
            if (j == slot || slots[j].Kind != s.Kind || current[j] != value) continue;
            if (slots[j].Default != s.Default) return j;
        }
        return -1;
    }

    private ReservedKey? ReservedFor(Key key)
    {
        foreach (var r in reserved)
            if (r.key == key) return r;
        return null;
    }

    private static bool Known(BindingKind kind, int value) => kind switch
    {
        BindingKind.Key => value != (int)Key.None && Enum.IsDefined((Key)value),
        BindingKind.PadButton => Enum.IsDefined((PadButton)value),
        _ => Enum.IsDefined((PadAxis)value),
    };

    private static string Describe(BindingKind kind) => kind switch
    {
        BindingKind.Key => "key",
        BindingKind.PadButton => "gamepad button",
        _ => "gamepad axis",
    };

    private static BindingSlot[] BuildSlots()
    {
        var defaults = new DesktopControlBindings();
        var list = new List<BindingSlot>();
        var fields = typeof(DesktopControlBindings).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var f in fields)
        {
            if (f.FieldType == typeof(Key[]))
            {
                var keys = (Key[])f.GetValue(defaults)!;
                for (int i = 0; i < keys.Length; i++) list.Add(new BindingSlot(f, i, BindingKind.Key, (int)keys[i]));
            }
            else if (f.FieldType == typeof(PadButton)) list.Add(new BindingSlot(f, -1, BindingKind.PadButton, (int)(PadButton)f.GetValue(defaults)!));
            else if (f.FieldType == typeof(PadAxis)) list.Add(new BindingSlot(f, -1, BindingKind.PadAxis, (int)(PadAxis)f.GetValue(defaults)!));
        }
        return list.ToArray();
    }
}
