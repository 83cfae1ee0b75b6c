using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// A look along the route when a level's first stage starts: the main camera flies the
/// <see cref="CamCast"/> path through this object's children, looking ahead along it, then
/// cuts back to the follow camera. Any key, button or tap ends it early, and so does the camera
/// selector taking another view (the tree search, the camera button), whoever asked for it.
/// </summary>
public sealed class RouteFlyThrough : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    /// <summary>Seconds the flight takes.</summary>
    public float seconds = 6f;

    private CamCast? flight;
    private SceneObject? camera;
    private Camer? selector;
    private SceneObject? startTarget;
    private int startView;
    private bool done;

    /// <summary>True while the flight is on screen.</summary>
    public bool Flying => flight != null;

    protected override void Tick()
    {
        if (done) return;
        // Begins on the first frame, once the camera selector has set up its views.
        if (flight == null)
        {
            Begin();
            return;
        }
        if (ViewChanged()) End(followToo: false);
        else if (flight.percent >= 1f || Skipped()) End(followToo: true);
    }

    private void Begin()
    {
        camera = Camera.Main(Engine)?.Object;
        var path = new Placement[Placement.ChildCount];
        for (int i = 0; i < path.Length; i++) path[i] = Placement.GetChild(i);
        if (camera == null || path.Length == 0)
        {
            done = true;
            return;
        }
        selector = Engine.Find("Canvas")?.GetComponent<Camer>();
        startTarget = selector?.Target;
        startView = selector?.lastState ?? 0;
        Hold(false);
        flight = camera.AddComponent<CamCast>();
        flight.Path = path;
        flight.speed = 1f / MathF.Max(seconds, 0.1f);
    }

    private bool ViewChanged() => selector != null && selector.IsAlive && (selector.Target != startTarget || selector.lastState != startView);

    private bool Skipped()
    {
        var input = Engine.Input;
        if (input.PointerDown()) return true;
        foreach (var k in Keys) if (input.KeyDown(k)) return true;
        foreach (var b in Buttons) if (input.PadDown(b)) return true;
        return false;
    }

    /// <summary>
    /// Hands the camera back. The flight stops at once, before it moves the camera this frame; a
    /// view the selector took keeps the follow behaviour as the selector set it.
    /// </summary>
    private void End(bool followToo)
    {
        done = true;
        if (flight != null)
        {
            flight.Enabled = false;
            Engine.Destroy(flight);
        }
        flight = null;
        Hold(true, followToo);
    }

    /// <summary>The follow camera and its aids stand still while the flight has the camera.</summary>
    private void Hold(bool on, bool followToo = true)
    {
        if (camera == null) return;
        if (followToo && camera.GetComponent<SmoothFollow>() is { } follow) follow.Enabled = on;
        if (camera.GetComponent<CamCaster>() is { } caster) caster.Enabled = on;
        if (camera.GetComponent<CamCover>() is { } cover) cover.Enabled = on;
    }
}
