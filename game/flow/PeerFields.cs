using System.Reflection;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>
/// Sets a public field of another subsystem's component found on an object by its type name.
/// </summary>
/// <remarks>
/// Seam: the lever hints (the gear-handle pointer) are built beside this folder and are not
/// part of this build yet; once they are, the level controller assigns the fields directly.
/// </remarks>
internal static class PeerFields
{
    /// <summary>False when the object has no live component of that type with a field of that name and type.</summary>
    public static bool Set<T>(SceneObject target, string componentType, string field, T value)
    {
        foreach (var c in target.Components)
        {
            if (!c.IsAlive || c.GetType().Name != componentType) continue;
            var f = c.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance);
            if (f == null || !f.FieldType.IsAssignableFrom(typeof(T))) return false;
            f.SetValue(c, value);
            return true;
        }
        return false;
    }
}
