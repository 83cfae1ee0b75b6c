/*
 * Converts a document value into a plan for a field of a known type, or faults with the place and
 * the expected form. Convert tries self-contained values first through TryConstant, then null,
 * references, events, arrays and lists, assets and plain objects, calling itself for items and
 * nested fields. References and event bindings are only recorded in the scope, whose owner
 * resolves them after the objects exist. Assets, in contrast, are loaded during conversion.
 */
using System.Globalization;
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Turns a value of a content file into a plan for a field of a given type, checking it on the
/// way: numbers, strings, enums by name, vectors, rotations as Euler degrees, colours, arrays and
/// lists, nested plain objects, references by path, assets by path and event bindings.
/// </summary>
internal sealed class ValueConverter(TypeBinder types, AssetRegistry assets, EngineLog log)
{
    /// <summary>The plan for a field of <paramref name="type"/>; <paramref name="scope"/> is null in a data file, which may not point into a scene.</summary>
    public ValuePlan Convert(DataNode node, Type type, Site site, ReferenceScope? scope)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // For an int? field, null gives a null constant and 5 is converted as a plain int.
        if (underlying != null)
            return node.Kind == DataKind.Null ? new ConstantValue(null) : Convert(node, underlying, site, scope);
        // Must precede the null check: a string takes null here, while the other constant types
        // reject it with their own message.
        if (TryConstant(node, type, site, out var constant)) return new ConstantValue(constant);
        if (node.Kind == DataKind.Null)
        {
            // Structs cannot hold null; reference types can. The branches below therefore never
            // see a null node.
            if (type.IsValueType) throw Mismatch(node, type, site);
            return new ConstantValue(null);
        }
        if (type == typeof(SceneObject)) return Reference(node, ReferenceKind.Object, null, type, site, scope);
        if (type == typeof(Placement)) return Reference(node, ReferenceKind.Placement, null, type, site, scope);
        if (typeof(Component).IsAssignableFrom(type)) return Reference(node, ReferenceKind.Component, type, type, site, scope);
        if (type == typeof(GameEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(GameEvent<>)))
            return Event(node, type, site, scope);
        // Arrays of more than one dimension do not match and end in the "cannot be set from a
        // file" fault.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            return new ArrayValue(element, Items(node, type, element, site, scope));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListValue(type, Items(node, type, type.GetGenericArguments()[0], site, scope));
        // For a type the registry can load, a string is an asset path, while an object falls to
        // the next line and is built from its fields if the type allows it.
        if (node.Kind == DataKind.String && assets.CanLoad(type)) return Asset(node, type, site);
        if (node.Kind == DataKind.Object && IsPlainObject(type)) return Fields(node, type, site, scope);
        // From here on nothing fits, and the order picks the most helpful message: a loadable type
        // given a number asks for an asset path, an unsupported type is refused outright, and a
        // plain type given something other than an object is a mismatch.
        if (assets.CanLoad(type)) throw site.Fault(node, $"wrong value type: expected an asset path ({type.Name}), got {node.Describe()}");
        if (!IsPlainObject(type)) throw site.Fault(node, $"fields of type {type.Name} cannot be set from a file");
        throw Mismatch(node, type, site);
    }

    /// <summary>A value that holds no references (positions, rotations, numbers); throws when the type needs more.</summary>
    public T Constant<T>(DataNode node, Site site)
    {
        // The type test also turns away a null result, so Constant of string faults on null
        // although a string field accepts it.
        if (TryConstant(node, typeof(T), site, out var value) && value is T t) return t;
        throw Mismatch(node, typeof(T), site);
    }

    /// <summary>The fields of a plain class or struct written as an object.</summary>
    public FieldsValue Fields(DataNode node, Type type, Site site, ReferenceScope? scope)
    {
        // Convert has already checked the kind, but this method can also be called directly.
        if (node.Kind != DataKind.Object) throw Mismatch(node, type, site);
        var fields = TypeBinder.Fields(type);
        var set = new FieldSet();
        // Under a field the key is joined with a dot, as in "forwardFriction.stiffness"; at the
        // top level there is no field yet, and the key stands alone.
        string prefix = site.Field == null ? "" : ".";
        foreach (var (key, value) in node.Members)
        {
            if (!fields.TryGetValue(key, out var field))
                throw site.Inner(prefix + key).Fault(value, $"unknown field: {type.Name} has no settable field '{key}'");
            set.Set(field, Convert(value, field.Type, site.Inner(prefix + key), scope));
        }
        return new FieldsValue(type, set);
    }

    /// <summary>
    /// A class needs a public parameterless constructor. Structs pass without that test, since
    /// reflection finds no such constructor on a struct that does not declare one.
    /// </summary>
    private static bool IsPlainObject(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private ValuePlan[] Items(DataNode node, Type listType, Type element, Site site, ReferenceScope? scope)
    {
        if (node.Kind != DataKind.Array) throw Mismatch(node, listType, site);
        var items = new ValuePlan[node.Items.Count];
        // Each item carries its index in the site, so a fault in the third wheel reads
        // "wheels[2]". An empty array gives an empty plan.
        for (int i = 0; i < items.Length; i++) items[i] = Convert(node.Items[i], element, site.Inner($"[{i}]"), scope);
        return items;
    }

    /// <summary>
    /// Checks the form of a reference and queues it in the scope without looking up the path,
    /// because the target may not be compiled yet.
    /// </summary>
    private ReferenceValue Reference(DataNode node, ReferenceKind kind, Type? componentType, Type fieldType, Site site, ReferenceScope? scope)
    {
        if (node.Kind != DataKind.String) throw Mismatch(node, fieldType, site);
        if (scope == null) throw site.Fault(node, "a data file cannot point at scene objects");
        string path = node.Text;
        // "Truck/Cab#Horn" has its '#' at 9, so the type is "Horn" and the path "Truck/Cab".
        // Without '#', the field's own type is the one sought.
        int hash = path.LastIndexOf('#');
        if (hash >= 0)
        {
            if (kind != ReferenceKind.Component) throw site.Fault(node, $"'#' names a component, but the field holds a {fieldType.Name}");
            var named = ComponentType(path[(hash + 1)..], node, site);
            // The named type must be the field's type or derive from it, so '#' can narrow a
            // base-typed field but not change it.
            if (!fieldType.IsAssignableFrom(named)) throw site.Fault(node, $"{named.Name} is not a {fieldType.Name}");
            componentType = named;
            path = path[..hash];
        }
        var r = new ReferenceValue(kind, path, componentType, site, node);
        scope.Add(r);
        return r;
    }

    /// <summary>
    /// Checks the shape of each binding and stores the method by name; this step does not test
    /// whether the target has such a method.
    /// </summary>
    private EventValue Event(DataNode node, Type type, Site site, ReferenceScope? scope)
    {
        if (node.Kind != DataKind.Array) throw site.Fault(node, $"expected an array of bindings {{ \"target\", \"method\", \"component\"?, \"arg\"? }}, got {node.Describe()}");
        if (scope == null) throw site.Fault(node, "a data file cannot bind events");
        var bindings = new BindingPlan[node.Items.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = node.Items[i];
            var at = site.Inner($"[{i}]");
            if (b.Kind != DataKind.Object) throw at.Fault(b, $"expected a binding object, got {b.Describe()}");
            Keys.Check(b, at, Keys.Binding);
            var target = b["target"] ?? throw at.Fault(b, "a binding needs a \"target\" path");
            var method = b["method"] ?? throw at.Fault(b, "a binding needs a \"method\"");
            if (method.Kind != DataKind.String || method.Text.Length == 0) throw at.Fault(method, $"expected a method name, got {method.Describe()}");
            Type? component = b["component"] is { } cn ? ComponentType(StringOf(cn, at), cn, at) : null;
            // The target is read as an object reference, so '#' is refused in it; the component
            // has a key of its own.
            var targetRef = Reference(target, ReferenceKind.Object, null, typeof(SceneObject), at, scope);
            bindings[i] = new BindingPlan(targetRef, component, method.Text, Argument(b["arg"], at), at, b);
            // Reference has already queued the target, so it stands in the scope ahead of the
            // binding that uses it.
            scope.Add(bindings[i]);
        }
        return new EventValue(type, bindings);
    }

    private static object? Argument(DataNode? arg, Site site)
    {
        // A missing argument and a written null are treated the same.
        if (arg == null || arg.Kind == DataKind.Null) return null;
        // The way a number is written decides its type: 3 becomes an int and 3.0 a float.
        // 3000000000 has integer form but fails the int parse, so it falls through to the float
        // case.
        return arg.Kind switch
        {
            DataKind.Bool => arg.Bool,
            DataKind.String => arg.Text,
            DataKind.Number when IsIntegerText(arg.Text) && int.TryParse(arg.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
            DataKind.Number => (float)double.Parse(arg.Text, CultureInfo.InvariantCulture),
            _ => throw site.Fault(arg, $"an event argument is an int, a float, a string or a bool, got {arg.Describe()}"),
        };
    }

    private ConstantValue Asset(DataNode node, Type type, Site site)
    {
        var asset = assets.Load(type, node.Text);
        if (asset == null) throw site.Fault(node, $"the {type.Name} asset '{node.Text}' could not be loaded{ReasonFromLog(node.Text)}");
        // Guards the later field assignment, which would fail on an object of another type.
        if (!type.IsInstanceOfType(asset)) throw site.Fault(node, $"the asset '{node.Text}' is a {asset.GetType().Name}, not a {type.Name}");
        return new ConstantValue(asset);
    }

    /// <summary>The registry logs why an asset failed; repeat that reason in the message the author sees.</summary>
    private string ReasonFromLog(string path)
    {
        // Call this right after the failed load, as only the last eight lines are searched, newest
        // first: with 20 lines, indexes 19 down to 12. The quotes around the path keep 'a.png'
        // from matching a line about 'ba.png'.
        var lines = log.Recent;
        for (int i = lines.Count - 1; i >= 0 && i >= lines.Count - 8; i--)
            if (lines[i].Contains($"'{path}'", StringComparison.Ordinal)) return " (" + lines[i] + ")";
        return "";
    }

    private Type ComponentType(string name, DataNode at, Site site) =>
        types.FindComponent(name, out var error) ?? throw site.Fault(at, error!);

    private static string StringOf(DataNode node, Site site) =>
        node.Kind == DataKind.String ? node.Text : throw site.Fault(node, $"expected a string, got {node.Describe()}");

    // ---- values without references --------------------------------------------------------

    private static bool TryConstant(DataNode node, Type type, Site site, out object? value)
    {
        // False means the type is not one of those handled here, and the caller may try something
        // else. A handled type with an unfitting node throws instead, so true can come with a null
        // value only for a string.
        value = null;
        if (type == typeof(string))
        {
            if (node.Kind is not (DataKind.String or DataKind.Null)) throw Mismatch(node, type, site);
            value = node.Kind == DataKind.Null ? null : node.Text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (node.Kind != DataKind.Bool) throw Mismatch(node, type, site);
            value = node.Bool;
            return true;
        }
        if (type.IsEnum)
        {
            value = EnumValue(node, type, site);
            return true;
        }
        if (IsInteger(type))
        {
            value = Integer(node, type, site);
            return true;
        }
        if (type == typeof(float))
        {
            // Number has checked the float range for this type, so the cast cannot give infinity.
            value = (float)Number(node, type, site);
            return true;
        }
        if (type == typeof(double))
        {
            value = Number(node, type, site);
            return true;
        }
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, type, site, 2);
            value = new Vector2(v[0], v[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, type, site, 3);
            value = new Vector3(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(node, type, site, 4);
            value = new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three Euler angles; an array of four quaternion parts is a
            // mismatch.
            var v = Numbers(node, type, site, 3);
            value = Angles.FromEuler(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(Color))
        {
            value = ColorValue(node, site);
            return true;
        }
        return false;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Judges the spelling, not the value: 1.0 and 1e3 are whole numbers but do not count as
    /// integer text.
    /// </summary>
    private static bool IsIntegerText(string text) => text.IndexOfAny(['.', 'e', 'E']) < 0;

    private static object Integer(DataNode node, Type type, Site site)
    {
        if (node.Kind != DataKind.Number || !IsIntegerText(node.Text)) throw Mismatch(node, type, site);
        try
        {
            // Decimal holds the full range of long and ulong exactly, where double would lose
            // digits. ChangeType then does the range check: 300 for a byte, or -1 for a uint,
            // overflows and becomes the fault below.
            return System.Convert.ChangeType(decimal.Parse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw site.Fault(node, $"{node.Text} does not fit in a {type.Name}");
        }
    }

    private static double Number(DataNode node, Type type, Site site)
    {
        if (node.Kind != DataKind.Number) throw Mismatch(node, type, site);
        double d = double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // 1e39 is a finite double but infinite as a float, so it faults for a float and passes for
        // a double.
        if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d))) throw site.Fault(node, $"{node.Text} is too large for a {type.Name}");
        return d;
    }

    private static float[] Numbers(DataNode node, Type type, Site site, int count)
    {
        // The length must match exactly; missing parts are not filled with zero.
        if (node.Kind != DataKind.Array || node.Items.Count != count) throw Mismatch(node, type, site);
        var v = new float[count];
        for (int i = 0; i < count; i++) v[i] = (float)Number(node.Items[i], typeof(float), site.Inner($"[{i}]"));
        return v;
    }

    private static Color ColorValue(DataNode node, Site site)
    {
        if (node.Kind == DataKind.String)
            return Color.TryParseHex(node.Text, out var c) && node.Text.StartsWith('#') ? c : throw Mismatch(node, typeof(Color), site);
        // The count is checked here because Numbers is given the array's own length and would
        // accept any.
        if (node.Kind != DataKind.Array || node.Items.Count is not (3 or 4)) throw Mismatch(node, typeof(Color), site);
        var v = Numbers(node, typeof(Color), site, node.Items.Count);
        // Three numbers give an opaque colour, with alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static object EnumValue(DataNode node, Type type, Site site)
    {
        if (node.Kind == DataKind.String)
        {
            // Names are compared one by one, case included, because Enum.Parse alone would also
            // accept number text such as "3" and comma-separated lists.
            foreach (var name in Enum.GetNames(type))
                if (name == node.Text) return Enum.Parse(type, name);
        }
        throw Mismatch(node, type, site);
    }

    private static SceneLoadException Mismatch(DataNode node, Type type, Site site) =>
        site.Fault(node, $"wrong value type: expected {Expected(type)}, got {node.Describe()}");

    /// <summary>What a value of the type looks like in a file.</summary>
    public static string Expected(Type type)
    {
        // The order follows TryConstant and Convert. A type newly supported there needs a line
        // here too, or its faults will ask for an object of fields.
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum) return $"one of the names {string.Join(", ", Enum.GetNames(type))} ({type.Name})";
        if (IsInteger(type)) return $"a whole number ({type.Name})";
        if (type == typeof(float) || type == typeof(double)) return $"a number ({type.Name})";
        if (type == typeof(Vector2)) return "an array of 2 numbers (Vector2)";
        if (type == typeof(Vector3)) return "an array of 3 numbers (Vector3)";
        if (type == typeof(Vector4)) return "an array of 4 numbers (Vector4)";
        if (type == typeof(Quaternion)) return "an array of 3 Euler angles in degrees (Quaternion)";
        if (type == typeof(Color)) return "a colour: [r, g, b], [r, g, b, a] or \"#RRGGBB\"/\"#RRGGBBAA\"";
        if (type == typeof(SceneObject) || type == typeof(Placement)) return $"an object path ({type.Name})";
        if (typeof(Component).IsAssignableFrom(type)) return $"an object path, optionally \"path#Type\" ({type.Name})";
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return $"an array ({TypeLabel(type)})";
        // Only reference types mention null, matching the null check in Convert.
        if (type.IsValueType) return $"an object of {type.Name} fields";
        return $"an object of {type.Name} fields, or null";
    }

    /// <summary>
    /// Reflection names a generic list "List`1", so the name is cut at the backtick and the
    /// arguments are labelled recursively: a list of int arrays reads "List&lt;Int32[]&gt;".
    /// </summary>
    private static string TypeLabel(Type type) =>
        type.IsArray ? TypeLabel(type.GetElementType()!) + "[]"
        : type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeLabel))}>"
        : type.Name;
}
