using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// Lays out, hit-tests and draws every canvas of an engine, and turns the pointer into widget
/// events: down and up go to the widget the pointer went down on, a click only when it is
/// released over that same widget, drag events while it moves (past <see cref="DragThreshold"/>)
/// and an end-of-drag on release. The topmost widget wins: a later sibling over an earlier one,
/// a child over its parent, a higher canvas sort order over a lower one. Bots and tests press
/// widgets through <see cref="PressWidget"/> and <see cref="ReleaseWidget"/>, which go the same way.
/// One per engine: <see cref="Of"/>.
/// </summary>
public sealed class UiSystem : IInputSystem, IScreenOverlay
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly PointerData data = new();
    private UiPainter? painter;
    private bool held;
    private bool dragging;
    private Vector2 pressScreen;
    private Vector2 lastScreen;
    private SceneObject? downTarget, upTarget, clickTarget, dragTarget;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (!engine.Assets.CanLoad(typeof(Font))) engine.Assets.Register(LoadFont);
        if (!engine.Assets.CanLoad(typeof(Sprite))) engine.Assets.Register(LoadSprite);
    }

    /// <summary>The engine's UI system (the engine makes it with itself).</summary>
    public static UiSystem Of(Engine engine) => engine.Ui;

    /// <summary>Folder that font and sprite paths are relative to.</summary>
    public string ContentRoot { get; set; }

    /// <summary>Window pixels the pointer must move from where it went down before dragging starts.</summary>
    public float DragThreshold { get; set; } = 4f;

    public int OverlayOrder { get; set; } = 1000;

    /// <summary>Root canvases that are enabled, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return canvases; }
    }

    /// <summary>True while a pointer (real or scripted) is held down.</summary>
    public bool PointerIsDown => held;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    // ---- frame ---------------------------------------------------------------------------

    public void PollInput()
    {
        LayoutAll();
        var input = engine.Input;
        var pos = input.PointerPosition;
        if (input.PointerDown(0)) PointerDown(pos);
        else if (held && input.PointerHeld(0)) PointerMove(pos);
        if (input.PointerUp(0)) PointerUp(pos);
    }

    public void DrawOverlay()
    {
        painter ??= new UiPainter(engine.Log);
        LayoutAll();
        painter.Begin();
        foreach (var c in canvases)
        {
            if (!IsDrawnRoot(c)) continue;
            var toScreen = CanvasToScreen(c);
            DrawTree(c.Placement, toScreen, 1f);
        }
        painter.End();
    }

    /// <summary>Lays every canvas out for the current window size.</summary>
    public void LayoutAll()
    {
        SortCanvases();
        foreach (var c in canvases)
            if (IsDrawnRoot(c)) c.LayoutNow();
    }

    // ---- pointer -------------------------------------------------------------------------

    /// <summary>The pointer went down at a window pixel (origin top left).</summary>
    public void PointerDown(Vector2 screen)
    {
        if (held) PointerUp(lastScreen);
        LayoutAll();
        var hit = HitAt(screen);
        held = true;
        dragging = false;
        pressScreen = lastScreen = screen;
        data.PressedOn = hit;
        downTarget = FindReceiver(hit, PointerEventKind.PointerDown);
        upTarget = FindReceiver(hit, PointerEventKind.PointerUp);
        clickTarget = FindReceiver(hit, PointerEventKind.PointerClick);
        dragTarget = FindReceiver(hit, PointerEventKind.Drag);
        Deliver(downTarget, PointerEventKind.PointerDown, screen, Vector2.Zero);
    }

    /// <summary>The held pointer moved to a window pixel.</summary>
    public void PointerMove(Vector2 screen)
    {
        if (!held) return;
        var delta = screen - lastScreen;
        if (delta == Vector2.Zero) return;
        lastScreen = screen;
        if (!dragging && dragTarget != null && Vector2.Distance(screen, pressScreen) >= DragThreshold) dragging = true;
        if (dragging) Deliver(dragTarget, PointerEventKind.Drag, screen, delta);
    }

    /// <summary>The pointer was released at a window pixel.</summary>
    public void PointerUp(Vector2 screen)
    {
        if (!held) return;
        PointerMove(screen);
        held = false;
        Deliver(upTarget, PointerEventKind.PointerUp, screen, Vector2.Zero);
        if (clickTarget != null && FindReceiver(HitAt(screen), PointerEventKind.PointerClick) == clickTarget)
            Deliver(clickTarget, PointerEventKind.PointerClick, screen, Vector2.Zero);
        if (dragging) Deliver(dragTarget, PointerEventKind.EndDrag, screen, Vector2.Zero);
        dragging = false;
        downTarget = upTarget = clickTarget = dragTarget = null;
        data.PressedOn = null;
    }

    /// <summary>Presses the pointer at the centre of a widget; true when that widget (or one inside it) is what the pointer hit.</summary>
    public bool PressWidget(SceneObject widget)
    {
        var at = ScreenCenterOf(widget);
        PointerDown(at);
        return data.PressedOn != null && data.PressedOn.Placement.IsChildOf(widget.Placement);
    }

    /// <summary>Moves the held pointer by an offset in canvas units (y up).</summary>
    public void DragBy(Vector2 canvasDelta)
    {
        var canvas = downTarget?.GetComponentInParent<Canvas>()?.RootCanvas ?? dragTarget?.GetComponentInParent<Canvas>()?.RootCanvas;
        float s = canvas?.ScaleFactor ?? 1f;
        PointerMove(lastScreen + new Vector2(canvasDelta.X * s, -canvasDelta.Y * s));
    }

    /// <summary>Releases the pointer at the centre of a widget.</summary>
    public void ReleaseWidget(SceneObject widget) => PointerUp(ScreenCenterOf(widget));

    /// <summary>Presses and releases at the centre of a widget.</summary>
    public bool ClickWidget(SceneObject widget)
    {
        bool landed = PressWidget(widget);
        ReleaseWidget(widget);
        return landed;
    }

    /// <summary>The window pixel at the centre of a widget's rectangle.</summary>
    public Vector2 ScreenCenterOf(SceneObject widget)
    {
        var canvas = widget.GetComponentInParent<Canvas>()?.RootCanvas
            ?? throw new InvalidOperationException($"'{widget.Path}' is not under a canvas");
        canvas.LayoutNow();
        return canvas.CanvasToScreen(RectPlacement.For(widget).WorldCenter);
    }

    /// <summary>The topmost widget that takes the pointer at a window pixel, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        LayoutAll();
        return HitAt(screen);
    }

    private SceneObject? HitAt(Vector2 screen)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!IsDrawnRoot(c)) continue;
            var hit = HitTree(c.Placement, c.ScreenToCanvas(screen), blocks: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTree(Placement p, Vector2 point, bool blocks)
    {
        var o = p.Object;
        if (!o.ActiveSelf) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) blocks = (group.ignoreParentGroups || blocks) && group.blocksRaycasts;
        for (int i = p.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTree(p.GetChild(i), point, blocks);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget { raycastTarget: true } w && w.IsActiveAndEnabled && w.Rect.Contains(point)) return o;
        return null;
    }

    private static SceneObject? FindReceiver(SceneObject? from, PointerEventKind kind)
    {
        for (var p = from?.Placement; p != null; p = p.Parent)
        {
            var components = p.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (Takes(components[i], kind, choosing: true)) return p.Object;
        }
        return null;
    }

    /// <summary>
    /// Whether a component takes an event. Locked controls take none when the target is chosen;
    /// once chosen, up and end-of-drag still reach a control locked meanwhile, to close what the press opened.
    /// </summary>
    private static bool Takes(Component c, PointerEventKind kind, bool choosing)
    {
        if (!c.IsActiveAndEnabled) return false;
        bool closing = !choosing && (kind is PointerEventKind.PointerUp or PointerEventKind.EndDrag);
        if (!closing && c is Selectable s && !s.IsInteractable) return false;
        if (c is PointerEvents pe) return pe.Handles(kind);
        return kind switch
        {
            PointerEventKind.PointerDown => c is IPointerDownReceiver,
            PointerEventKind.PointerUp => c is IPointerUpReceiver,
            PointerEventKind.PointerClick => c is IPointerClickReceiver,
            PointerEventKind.Drag => c is IDragReceiver,
            _ => c is IEndDragReceiver,
        };
    }

    private void Deliver(SceneObject? target, PointerEventKind kind, Vector2 screen, Vector2 screenDelta)
    {
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return;
        var canvas = target.GetComponentInParent<Canvas>()?.RootCanvas;
        float s = canvas?.ScaleFactor ?? 1f;
        data.Canvas = canvas;
        data.ScreenPosition = screen;
        data.Position = canvas?.ScreenToCanvas(screen) ?? screen;
        data.PressPosition = canvas?.ScreenToCanvas(pressScreen) ?? pressScreen;
        data.Delta = new Vector2(screenDelta.X / s, -screenDelta.Y / s);
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Takes(c, kind, choosing: false)) continue;
            try
            {
                switch (kind)
                {
                    case PointerEventKind.PointerDown: ((IPointerDownReceiver)c).OnPointerDown(data); break;
                    case PointerEventKind.PointerUp: ((IPointerUpReceiver)c).OnPointerUp(data); break;
                    case PointerEventKind.PointerClick: ((IPointerClickReceiver)c).OnPointerClick(data); break;
                    case PointerEventKind.Drag: ((IDragReceiver)c).OnDrag(data); break;
                    default: ((IEndDragReceiver)c).OnEndDrag(data); break;
                }
            }
            catch (Exception e)
            {
                engine.ReportFault(c, "pointer event " + kind, e);
            }
        }
    }

    // ---- drawing -------------------------------------------------------------------------

    private void DrawTree(Placement p, in Matrix4x4 canvasToScreen, float alpha)
    {
        var o = p.Object;
        if (!o.ActiveSelf) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha = (group.ignoreParentGroups ? 1f : alpha) * Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var toScreen = p.LocalToWorld * canvasToScreen;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            try
            {
                w.Draw(painter!, toScreen, alpha);
            }
            catch (Exception e)
            {
                engine.ReportFault(w, "draw", e);
            }
        }
        for (int i = 0; i < p.ChildCount; i++) DrawTree(p.GetChild(i), canvasToScreen, alpha);
    }

    /// <summary>Row-vector matrix from canvas units (y up) to window pixels (y down).</summary>
    private Matrix4x4 CanvasToScreen(Canvas c)
    {
        float s = c.ScaleFactor;
        return new Matrix4x4(s, 0f, 0f, 0f, 0f, -s, 0f, 0f, 0f, 0f, 1f, 0f, 0f, engine.Screen.Height, 0f, 1f);
    }

    private static bool IsDrawnRoot(Canvas c) => c.IsActiveAndEnabled && c.IsRoot;

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    // ---- assets --------------------------------------------------------------------------

    private Font? LoadFont(string path) =>
        ContentFile(path, ".ttf") is string file ? Font.Load(path, file, engine.Log) : Font.Fallback(path);

    private Sprite? LoadSprite(string path) =>
        ContentFile(path, ".png") is string file ? Sprite.Load(path, file, engine.Log) : Sprite.Missing(path);

    // Asset paths come from scene files: keep them inside the content folder.
    private string? ContentFile(string path, string extension)
    {
        bool escapes = Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Contains("..");
        if (!escapes) return Path.Combine(ContentRoot, path + extension);
        engine.Log.Error($"asset path '{path}' points outside the content folder; ignored");
        return null;
    }
}
