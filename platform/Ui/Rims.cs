using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>The colours the rim's overlapping copies make.</summary>
public static class RimColors
{
    /// <summary>The alpha of <paramref name="copies"/> layers of alpha <paramref name="alpha"/> over one another.</summary>
    public static float CopiesAlpha(float alpha, int copies) => 1f - MathF.Pow(1f - Math.Clamp(alpha, 0f, 1f), copies);

    /// <summary>
    /// A see-through widget's colour mixed with what showed through it: its rim's eight copies,
    /// which all lie under its inside. Drawn once in this colour, the inside looks as the widget
    /// drawn over the copies did.
    /// </summary>
    public static Color OverCopies(Color own, Color rim)
    {
        float under = CopiesAlpha(rim.A, Shapes.RimOffsets.Length) * (1f - own.A);
        float a = own.A + under;
        if (a <= 0f) return own;
        return new Color((own.R * own.A + rim.R * under) / a, (own.G * own.A + rim.G * under) / a,
            (own.B * own.A + rim.B * under) / a, a);
    }
}
