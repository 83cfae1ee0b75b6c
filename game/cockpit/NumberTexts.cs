using System.Globalization;

namespace Mirehaul.Game.Cockpit;

/// <summary>Texts for numbers the dashboard shows every frame, made once per value so drawing them does not allocate.</summary>
internal sealed class NumberTexts
{
    private readonly Dictionary<int, string> cache = new();
    private readonly Func<int, string> make;

    private NumberTexts(Func<int, string> make) => this.make = make;

    /// <summary>Whole numbers in plain decimal digits.</summary>
    public static NumberTexts Whole() => new(static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>Drive gears: "D" followed by the gear shown.</summary>
    public static NumberTexts DriveGear() => new(static v => "D" + v.ToString(CultureInfo.InvariantCulture));

    /// <summary>Tenths written with a sign prefix and the pattern ".0" (no digit before the point when it is 0).</summary>
    public static NumberTexts SignedTenths(string prefix) => new(v => prefix + (v / 10.0).ToString(".0", CultureInfo.InvariantCulture));

    /// <summary>Makes the texts of a range up front, so the values a drive normally shows never allocate.</summary>
    public NumberTexts Prefill(int from, int to)
    {
        for (int v = from; v <= to; v++) For(v);
        return this;
    }

    public string For(int key)
    {
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make(key);
        return s;
    }

    /// <summary>The tenths key of a value, rounded as the ".0" pattern rounds (halves away from zero).</summary>
    public static int Tenths(float value) =>
        float.IsFinite(value) ? (int)Math.Round((decimal)Math.Clamp(value, -1e6f, 1e6f) * 10m, MidpointRounding.AwayFromZero) : 0;
}
