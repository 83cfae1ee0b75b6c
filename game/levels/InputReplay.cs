using System.Globalization;
using System.Text.Json;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Levels;

/// <summary>One timed control action: press or release a named button, move the knob or selector, turn the wheel, work the winch.</summary>
public readonly record struct ControlAction(double Time, ControlActionKind Kind, string Control, float Value);

public enum ControlActionKind { Press, Release, Knob, Selector, Steer, Search, Hook, Power, Camera }

/// <summary>
/// Replays timed control actions on the HUD, read from JSON lines (see the README):
/// {"time": 1.5, "press": "Gas"}, {"time": 4, "release": "Gas"}, {"time": 0.5, "knob": 3},
/// {"time": 0.5, "selector": 1}, {"time": 2, "steer": -0.4}, {"time": 5, "winch": "search"},
/// {"time": 6, "hook": 0}, {"time": 7, "power": 0.8}, {"time": 8, "camera": "next"}. Times are game seconds since the
/// run began; actions due while no HUD is up wait for it.
/// </summary>
[UpdateOrder(UpdateOrder.InputCollectors)]
public sealed class InputReplay : Component
{
    private ControlAction[] actions = [];
    private int next;
    private OnScreenControls? controls;

    public int Remaining => actions.Length - next;

    public void Load(IReadOnlyList<ControlAction> list)
    {
        actions = list.OrderBy(a => a.Time).ToArray();
        next = 0;
    }

    protected override void Tick()
    {
        if (next >= actions.Length) return;
        if (controls == null || !controls.IsAlive) controls = OnScreenControls.Find(Engine, ControlSource.Replay);
        if (controls == null) return;
        double now = Engine.Time.Time;
        while (next < actions.Length && actions[next].Time <= now)
        {
            var a = actions[next++];
            bool done = a.Kind switch
            {
                ControlActionKind.Press => controls.Hold(a.Control, true),
                ControlActionKind.Release => controls.Hold(a.Control, false),
                ControlActionKind.Knob => controls.SetKnob((int)a.Value),
                ControlActionKind.Selector => controls.SetSelector((int)a.Value),
                ControlActionKind.Search => controls.PressSearch(),
                ControlActionKind.Hook => controls.HookMarker((int)a.Value),
                ControlActionKind.Power => controls.SetPower(a.Value),
                ControlActionKind.Camera => controls.PressCamera(),
                _ => Steer(a.Value),
            };
            if (!done) Engine.Log.Warning($"input at {a.Time.ToString(CultureInfo.InvariantCulture)} s: {Describe(a)} did nothing (no such control, or it is hidden or locked)");
        }
    }

    private bool Steer(float amount)
    {
        controls!.Steer(amount);
        return true;
    }

    private static string Describe(ControlAction a) => a.Kind switch
    {
        ControlActionKind.Press => $"press \"{a.Control}\"",
        ControlActionKind.Release => $"release \"{a.Control}\"",
        ControlActionKind.Search => "the winch's search button",
        ControlActionKind.Camera => "the camera button",
        _ => $"{a.Kind.ToString().ToLowerInvariant()} {a.Value.ToString(CultureInfo.InvariantCulture)}",
    };

    /// <summary>The longest line and the most characters an input file may hold; beyond either the file is refused.</summary>
    public const int MaxLineLength = 4096, MaxFileLength = 16 << 20;

    /// <summary>
    /// Reads the actions from JSON lines; blank lines and lines starting with // are skipped.
    /// A line that cannot be read is reported in <paramref name="problems"/> with its number and
    /// left out. A line or a file longer than the caps throws <see cref="InvalidDataException"/>
    /// as soon as the cap is passed, so an endless source is never read to its end.
    /// </summary>
    public static List<ControlAction> Parse(TextReader reader, List<string> problems)
    {
        var result = new List<ControlAction>();
        var buffer = new char[MaxLineLength];
        long total = 0;
        for (int number = 1; ReadLine(reader, buffer, number, ref total) is string text; number++)
        {
            var trimmed = text.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
            try
            {
                result.Add(ParseLine(trimmed));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                problems.Add($"line {number}: {e.Message}");
            }
        }
        return result;
    }

    private static string? ReadLine(TextReader reader, char[] buffer, int number, ref long total)
    {
        int length = 0;
        for (int c = reader.Read(); c >= 0; c = reader.Read())
        {
            if (++total > MaxFileLength) throw new InvalidDataException($"it holds more than {MaxFileLength >> 20} MB of text");
            if (c == '\n') return new string(buffer, 0, length);
            if (length == MaxLineLength) throw new InvalidDataException($"line {number} is longer than {MaxLineLength} characters");
            buffer[length++] = (char)c;
        }
        return length > 0 ? new string(buffer, 0, length) : null;
    }

    private static ControlAction ParseLine(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object such as {\"time\": 1, \"press\": \"Gas\"}");
        if (!root.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !double.IsFinite(t.GetDouble()) || t.GetDouble() < 0)
            throw new FormatException("\"time\" must be a number of seconds, 0 or more");
        double time = t.GetDouble();
        ControlAction? found = null;
        foreach (var p in root.EnumerateObject())
        {
            ControlAction? a = p.Name switch
            {
                "time" => null,
                "press" => new ControlAction(time, ControlActionKind.Press, ControlName(p.Value), 0f),
                "release" => new ControlAction(time, ControlActionKind.Release, ControlName(p.Value), 0f),
                "knob" => new ControlAction(time, ControlActionKind.Knob, "GearKnob", Whole(p.Value, 0, 3)),
                "selector" => new ControlAction(time, ControlActionKind.Selector, "TorqShift", Whole(p.Value, 0, 1)),
                "steer" => new ControlAction(time, ControlActionKind.Steer, "SteeringWheel", Amount(p.Value)),
                "winch" => new ControlAction(time, ControlActionKind.Search, WinchButton(p.Value), 0f),
                "hook" => new ControlAction(time, ControlActionKind.Hook, "TreeMarker", Whole(p.Value, 0, MaxMarker)),
                "power" => new ControlAction(time, ControlActionKind.Power, "Power", Fraction(p.Value)),
                "camera" => new ControlAction(time, ControlActionKind.Camera, CameraButton(p.Value), 0f),
                _ => throw new FormatException($"unknown key \"{p.Name}\" (expected press, release, knob, selector, steer, winch, hook, power or camera)"),
            };
            if (a == null) continue;
            if (found != null) throw new FormatException("one action per line");
            found = a;
        }
        return found ?? throw new FormatException("no action (press, release, knob, selector, steer, winch, hook, power or camera)");
    }

    /// <summary>The highest marker index a line may name.</summary>
    private const int MaxMarker = 999;

    private static string WinchButton(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() == "search" ? "WinchButton" : throw new FormatException("winch takes \"search\" (the search button)");

    private static string CameraButton(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() == "next" ? "CamButton" : throw new FormatException("camera takes \"next\" (the camera button)");

    private static float Fraction(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= 0 && d <= 1 ? (float)d : throw new FormatException("power takes a number from 0 to 1");

    private static string ControlName(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new FormatException("a control's name must be a non-empty string");

    private static float Whole(JsonElement v, int min, int max) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max ? i : throw new FormatException($"expected a whole number from {min} to {max}");

    private static float Amount(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= -1 && d <= 1 ? (float)d : throw new FormatException("steer takes a number from -1 to 1");
}
