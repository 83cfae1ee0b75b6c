using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Cameras;

/// <summary>
/// The camera selector on "Canvas": views 0 and 1 glide the rig "CamObj" to a point on the
/// truck while the main camera follows; view 3 hangs the rig on the driver's head with the
/// main camera inside; view 2 is the tree search's. Dragging turns the look-around pivot.
/// </summary>
public sealed class Camer : Component
{
    public const int DriverView = 3;
    public const int SearchView = 2;
    private const float SnapDistance = 0.05f;
    private const float SnapAngle = 3f;
    private const float ReturnSpeed = 40f;
    private const float HoldSeconds = 3f;

    public SceneObject? HeadSearch;
    public SceneObject? CamSol;
    public SceneObject? CamTop;
    public SceneObject? CamObj;
    public SceneObject? Target;
    public SceneObject? DriverHead;
    public SceneObject? CamRotator;
    public int lastState;
    public Vector3 startPos;
    public bool Clicked;
    public float Counter;
    public SceneObject? headyedek;
    public SmoothFollow? smooth;
    public float startdist;
    public float startheight;

    /// <summary>
    /// The main camera's vertical field of view from the driver's eyes, in degrees (0 keeps the
    /// camera's own): wide enough to take in the road, the wheel and the gear knob at once.
    /// </summary>
    public float driverFieldOfView;

    // The default view's follow distance and height as the scene sets them; view 1 changes them.
    private float followDistance;
    private float followHeight;
    // The main camera's own field of view while the driver view has widened it.
    private float outsideFieldOfView;
    private bool widened;

    protected override void Start()
    {
        CamObj = Engine.Find("CamObj");
        var camera = MainCamera;
        if (camera != null)
        {
            camera.AddComponent<CamCover>();
            camera.AddComponent<CamCaster>();
        }
        HeadSearch = Engine.Find("CamSearchPos");
        CamSol = Engine.Find("CamSolPos");
        CamTop = Engine.Find("CamHeadPos");
        if (Engine.FindWithTag("Driver") != null) DriverHead = Engine.Find("DriverHeadCamera");
        if (CamObj != null && CamObj.Placement.ChildCount > 0) CamRotator = CamObj.Placement.GetChild(0).Object;
        if (smooth != null) (followDistance, followHeight) = (smooth.distance, smooth.height);
        ActiveSelector(0);
        if (DriverHead != null)
        {
            headyedek = Engine.CreateObject("headyedek");
            headyedek.Placement.SetParent(DriverHead.Placement.Root, keepWorld: false);
            headyedek.Placement.Position = DriverHead.Placement.Position - new Vector3(0f, 0.4f, 0f);
            headyedek.Placement.LocalRotation = Quaternion.Identity;
        }
        startdist = 2.35f;
        startheight = 1.38f;
    }

    private SceneObject? MainCamera => Camera.Main(Engine)?.Object;

    public void ActiveSelector(int x)
    {
        var camera = MainCamera;
        var follow = camera?.GetComponent<SmoothFollow>();
        var lens = camera?.GetComponent<Camera>();
        if (x == DriverView)
        {
            Target = null;
            lastState = DriverView;
            if (follow != null) follow.Enabled = false;
            if (lens != null && driverFieldOfView > 0f)
            {
                if (!widened) outsideFieldOfView = lens.fieldOfView;
                widened = true;
                lens.fieldOfView = driverFieldOfView;
            }
            if (camera != null && CamRotator != null)
            {
                camera.Placement.SetParent(CamRotator.Placement, keepWorld: false);
                camera.Placement.LocalPosition = Vector3.Zero;
                camera.Placement.LocalRotation = Quaternion.Identity;
            }
            var head = DriverHead != null && DriverHead.ActiveInHierarchy ? DriverHead : headyedek;
            if (CamObj != null && head != null)
            {
                CamObj.Placement.SetParent(head.Placement, keepWorld: false);
                CamObj.Placement.LocalPosition = Vector3.Zero;
                CamObj.Placement.LocalRotation = Quaternion.Identity;
            }
            return;
        }
        camera?.Placement.SetParent(null);
        // Leaving the driver view hands the camera back to the follow behaviour, at its own lens.
        if (follow != null) follow.Enabled = true;
        if (lens != null && widened) lens.fieldOfView = outsideFieldOfView;
        widened = false;
        if (CamObj != null && CamSol != null) CamObj.Placement.SetParent(CamSol.Placement.Parent);
        if (x == SearchView)
        {
            Target = HeadSearch;
            return;
        }
        lastState = x;
        if (x == 1)
        {
            Target = CamTop;
            if (smooth != null)
            {
                smooth.distance = 1.5f;
                smooth.height = 0.5f;
            }
        }
        else if (x == 0)
        {
            Target = CamSol;
            // Back in the default view the camera trails at its own distance again, not view 1's,
            // which would sit inside the cargo box.
            if (smooth != null) (smooth.distance, smooth.height) = (followDistance, followHeight);
        }
    }

    /// <summary>The camera button: 0 → 1 → 3 → 0; nothing during a tree search.</summary>
    public void CamChanger()
    {
        // Once the player picks views, the camera no longer swings clear of scenery by itself.
        var cover = MainCamera?.GetComponent<CamCover>();
        if (cover != null) cover.work = false;
        if (Target != null && Target == HeadSearch) return;
        if (Target != null && Target == CamSol) ActiveSelector(1);
        else if (Target != null && Target == CamTop) ActiveSelector(DriverView);
        else
        {
            var follow = MainCamera?.GetComponent<SmoothFollow>();
            if (follow != null && follow.Enabled) return;
            ActiveSelector(0);
        }
    }

    public void StartCounting()
    {
        var p = Engine.Input.PointerPosition;
        startPos = new Vector3(p.X, p.Y, 0f);
        Counter = HoldSeconds;
        Clicked = true;
    }

    public void StopCount() => Clicked = false;

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        if (Engine.Input.KeyDown(Key.X)) ActiveSelector(DriverView);
        if (Target != null && CamObj != null) Glide(CamObj.Placement, Target.Placement, dt);
        if (CamRotator == null) return;
        var pivot = CamRotator.Placement;
        if (Clicked)
        {
            var pointer = Engine.Input.PointerPosition;
            float yaw = pivot.LocalEulerAngles.Y + (startPos.X - pointer.X) * dt;
            if (lastState == DriverView) yaw = LimitDriverYaw(yaw);
            pivot.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            startPos = new Vector3(pointer.X, pointer.Y, 0f);
        }
        else if (Counter > 0f) Counter -= dt;
        else
        {
            var euler = pivot.LocalEulerAngles;
            if (euler.Y != 0f)
            {
                var home = euler.Y <= 180f ? Vector3.Zero : new Vector3(0f, 360f, 0f);
                pivot.LocalEulerAngles = MathHelpers.MoveTowards(euler, home, ReturnSpeed * dt);
            }
        }
    }

    /// <summary>The driver turns his head at most 35 degrees either way.</summary>
    internal static float LimitDriverYaw(float yaw)
    {
        if (yaw > 320f && yaw < 360f) return MathF.Max(yaw, 325f);
        if (yaw < 40f) return Math.Clamp(yaw, -1f, 35f);
        return yaw;
    }

    private static void Glide(Placement rig, Placement target, float dt)
    {
        var to = target.Position;
        rig.Position = Vector3.Distance(rig.Position, to) > SnapDistance
            ? rig.Position + (to - rig.Position) * MathHelpers.Clamp01(5f * dt)
            : to;
        float angle = MathHelpers.Angle(target.Forward, rig.Forward);
        rig.Rotation = angle > SnapAngle ? MathHelpers.Lerp(rig.Rotation, target.Rotation, 10f * dt) : target.Rotation;
    }
}
