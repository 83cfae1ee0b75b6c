using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// The on-screen rectangle of a UI object, laid out inside its parent's rectangle. Units are
/// canvas units (the canvas's reference resolution), y up, origin at the screen's bottom left.
/// The result is written into the object's <see cref="Placement"/> (position of the pivot,
/// rotation about the screen axis, scale), so code may also move, turn or scale a widget
/// through its placement: the next layout reads such a change back into the fields. At the
/// first layout a placement that is not at its defaults (zero position, no rotation, unit
/// scale) wins over the fields, so a widget made in code and placed by its placement stays put.
/// </summary>
public sealed class RectPlacement : Component
{
    /// <summary>Lower-left anchor, fraction of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, fraction of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that sits at the anchored position (0,0 bottom-left .. 1,1 top-right).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Degrees about the pivot, counter-clockwise on screen.</summary>
    public float rotation;

    public Vector2 scale = Vector2.One;

    private UiRect rect;
    private Vector3 writtenPosition = new(float.NaN);
    private Quaternion writtenRotation = new(float.NaN, 0f, 0f, 0f);
    private Vector3 writtenScale = new(float.NaN);

    /// <summary>The rectangle in this object's own space (origin at the pivot), as of the last layout.</summary>
    public UiRect Rect => rect;

    public Vector2 Size => rect.Size;

    /// <summary>The pivot in canvas units (the object's world position).</summary>
    public Vector2 Position
    {
        get { var p = Placement.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>The rectangle's centre in canvas units.</summary>
    public Vector2 WorldCenter => LocalToCanvas(rect.Center);

    public Vector2 LocalToCanvas(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), Placement.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), Placement.WorldToLocal);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when a point in canvas units lies inside the (turned, scaled) rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => rect.Contains(CanvasToLocal(canvasPoint));

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        corners[0] = LocalToCanvas(rect.Min);
        corners[1] = LocalToCanvas(new Vector2(rect.XMin, rect.YMax));
        corners[2] = LocalToCanvas(rect.Max);
        corners[3] = LocalToCanvas(new Vector2(rect.XMax, rect.YMin));
    }

    /// <summary>The axis-aligned box around the (turned, scaled) rectangle, canvas units.</summary>
    public UiRect CanvasBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Lays this rectangle and its parents out now (the UI system does it every frame).</summary>
    public void Refresh()
    {
        var canvas = Object.GetComponentInParent<Canvas>();
        canvas?.RootCanvas.LayoutNow();
    }

    /// <summary>Places this rectangle inside <paramref name="parent"/>, given in the parent object's own space.</summary>
    internal void Layout(UiRect parent)
    {
        var p = Placement;
        var anchorLow = parent.PointAt(anchorMin);
        var anchorHigh = parent.PointAt(anchorMax);
        var reference = Vector2.Lerp(anchorLow, anchorHigh, pivot);
        ReadBackExternalMoves(p, reference);
        var size = anchorHigh - anchorLow + sizeDelta;
        rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var position = new Vector3(reference + anchoredPosition, p.LocalPosition.Z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * (MathF.PI / 180f));
        var s = new Vector3(scale, 1f);
        if (p.LocalPosition != position) p.LocalPosition = position;
        if (p.LocalRotation != turn) p.LocalRotation = turn;
        if (p.LocalScale != s) p.LocalScale = s;
        writtenPosition = p.LocalPosition;
        writtenRotation = p.LocalRotation;
        writtenScale = p.LocalScale;
    }

    /// <summary>Drives this rectangle to exactly <paramref name="r"/> (used for the canvas itself).</summary>
    internal void SetDriven(UiRect r)
    {
        rect = new UiRect(-r.Width * 0.5f, -r.Height * 0.5f, r.Width, r.Height);
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = r.Size;
        var p = Placement;
        var position = new Vector3(r.Center, 0f);
        if (p.Position != position) p.Position = position;
        if (p.LocalRotation != Quaternion.Identity) p.LocalRotation = Quaternion.Identity;
        if (p.LocalScale != Vector3.One) p.LocalScale = Vector3.One;
    }

    private void ReadBackExternalMoves(Placement p, Vector2 reference)
    {
        if (float.IsNaN(writtenPosition.X))
        {
            // Never laid out: only a placement someone has set counts as a move.
            writtenPosition = Vector3.Zero;
            writtenRotation = Quaternion.Identity;
            writtenScale = Vector3.One;
        }
        var local = p.LocalPosition;
        if (local != writtenPosition) anchoredPosition = new Vector2(local.X, local.Y) - reference;
        var q = p.LocalRotation;
        if (q != writtenRotation) rotation = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        var s = p.LocalScale;
        if (s != writtenScale) scale = new Vector2(s.X, s.Y);
    }

    // A copy starts from its template's layout, so the placement copied with it is not taken for a move.
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var r = (RectPlacement)source;
        writtenPosition = r.writtenPosition;
        writtenRotation = r.writtenRotation;
        writtenScale = r.writtenScale;
    }

    /// <summary>The rectangle component of an object, added when missing.</summary>
    public static RectPlacement For(SceneObject o) => o.GetComponent<RectPlacement>() ?? o.AddComponent<RectPlacement>();
}
