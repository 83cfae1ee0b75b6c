using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// A camera mover: every frame its object glides toward the current view point. Buttons pick a
/// view, step through three (the third switches on the cab camera object "indoorcamera"), or
/// back out through two points to the first view. Works on its own, without the selector.
/// </summary>
public sealed class CameraViewGamepLay : Component
{
    private const string IndoorName = "indoorcamera";

    public Vector3 offest;
    public int count;
    public float transitionSpeed = 2f;
    public SceneObject?[] Target = new SceneObject?[6];
    public SceneObject? currentView;
    public float delay = 1f;

    private SceneObject? indoor;

    protected override void Start()
    {
        if (Target.Length < 3) Array.Resize(ref Target, 6);
        indoor = Engine.Find(IndoorName);
        Target[2] = indoor;
        Target[0] = Engine.Find("CamSolPos");
        Target[1] = Engine.Find("CamHeadPos");
        indoor?.SetActive(false);
        currentView = Target[0];
    }

    protected override void LateTick()
    {
        if (currentView == null) return;
        float t = Math.Clamp(Engine.Time.DeltaTime * transitionSpeed, 0f, 1f);
        var p = Placement;
        var view = currentView.Placement;
        p.Position += (view.Position - p.Position) * t;
        var own = p.EulerAngles;
        var wanted = view.EulerAngles;
        p.EulerAngles = new Vector3(Toward(own.X, wanted.X, t), Toward(own.Y, wanted.Y, t), Toward(own.Z, wanted.Z, t));
    }

    /// <summary>Moves an angle the shorter way round toward another by the factor <paramref name="t"/>.</summary>
    public static float Toward(float from, float to, float t)
    {
        float d = MathHelpers.Repeat(to - from, 360f);
        if (d > 180f) d -= 360f;
        return from + d * t;
    }

    public void MoveToTarget(int i)
    {
        if (i < 0 || i >= Target.Length) return;
        currentView = Target[i];
    }

    public void ExitMove()
    {
        count = count + 1 > 2 ? 0 : count + 1;
        switch (count)
        {
            case 0:
                indoor?.SetActive(false);
                MoveToTarget(0);
                break;
            case 1:
                MoveToTarget(1);
                break;
            default:
                indoor?.SetActive(true);
                break;
        }
    }

    public void BackFromExitMove() => StartRoutine(BackOut());

    private IEnumerator<Wait> BackOut()
    {
        MoveToTarget(5);
        yield return Wait.ForSeconds(delay);
        MoveToTarget(4);
        yield return Wait.ForSeconds(delay);
        MoveToTarget(0);
    }
}
