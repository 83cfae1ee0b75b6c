using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// As a stage begins, the camera looks in at the crew through the windscreen from ahead and to
/// the driver's side for a moment, then the follow camera swings round behind the truck from
/// there. Any key, button or tap, or another view, ends it early. Only from the follow view.
/// </summary>
public sealed class CrewShot : Component
{
    /// <summary>Seconds the shot holds (scaled time: a paused game holds it too).</summary>
    public float seconds = 2.5f;

    /// <summary>Where the camera stands, in the truck's own frame.</summary>
    public Vector3 eye = new(-2.6f, 3.0f, 6.4f);

    /// <summary>What it looks at in the truck's own frame: between the two seats.</summary>
    public Vector3 look = new(-0.25f, 2.75f, 1.2f);

    private CameraHandOver? camera;
    private SceneObject? truck;
    private float left;
    private bool done;

    /// <summary>True while the shot is on screen.</summary>
    public bool Showing => camera != null && !done;

    protected override void Tick()
    {
        if (done) return;
        if (camera == null)
        {
            Begin();
            return;
        }
        left -= Engine.Time.DeltaTime;
        if (camera.ViewChanged) End(followToo: false);
        else if (left <= 0f || camera.Skipped || truck == null || !truck.IsAlive) End(followToo: true);
    }

    protected override void LateTick()
    {
        if (!Showing || truck == null || !truck.IsAlive || camera!.Camera == null) return;
        var t = truck.Placement;
        camera.Camera.Placement.Position = t.TransformPoint(eye);
        camera.Camera.Placement.LookAt(t.TransformPoint(look));
    }

    // On the first frame, once the camera selector has set up its views.
    private void Begin()
    {
        truck = Engine.FindWithTag("Player");
        var main = Platform.Rendering.Camera.Main(Engine)?.Object;
        bool following = main?.GetComponent<SmoothFollow>() is { Enabled: true };
        camera = new CameraHandOver(Engine);
        if (truck == null || !following || !camera.Take())
        {
            done = true;
            return;
        }
        left = seconds;
        LateTick();
    }

    private void End(bool followToo)
    {
        done = true;
        camera?.GiveBack(followToo);
    }
}
