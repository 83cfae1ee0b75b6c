using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// A look along the route when a level's first stage starts: the main camera flies the
/// <see cref="CamCast"/> path through this object's children, looking ahead along it, then
/// cuts back to the follow camera. Any key, button or tap ends it early, and so does the camera
/// selector taking another view (the tree search, the camera button), whoever asked for it.
/// </summary>
public sealed class RouteFlyThrough : Component
{
    /// <summary>Seconds the flight takes.</summary>
    public float seconds = 6f;

    private CamCast? flight;
    private CameraHandOver? camera;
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
        if (camera!.ViewChanged) End(followToo: false);
        else if (flight.percent >= 1f || camera.Skipped) End(followToo: true);
    }

    private void Begin()
    {
        var path = new Placement[Placement.ChildCount];
        for (int i = 0; i < path.Length; i++) path[i] = Placement.GetChild(i);
        camera = new CameraHandOver(Engine);
        if (path.Length == 0 || !camera.Take())
        {
            done = true;
            return;
        }
        flight = camera.Camera!.AddComponent<CamCast>();
        flight.Path = path;
        flight.speed = 1f / MathF.Max(seconds, 0.1f);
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
        camera?.GiveBack(followToo);
    }
}
