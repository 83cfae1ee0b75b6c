using System.Collections;
using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes.Files;

/// <summary>The objects and components a plan became while it is built, for references.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<PlannedObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<PlannedComponent, Component> Components = new(ReferenceEqualityComparer.Instance);
}

/// <summary>
/// A checked value of a content file. Making it yields a fresh value each time, so one plan
/// can be built many times (a prefab instantiated again and again) without sharing state.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value for a field that currently holds <paramref name="existing"/>.</summary>
    public abstract object? Make(object? existing, BuildContext? context);
}

/// <summary>Values without shared mutable state: numbers, strings, vectors, colours, shared assets, null.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public override object? Make(object? existing, BuildContext? context) => value;
}

internal sealed class ArrayValue(Type element, ValuePlan[] items) : ValuePlan
{
    public override object? Make(object? existing, BuildContext? context)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(null, context), i);
        return array;
    }
}

internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(object? existing, BuildContext? context)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(null, context));
        return list;
    }
}

/// <summary>Fields of a plain class or struct, set by name, in the order they were written.</summary>
internal sealed class FieldSet
{
    private readonly List<(ContentField Field, ValuePlan Value)> entries = new();

    public IReadOnlyList<(ContentField Field, ValuePlan Value)> Entries => entries;

    /// <summary>Sets a field; nested objects merge, so an override of one inner field keeps the others.</summary>
    public void Set(ContentField field, ValuePlan value)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Field != field) continue;
            entries[i] = (field, entries[i].Value is FieldsValue a && value is FieldsValue b ? a.MergedWith(b) : value);
            return;
        }
        entries.Add((field, value));
    }

    public FieldSet Copy()
    {
        var copy = new FieldSet();
        copy.entries.AddRange(entries);
        return copy;
    }

    /// <summary>Writes every field into <paramref name="target"/> (a boxed struct is written in place).</summary>
    public void Apply(object target, BuildContext? context)
    {
        foreach (var (field, value) in entries) field.Set(target, value.Make(field.Get(target), context));
    }
}

/// <summary>A plain class or struct written as an object; it fills the value already in the field when there is one.</summary>
internal sealed class FieldsValue(Type type, FieldSet fields) : ValuePlan
{
    private FieldSet Fields => fields;

    public FieldsValue MergedWith(FieldsValue other)
    {
        var merged = fields.Copy();
        foreach (var (field, value) in other.Fields.Entries) merged.Set(field, value);
        return new FieldsValue(type, merged);
    }

    public override object? Make(object? existing, BuildContext? context)
    {
        object target = existing != null && existing.GetType() == type ? existing : Activator.CreateInstance(type)!;
        fields.Apply(target, context);
        return target;
    }
}
