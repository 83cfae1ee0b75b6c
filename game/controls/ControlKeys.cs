using System.Text;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Writes the keys and gamepad inputs bound to a control into its text, as the bindings in force
/// name them (<see cref="KeyBindings"/>), so a hint names what really works; written again when a
/// binding or the language changes.
/// </summary>
public sealed class ControlKeys : Component, IFollowsLanguage
{
    /// <summary>Key fields of <see cref="DesktopControlBindings"/> ("driveSelectorKeys").</summary>
    public string[] bindings = [];

    /// <summary>Which key of each field: its position (a knob position), or -1 for all of them.</summary>
    public int index = -1;

    /// <summary>Gamepad fields of <see cref="DesktopControlBindings"/> ("repairPad"), for <see cref="format"/>'s {1}.</summary>
    public string[] pads = [];

    /// <summary>The string key of a line the inputs go into ({0} the keys, {1} the gamepad's); empty for the keys alone.</summary>
    public string format = "";

    private KeyBindings? live;
    private Text? text;
    private int shownVersion = -1;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text == null)
        {
            Engine.Log.Warning($"{Object.Path}: ControlKeys needs a Text; no keys are shown");
            return;
        }
        live = KeyBindings.Of(Engine);
        Show();
    }

    protected override void LateTick()
    {
        if (live != null && live.Version != shownVersion) Show();
    }

    public void LanguageChanged()
    {
        if (live != null) Show();
    }

    private void Show()
    {
        shownVersion = live!.Version;
        var strings = Strings.Of(Engine);
        string keys = Describe(live, strings, bindings, index, out var unknown);
        if (unknown != null) Engine.Log.Warning($"{Object.Path}: DesktopControlBindings has no binding '{unknown}'");
        if (format.Length == 0)
        {
            text!.text = keys;
            return;
        }
        string padInputs = Describe(live, strings, pads, -1, out unknown);
        if (unknown != null) Engine.Log.Warning($"{Object.Path}: DesktopControlBindings has no binding '{unknown}'");
        text!.text = strings.Text(format).Replace("{0}", keys).Replace("{1}", padInputs);
    }

    /// <summary>
    /// What <paramref name="b"/> binds to <paramref name="fields"/> (every key of a field, or the one
    /// at <paramref name="index"/>), " / " between them; <paramref name="unknown"/> names a field
    /// with no binding.
    /// </summary>
    public static string Describe(KeyBindings b, Strings strings, string[] fields, int index, out string? unknown)
    {
        unknown = null;
        var text = new StringBuilder();
        foreach (var field in fields)
        {
            int at = text.Length;
            if (at > 0) text.Append(" / ");
            bool any = index < 0 ? b.AppendField(text, field, strings) : AppendSlot(b, text, $"{field}[{index}]", strings);
            if (any) continue;
            text.Length = at;
            if (!KeyBindings.HasField(field)) unknown ??= field;
        }
        return text.ToString();
    }

    private static bool AppendSlot(KeyBindings b, StringBuilder text, string slotName, Strings strings)
    {
        int slot = KeyBindings.IndexOf(slotName);
        if (slot < 0) return false;
        text.Append(b.NameOfSlot(slot, strings));
        return true;
    }
}
