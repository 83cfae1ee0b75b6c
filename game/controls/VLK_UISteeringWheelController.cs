using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// The on-screen steering wheel: a finger turning around its centre turns it, and released it
/// springs back by a fixed step per frame. Positions are canvas units. The keys, the bot and the
/// replay hold it at an angle through <see cref="HoldAt"/> instead of acting out a finger; the
/// last to take hold of it (they or a finger) turns it.
/// </summary>
[UpdateOrder(UpdateOrder.Controls)]
public sealed class VLK_UISteeringWheelController : Component
{
    public VLK_Settings? VLKSettingsInstance;
    public Image? steeringWheelTexture;
    public float input;
    public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 200f;
    public float steeringWheelResetPosSpeed = 8f;
    public float steeringWheelCenterDeadZoneRadius = 25f;
    public RectPlacement? steeringWheelRect;
    public CanvasGroup? steeringWheelCanvasGroup;
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;
    public bool steeringWheelPressed;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;
    public PointerEvents? eventTrigger;

    private SceneObject? wheelObject;
    private ControlSource? holder;
    private float heldAngle;

    public VLK_Settings Settings => VLKSettingsInstance ??= VehicleData.Settings(Engine);

    public bool isSteeringWheelPressed() => steeringWheelPressed;

    protected override void Awake() => steeringWheelTexture = GetComponent<Image>();

    protected override void Tick()
    {
        if (!Settings.useSteeringWheelForSteering) return;
        if (steeringWheelRect == null && steeringWheelTexture != null) SetUp(steeringWheelTexture);
        WheelStep();
        input = WheelValue();
    }

    protected override void OnDisabled()
    {
        input = 0f;
        steeringWheelPressed = false;
        holder = null;
    }

    /// <summary>A finger went down on the wheel at a point in canvas units.</summary>
    public void OnPointerDown(Vector2 position)
    {
        holder = null;
        steeringWheelPressed = true;
        steeringWheelTouchPos = position;
        steeringWheelTempAngle = TouchAngle(position);
    }

    /// <summary>The finger on the wheel moved to a point in canvas units.</summary>
    public void OnDrag(Vector2 position) => steeringWheelTouchPos = position;

    /// <summary>The finger left the wheel; a source holding it meanwhile keeps it.</summary>
    public void OnEndDrag()
    {
        if (holder == null) steeringWheelPressed = false;
    }

    /// <summary>
    /// Holds the wheel at an angle (degrees, positive right, clamped to the lock) for a source, as a
    /// finger that turned it there would: it turns there in its next step and springs back once let go.
    /// </summary>
    public void HoldAt(ControlSource source, float degrees)
    {
        holder = source;
        heldAngle = float.IsFinite(degrees) ? degrees : 0f;
        steeringWheelPressed = true;
    }

    /// <summary>Lets go for a source; nothing happens when another source or a finger holds the wheel.</summary>
    public void LetGo(ControlSource source)
    {
        if (holder != source) return;
        holder = null;
        steeringWheelPressed = false;
    }

    private void SetUp(Image image)
    {
        wheelObject = image.Object;
        steeringWheelRect = image.Rect;
        steeringWheelCanvasGroup = wheelObject.GetComponent<CanvasGroup>() ?? wheelObject.AddComponent<CanvasGroup>();
        steeringWheelCenter = steeringWheelRect.Position;
        eventTrigger = wheelObject.GetComponent<PointerEvents>() ?? wheelObject.AddComponent<PointerEvents>();
        eventTrigger.Add(PointerEventKind.PointerDown).AddListener(p => OnPointerDown(p.Position));
        eventTrigger.Add(PointerEventKind.Drag).AddListener(p => OnDrag(p.Position));
        eventTrigger.Add(PointerEventKind.EndDrag).AddListener(_ => OnEndDrag());
        // A tap that never moved raises no end of drag; without this the wheel stayed held and never came back.
        eventTrigger.Add(PointerEventKind.PointerUp).AddListener(_ => OnEndDrag());
    }

    private void WheelStep()
    {
        if (steeringWheelRect == null || steeringWheelCanvasGroup == null || wheelObject == null) return;
        if (!wheelObject.ActiveSelf)
        {
            wheelObject.SetActive(true);
            return;
        }
        if (!steeringWheelPressed)
        {
            // A fixed step per frame, not per second.
            if (steeringWheelAngle != 0f) steeringWheelAngle = MathHelpers.MoveTowards(steeringWheelAngle, 0f, steeringWheelResetPosSpeed);
        }
        else if (holder != null)
        {
            steeringWheelAngle = Math.Clamp(heldAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
        }
        else
        {
            steeringWheelNewAngle = TouchAngle(steeringWheelTouchPos);
            if (Vector2.Distance(steeringWheelTouchPos, steeringWheelCenter) > steeringWheelCenterDeadZoneRadius)
            {
                float d = steeringWheelNewAngle - steeringWheelTempAngle;
                steeringWheelAngle += steeringWheelTouchPos.X > steeringWheelCenter.X ? d : -d;
            }
            steeringWheelAngle = Math.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            steeringWheelTempAngle = steeringWheelNewAngle;
        }
        steeringWheelRect.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steeringWheelAngle * (MathF.PI / 180f));
    }

    private float WheelValue() =>
        steeringWheelMaximumsteerAngle == 0f ? 0f : MathF.Round(steeringWheelAngle / steeringWheelMaximumsteerAngle * 100f, MidpointRounding.ToEven) / 100f;

    // Unsigned angle between the screen's up direction and the touch seen from the centre.
    private float TouchAngle(Vector2 touch)
    {
        var v = touch - steeringWheelCenter;
        return MathHelpers.Angle(Vector3.UnitY, new Vector3(v, 0f));
    }
}
