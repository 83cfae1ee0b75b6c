using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// Lays out, hit-tests and draws every canvas of an engine, and turns pointers into widget
/// events: down and up go to the widget the pointer went down on, a click only when it is
/// released over that same widget, drag events while it moves (past <see cref="DragThreshold"/>)
/// and an end-of-drag on release. Each pointer (the mouse, every finger on a touch screen, by its
/// id) is followed on its own, so one finger holds the throttle while another turns the wheel.
/// The topmost widget wins: a later sibling over an earlier one, a child over its parent, a
/// higher canvas sort order over a lower one. Bots and tests press widgets through
/// <see cref="PressWidget"/> and <see cref="ReleaseWidget"/>, which go the same way.
/// One per engine: <see cref="Of"/>.
/// </summary>
public sealed class UiSystem : IInputSystem, IScreenOverlay
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly PointerData data = new();
    private readonly Pointer[] pointers = new Pointer[1 + InputState.MaxTouches];
    private UiPainter? painter;

    /// <summary>The id of the mouse among the pointers; fingers have the ids the device gives them (0 and up).</summary>
    public const int Mouse = -1;

    /// <summary>What one pointer is doing: held or not, where it went down, which widgets it went down on.</summary>
    private sealed class Pointer
    {
        public int Id;
        public bool Held;
        public bool Dragging;
        public Vector2 PressScreen;
        public Vector2 LastScreen;
        public SceneObject? PressedOn, DownTarget, UpTarget, ClickTarget, DragTarget;
    }

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (!engine.Assets.CanLoad(typeof(Font))) engine.Assets.Register(LoadFont);
        if (!engine.Assets.CanLoad(typeof(Sprite))) engine.Assets.Register(LoadSprite);
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new Pointer { Id = int.MinValue };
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
    public bool PointerIsDown
    {
        get
        {
            foreach (var p in pointers) if (p.Held) return true;
            return false;
        }
    }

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
        if (input.PointerDown(0)) PointerDown(Mouse, pos);
        else if (input.PointerHeld(0)) PointerMove(Mouse, pos);
        if (input.PointerUp(0)) PointerUp(Mouse, pos);

        // A finger is down while the device lists it; one that left the list was lifted where it was last seen.
        foreach (var p in pointers)
            if (p.Held && p.Id != Mouse && !input.HasTouch(p.Id)) PointerUp(p.Id, p.LastScreen);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.Touch(i);
            if (Find(touch.Id) is { Held: true }) PointerMove(touch.Id, touch.Position);
            else PointerDown(touch.Id, touch.Position);
        }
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

    /// <summary>The mouse went down at a window pixel (origin top left).</summary>
    public void PointerDown(Vector2 screen) => PointerDown(Mouse, screen);

    /// <summary>The held mouse moved to a window pixel.</summary>
    public void PointerMove(Vector2 screen) => PointerMove(Mouse, screen);

    /// <summary>The mouse was released at a window pixel.</summary>
    public void PointerUp(Vector2 screen) => PointerUp(Mouse, screen);

    /// <summary>A pointer went down at a window pixel; ignored when every pointer slot is taken.</summary>
    public void PointerDown(int id, Vector2 screen)
    {
        var p = Find(id);
        if (p is { Held: true }) PointerUp(id, p.LastScreen);
        p ??= Free();
        if (p == null) return;
        LayoutAll();
        var hit = HitAt(screen);
        p.Id = id;
        p.Held = true;
        p.Dragging = false;
        p.PressScreen = p.LastScreen = screen;
        p.PressedOn = hit;
        p.DownTarget = FindReceiver(hit, PointerEventKind.PointerDown);
        p.UpTarget = FindReceiver(hit, PointerEventKind.PointerUp);
        p.ClickTarget = FindReceiver(hit, PointerEventKind.PointerClick);
        p.DragTarget = FindReceiver(hit, PointerEventKind.Drag);
        Deliver(p, p.DownTarget, PointerEventKind.PointerDown, screen, Vector2.Zero);
    }

    /// <summary>A held pointer moved to a window pixel.</summary>
    public void PointerMove(int id, Vector2 screen)
    {
        var p = Find(id);
        if (p is not { Held: true }) return;
        var delta = screen - p.LastScreen;
        if (delta == Vector2.Zero) return;
        p.LastScreen = screen;
        if (!p.Dragging && p.DragTarget != null && Vector2.Distance(screen, p.PressScreen) >= DragThreshold) p.Dragging = true;
        if (p.Dragging) Deliver(p, p.DragTarget, PointerEventKind.Drag, screen, delta);
    }

    /// <summary>A pointer was released at a window pixel.</summary>
    public void PointerUp(int id, Vector2 screen)
    {
        var p = Find(id);
        if (p is not { Held: true }) return;
        PointerMove(id, screen);
        p.Held = false;
        Deliver(p, p.UpTarget, PointerEventKind.PointerUp, screen, Vector2.Zero);
        if (p.ClickTarget != null && FindReceiver(HitAt(screen), PointerEventKind.PointerClick) == p.ClickTarget)
            Deliver(p, p.ClickTarget, PointerEventKind.PointerClick, screen, Vector2.Zero);
        if (p.Dragging) Deliver(p, p.DragTarget, PointerEventKind.EndDrag, screen, Vector2.Zero);
        p.Dragging = false;
        p.PressedOn = p.DownTarget = p.UpTarget = p.ClickTarget = p.DragTarget = null;
    }

    /// <summary>Presses a pointer (the mouse unless told) at the centre of a widget; true when that widget (or one inside it) is what it hit.</summary>
    public bool PressWidget(SceneObject widget, int pointer = Mouse)
    {
        var at = ScreenCenterOf(widget);
        PointerDown(pointer, at);
        return Find(pointer)?.PressedOn is { } on && on.Placement.IsChildOf(widget.Placement);
    }

    /// <summary>Moves a held pointer (the mouse unless told) by an offset in canvas units (y up).</summary>
    public void DragBy(Vector2 canvasDelta, int pointer = Mouse)
    {
        var p = Find(pointer);
        if (p is not { Held: true }) return;
        var canvas = p.DownTarget?.GetComponentInParent<Canvas>()?.RootCanvas ?? p.DragTarget?.GetComponentInParent<Canvas>()?.RootCanvas;
        float s = canvas?.ScaleFactor ?? 1f;
        PointerMove(pointer, p.LastScreen + new Vector2(canvasDelta.X * s, -canvasDelta.Y * s));
    }

    /// <summary>Releases a pointer (the mouse unless told) at the centre of a widget.</summary>
    public void ReleaseWidget(SceneObject widget, int pointer = Mouse) => PointerUp(pointer, ScreenCenterOf(widget));

    /// <summary>Presses and releases the mouse at the centre of a widget.</summary>
    public bool ClickWidget(SceneObject widget)
    {
        bool landed = PressWidget(widget);
        ReleaseWidget(widget);
        return landed;
    }

    private Pointer? Find(int id)
    {
        foreach (var p in pointers) if (p.Id == id) return p;
        return null;
    }

    // A slot that holds nothing; a lifted pointer's slot is taken over by the next one to go down.
    private Pointer? Free()
    {
        foreach (var p in pointers) if (!p.Held) return p;
        return null;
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

    private void Deliver(Pointer p, SceneObject? target, PointerEventKind kind, Vector2 screen, Vector2 screenDelta)
    {
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return;
        var canvas = target.GetComponentInParent<Canvas>()?.RootCanvas;
        float s = canvas?.ScaleFactor ?? 1f;
        data.PointerId = p.Id;
        data.PressedOn = p.PressedOn;
        data.Canvas = canvas;
        data.ScreenPosition = screen;
        data.Position = canvas?.ScreenToCanvas(screen) ?? screen;
        data.PressPosition = canvas?.ScreenToCanvas(p.PressScreen) ?? p.PressScreen;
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
