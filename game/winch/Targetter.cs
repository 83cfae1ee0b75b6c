using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Winch;

/// <summary>
/// A tree's marker in the search view: it sits over its tree on the screen, hides while the tree
/// is behind the camera, and goes when the tree is more than 20 units from the hook point or more
/// than 75 degrees off the hook's forward direction. Tapping it hooks the winch to the tree.
/// </summary>
public sealed class Targetter : Component
{
    public SceneObject? WorldObject;
    public RectPlacement? UI_Element;
    public RectPlacement? CanvasRect;
    public Placement? truck;

    /// <summary>The marker's colour while the keys or the gamepad have picked it.</summary>
    public Color highlightColor = new(0.95f, 0.65f, 0.25f);

    private Color normalColor = Color.White;
    private bool highlighted;
    private Image? image;

    /// <summary>Whether the marker shows over its tree; not while the tree is behind the camera, where it would come out mirrored.</summary>
    public bool OnScreen { get; private set; } = true;

    /// <summary>The one marker the keys or the gamepad would hook.</summary>
    public bool Highlighted
    {
        get => highlighted;
        set
        {
            highlighted = value;
            if (image != null) image.color = value ? highlightColor : normalColor;
        }
    }

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image != null) normalColor = image.color;
    }

    protected override void Start()
    {
        CanvasRect = Placement.Root.Object.GetComponent<RectPlacement>();
        truck = Engine.FindWithTag("HookPoint")?.Placement;
    }

    protected override void Tick()
    {
        if (WorldObject == null || !WorldObject.IsAlive) return;
        var camera = Camera.Main(Engine);
        if (camera != null)
        {
            var p = camera.WorldToViewportPoint(WorldObject.Placement.Position);
            Show(p.Z > 0f);
            if (OnScreen && UI_Element != null && CanvasRect != null)
            {
                var size = CanvasRect.Size;
                UI_Element.anchoredPosition = new Vector2(p.X * size.X - size.X / 2f, p.Y * size.Y - size.Y / 2f);
            }
        }
        if (truck == null || !truck.Object.IsAlive) return;
        var tree = WorldObject.Placement.Position;
        if (Vector3.Distance(tree, truck.Position) > WinchRules.MarkerReach) Engine.Destroy(Object);
        if (WinchRules.AngleOff(truck, tree) > WinchRules.Cone) Engine.Destroy(Object);
    }

    // The image is what is drawn and what takes the tap, so a hidden marker can be neither seen nor hit.
    private void Show(bool onScreen)
    {
        if (onScreen == OnScreen) return;
        OnScreen = onScreen;
        if (image != null) image.Enabled = onScreen;
    }

    /// <summary>The marker's tap.</summary>
    public void Connect() => Engine.Find("Canvas")?.GetComponent<Hooker>()?.ConnectMe(WorldObject);
}
