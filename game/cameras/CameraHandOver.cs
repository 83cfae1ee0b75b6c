using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// Borrows the main camera from the follow camera for a short scripted look (the route's
/// fly-through, the crew shot) and gives it back: the follow behaviour and its aids stand still
/// meanwhile; any key, button or tap, or the camera selector taking another view, ends the look.
/// </summary>
internal sealed class CameraHandOver
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    private readonly Engine engine;
    private Camer? selector;
    private SceneObject? startTarget;
    private int startView;

    public CameraHandOver(Engine engine) => this.engine = engine;

    /// <summary>The main camera while it is borrowed.</summary>
    public SceneObject? Camera { get; private set; }

    /// <summary>Takes the main camera if there is one; false when there is none.</summary>
    public bool Take()
    {
        Camera = Platform.Rendering.Camera.Main(engine)?.Object;
        if (Camera == null) return false;
        selector = engine.Find("Canvas")?.GetComponent<Camer>();
        startTarget = selector?.Target;
        startView = selector?.lastState ?? 0;
        Hold(false, followToo: true);
        return true;
    }

    /// <summary>The selector took another view since the camera was taken.</summary>
    public bool ViewChanged => selector != null && selector.IsAlive && (selector.Target != startTarget || selector.lastState != startView);

    /// <summary>The player pressed something this frame.</summary>
    public bool Skipped
    {
        get
        {
            var input = engine.Input;
            if (input.PointerDown()) return true;
            foreach (var k in Keys) if (input.KeyDown(k)) return true;
            foreach (var b in Buttons) if (input.PadDown(b)) return true;
            return false;
        }
    }

    /// <summary>Gives the camera back; a view the selector took keeps the follow behaviour as the selector set it.</summary>
    public void GiveBack(bool followToo) => Hold(true, followToo);

    private void Hold(bool on, bool followToo)
    {
        if (Camera == null) return;
        if (followToo && Camera.GetComponent<SmoothFollow>() is { } follow) follow.Enabled = on;
        if (Camera.GetComponent<CamCaster>() is { } caster) caster.Enabled = on;
        if (Camera.GetComponent<CamCover>() is { } cover) cover.Enabled = on;
    }
}
