/*
 * Writes component fields through a scene file in a throw-away content folder and reads the
 * matching property back by reflection. Each row of Values drives one load: the value goes in by
 * field name, the property shows what was kept, the log shows whether it was refused, and a copy
 * made by the engine must hold the same. The last test covers a field whose named property does
 * not exist.
 */
using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Scenes;

/// <summary>A scene file writes a guarded component value by its field's name, and the value goes in through the guard.</summary>
public sealed class GuardedFieldTests
{
    /// <summary>
    /// A refused row ends with the value the component already had, as mass -5 leaves 1. A null
    /// refusal means that no refusal may be logged, even where the value was adjusted, as direction
    /// 7 ends as 2.
    /// </summary>
    public static TheoryData<string, string, string, string, object, string?> Values() => new()
    {
        // component, field, value as written, property, value it ends with, the refusal logged
        { "RigidBody", "mass", "1500", "Mass", 1500f, null },
        { "RigidBody", "mass", "-5", "Mass", 1f, "refused mass -5 on RigidBody of 'Thing'" },
        { "RigidBody", "drag", "-1", "Drag", 0f, "refused drag -1" },
        { "RigidBody", "maxAngularVelocity", "-3", "MaxAngularVelocity", 7f, "refused maximum angular velocity -3" },
        { "WheelCollider", "radius", "0.8", "Radius", 0.8f, null },
        { "WheelCollider", "radius", "0", "Radius", 0.5f, "refused wheel radius 0" },
        { "WheelCollider", "mass", "-20", "Mass", 20f, "refused wheel mass -20" },
        { "WheelCollider", "suspensionDistance", "-0.1", "SuspensionDistance", 0.3f, "refused suspension distance -0.1" },
        { "SphereCollider", "radius", "-1", "Radius", 0.5f, "refused sphere radius -1" },
        { "CapsuleCollider", "height", "-2", "Height", 2f, "refused capsule height -2" },
        { "CapsuleCollider", "direction", "7", "Direction", 2, null }, // the property keeps the axis in range
        { "HingeJoint", "axis", "[0, 0, 0]", "Axis", Vector3.UnitX, null }, // no axis: the hinge keeps its own
        { "HingeJoint", "axis", "[0, 0, 1]", "Axis", Vector3.UnitZ, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_from_a_scene_goes_through_the_guard_and_copies_keep_it(string type, string field, string written, string property, object expected, string? refusal)
    {
        using var content = new TempContent();
        // The value is spliced in without quotes, so a row can hold any JSON, a bare number as
        // well as [0, 0, 1].
        content.Scene("Guarded", $$"""{ "objects": [ { "name": "Thing", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{written}} } } ] } ] }""").Install();
        var engine = content.Engine;

        Assert.True(engine.Scenes.LoadNow("Guarded"), engine.Scenes.LastError);
        var thing = engine.Find("Thing")!;
        // Looked up by simple name; Single fails the test if two engine components share it.
        var prop = typeof(Engine).Assembly.GetTypes().Single(t => t.Name == type && typeof(Component).IsAssignableFrom(t)).GetProperty(property)!;
        Assert.Equal(expected, prop.GetValue(thing.GetComponent(prop.DeclaringType!)));
        Assert.Equal(refusal != null, engine.Log.Recent.Any(l => l.Contains("physics: refused")));
        if (refusal != null) Assert.True(engine.Log.Contains(refusal), string.Join("\n", engine.Log.Recent));

        var copy = engine.Instantiate(thing, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(expected, prop.GetValue(copy.GetComponent(prop.DeclaringType!)));
    }

    /// <summary>
    /// Its persisted field names a property the class lacks, so the loader has nothing to pass the
    /// value through.
    /// </summary>
    private sealed class MisGuarded : Component
    {
        [Persist(Through = "Nowhere")] private float speed = 1f;

        public float Speed => speed;
    }

    [Fact]
    public void A_field_set_through_a_property_it_lacks_stops_the_load_naming_both()
    {
        using var content = new TempContent();
        content.Scene("Guarded", """{ "objects": [ { "name": "Thing", "components": [ { "type": "MisGuarded", "fields": { "speed": 1 } } ] } ] }""").Install();
        var engine = content.Engine;

        // The value 1 fits a float; the declaration alone must fail the load and leave no object
        // behind.
        Assert.False(engine.Scenes.LoadNow("Guarded"));
        Assert.Contains("MisGuarded.speed is set through 'Nowhere'", engine.Scenes.LastError);
        Assert.Null(engine.Find("Thing"));
    }
}
