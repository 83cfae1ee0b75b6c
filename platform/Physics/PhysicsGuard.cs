/*
 * Checks numbers meant for physics components: a good value passes silently with true, while a bad
 * one goes as text to Refuse, which logs it, and the caller gets false. Nothing here clamps or
 * stores a value, so the caller has to drop it on false.
 */
using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

/// <summary>Keeps non-finite input out of the simulation: a refused value costs one log line naming the object.</summary>
internal static class PhysicsGuard
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool Accept(Component c, Vector3 v, string what)
    {
        if (IsFinite(v)) return true;
        Refuse(c, what, v.ToString());
        return false;
    }

    public static bool Accept(Component c, float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Refuse(c, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>
    /// Zero passes, -0 included. Infinity would satisfy v &gt;= 0f, so the finite test is needed
    /// beside it.
    /// </summary>
    public static bool AcceptNonNegative(Component c, float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Refuse(c, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public static bool AcceptPositive(Component c, float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        Refuse(c, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public static void Refuse(Component c, string what, string value)
    {
        string path;
        // A component whose object lookup throws this exception still gets its warning, under the
        // path "?".
        try { path = c.Object.Path; }
        catch (InvalidOperationException) { path = "?"; }
        var log = TryLog(c);
        log?.Warning($"physics: refused {what} {value} on {c.GetType().Name} of '{path}'");
    }

    private static EngineLog? TryLog(Component c)
    {
        // Without a reachable engine log the warning is dropped, but the value is still refused.
        try { return c.Engine.Log; }
        catch (InvalidOperationException) { return null; }
    }
}
