using System.Reflection;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Writes the keyboard keys bound to a control into its text, read from the HUD's
/// <see cref="DesktopControlBindings"/>, so a hint names the keys that really work.
/// </summary>
public sealed class ControlKeys : Component
{
    /// <summary>Key fields of <see cref="DesktopControlBindings"/> ("driveSelectorKeys").</summary>
    public string[] bindings = [];

    /// <summary>Which key of each field: its position (a knob position), or -1 for all of them.</summary>
    public int index = -1;

    public string separator = " / ";

    protected override void Start()
    {
        var text = GetComponent<Text>();
        var keys = Engine.FindComponent<DesktopControlBindings>();
        if (text == null || keys == null)
        {
            Engine.Log.Warning($"{Object.Path}: ControlKeys needs a Text and the HUD's DesktopControlBindings; no keys are shown");
            return;
        }
        text.text = Describe(keys, bindings, index, separator, out var unknown);
        if (unknown != null) Engine.Log.Warning($"{Object.Path}: DesktopControlBindings has no key field '{unknown}'");
    }

    /// <summary>The keys of <paramref name="fields"/> joined by <paramref name="separator"/>; <paramref name="unknown"/> names a field that is not there.</summary>
    public static string Describe(DesktopControlBindings b, string[] fields, int index, string separator, out string? unknown)
    {
        unknown = null;
        var names = new List<string>();
        foreach (var field in fields)
        {
            if (typeof(DesktopControlBindings).GetField(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(b) is not Key[] keys)
            {
                unknown ??= field;
                continue;
            }
            if (index < 0) names.AddRange(keys.Select(Printed));
            else if (index < keys.Length) names.Add(Printed(keys[index]));
        }
        return string.Join(separator, names);
    }

    /// <summary>A key as printed on it: "4" for Digit4, "Left Shift" for LeftShift.</summary>
    public static string Printed(Key key)
    {
        var s = key.ToString();
        if (s.StartsWith("Digit", StringComparison.Ordinal)) return s["Digit".Length..];
        var spaced = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && char.IsLower(s[i - 1])) spaced.Append(' ');
            spaced.Append(s[i]);
        }
        return spaced.ToString();
    }
}
