using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// The root of a UI tree. Everything below it is laid out in canvas units: the reference
/// resolution, scaled to the window by a blend of the width and height ratios, so the same
/// layout reads the same at 1280x720, 1920x1080 or in a resized window. A canvas under
/// another canvas is drawn as part of its root.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1280f;

    public float referenceHeight = 720f;

    /// <summary>0 follows the width ratio, 1 the height ratio; between blends them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>False keeps one canvas unit per window pixel.</summary>
    public bool scaleWithScreen = true;

    /// <summary>Higher draws later, on top, and is hit first.</summary>
    public int sortOrder;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    public bool IsRoot => Placement.Parent?.Object.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Placement.Parent; p != null; p = p.Parent)
            {
                var c = p.Object.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>The scale for a window of the given size.</summary>
    public static float ScaleFor(int width, int height, float referenceWidth, float referenceHeight, float match)
    {
        if (width <= 0 || height <= 0 || !(referenceWidth > 0f) || !(referenceHeight > 0f)) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(width / referenceWidth);
        float logH = MathF.Log2(height / referenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>A window pixel (origin top left) in canvas units (origin bottom left).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => new(pixel.X / ScaleFactor, (Engine.Screen.Height - pixel.Y) / ScaleFactor);

    /// <summary>A point in canvas units as a window pixel (origin top left).</summary>
    public Vector2 CanvasToScreen(Vector2 point) => new(point.X * ScaleFactor, Engine.Screen.Height - point.Y * ScaleFactor);

    /// <summary>Lays out the whole tree under this canvas for the current window size.</summary>
    public void LayoutNow()
    {
        var screen = Engine.Screen;
        ScaleFactor = scaleWithScreen ? ScaleFor(screen.Width, screen.Height, referenceWidth, referenceHeight, matchWidthOrHeight) : 1f;
        Size = new Vector2(screen.Width / ScaleFactor, screen.Height / ScaleFactor);
        var own = RectPlacement.For(Object);
        own.SetDriven(new UiRect(0f, 0f, Size.X, Size.Y));
        var rect = own.Rect;
        for (int i = 0; i < Placement.ChildCount; i++) LayoutTree(Placement.GetChild(i), rect);
    }

    private static void LayoutTree(Placement p, UiRect parentRect)
    {
        var o = p.Object;
        if (!o.ActiveSelf) return;
        var r = o.GetComponent<RectPlacement>();
        UiRect rect;
        if (r != null)
        {
            r.Layout(parentRect);
            rect = r.Rect;
        }
        else
        {
            // A plain grouping object passes its parent's rectangle on, moved into its own space.
            var lp = p.LocalPosition;
            rect = parentRect.Offset(new Vector2(-lp.X, -lp.Y));
        }
        for (int i = 0; i < p.ChildCount; i++) LayoutTree(p.GetChild(i), rect);
    }

    protected internal override void Awake() => RectPlacement.For(Object);

    protected internal override void OnEnabled() => UiSystem.Of(Engine).AddCanvas(this);

    protected internal override void OnDisabled() => UiSystem.Of(Engine).RemoveCanvas(this);
}

/// <summary>Fades, locks or lets clicks through a whole branch of the UI.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    /// <summary>False makes every control below non-interactable.</summary>
    public bool interactable = true;

    /// <summary>False lets the pointer pass through every widget below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Groups above this one are not consulted.</summary>
    public bool ignoreParentGroups;

    /// <summary>Alpha, interactability and blocking from the groups on an object and above it.</summary>
    internal static void Evaluate(SceneObject o, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var p = o.Placement; p != null; p = p.Parent)
        {
            var g = p.Object.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= Math.Clamp(g.alpha, 0f, 1f);
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}
