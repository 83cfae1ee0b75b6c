/*
 * Holds a rectangle as corner and size and derives its edges, centre and inner points from them on
 * each call; being immutable, Offset returns a new one.
 */
using System.Numerics;

namespace Mirehaul.Platform.Ui;

/// <summary>An axis-aligned rectangle, y up (XMin/YMin is the bottom-left corner).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Corners are not reordered, so a max below min gives a negative size.
    /// </summary>
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Edges count as inside, so rectangles that touch both contain the shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    /// <summary>The point at normalised coordinates (0,0 bottom-left .. 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public UiRect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}
