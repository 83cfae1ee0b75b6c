using System.Numerics;

namespace Mirehaul.Platform.Input;

/// <summary>Keys the game reads. Hosts map their devices onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right, Space, LeftShift, RightShift, LeftControl, RightControl, Enter, Escape, Tab, Backspace,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons in a layout-neutral naming.</summary>
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Gamepad axes, each -1..1 (triggers 0..1).</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>A finger on a touch screen: the device's id for it and where it is, in window pixels (origin top left).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the player's devices say this frame. The host writes raw states and edges as they come;
/// components read "went down this frame" and "held" without caring which device produced them.
/// Edges are latched until the end of the frame: a key pressed and released between two frames
/// reads as pressed and released this frame (and not held), and a second press of the same key
/// before the frame ends is kept for the next frame, so every press counts once.
/// </summary>
public sealed class InputState
{
    /// <summary>Fingers followed at once; more are left out.</summary>
    public const int MaxTouches = 10;

    private const int KeyCount = (int)Key.F12 + 1;
    private const int ButtonCount = (int)PadButton.DPadRight + 1;
    private const int AxisCount = (int)PadAxis.RightTrigger + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly int[] laterPresses = new int[KeyCount];
    private readonly TouchPoint[] touches = new TouchPoint[MaxTouches];
    private readonly bool[] padHeld = new bool[ButtonCount];
    private readonly bool[] padPressed = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];
    private readonly bool[] pointerHeld = new bool[3];
    private readonly bool[] pointerPressed = new bool[3];
    private readonly bool[] pointerReleased = new bool[3];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerPresent { get; private set; }

    /// <summary>Acceleration in units of g, device frame (x right, y up, z out of the screen).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    public bool GamepadConnected { get; set; }

    /// <summary>Set by the host; read by components that shake the gamepad.</summary>
    public float VibrationRequest { get; private set; }

    public bool KeyDown(Key key) => pressed[(int)key];

    public bool KeyHeld(Key key) => held[(int)key];

    public bool KeyUp(Key key) => released[(int)key];

    public bool PadDown(PadButton b) => padPressed[(int)b];

    public bool PadHeld(PadButton b) => padHeld[(int)b];

    public float PadValue(PadAxis a) => axes[(int)a];

    public bool PointerDown(int button = 0) => pointerPressed[button];

    public bool PointerHeld(int button = 0) => pointerHeld[button];

    public bool PointerUp(int button = 0) => pointerReleased[button];

    /// <summary>How many fingers are on the touch screen.</summary>
    public int TouchCount { get; private set; }

    /// <summary>One finger on the touch screen, 0 to <see cref="TouchCount"/> - 1.</summary>
    public TouchPoint Touch(int index) =>
        (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool HasTouch(int id)
    {
        for (int i = 0; i < TouchCount; i++)
            if (touches[i].Id == id) return true;
        return false;
    }

    /// <summary>Asks the device to vibrate briefly (a gamepad rumble where one is present).</summary>
    public void Vibrate(float strength = 1f) => VibrationRequest = MathF.Max(VibrationRequest, Math.Clamp(strength, 0f, 1f));

    // ---- host side ----------------------------------------------------------------------

    /// <summary>A key went down or up; call it for every change the device reports, also several in one frame.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !held[i])
        {
            if (pressed[i]) laterPresses[i]++;
            else pressed[i] = true;
        }
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }

    /// <summary>
    /// What a device that samples its keys once a frame saw: whether the key is down now, and how
    /// often it went down since the last poll. A key pressed and let go in between is up now and
    /// pressed once; a key held at the last poll and pressed again was let go first.
    /// </summary>
    public void SetKeySampled(Key key, bool down, int pressesSincePoll)
    {
        for (int n = 0; n < pressesSincePoll; n++)
        {
            SetKey(key, false);
            SetKey(key, true);
        }
        SetKey(key, down);
    }

    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (down && !padHeld[i]) padPressed[i] = true;
        padHeld[i] = down;
    }

    public void SetPadAxis(PadAxis a, float value) => axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetPointer(Vector2 position, bool present = true)
    {
        PointerDelta = PointerPresent && present ? position - PointerPosition : Vector2.Zero;
        PointerPosition = position;
        PointerPresent = present;
    }

    /// <summary>Empties the list of fingers; the host then adds those the device lists now.</summary>
    public void ClearTouches() => TouchCount = 0;

    /// <summary>A finger is on the screen at a window pixel; a finger already listed moves there.</summary>
    public void AddTouch(int id, Vector2 position)
    {
        for (int i = 0; i < TouchCount; i++)
        {
            if (touches[i].Id != id) continue;
            touches[i] = new TouchPoint(id, position);
            return;
        }
        if (TouchCount < MaxTouches) touches[TouchCount++] = new TouchPoint(id, position);
    }

    public void SetPointerButton(int button, bool down)
    {
        if (down && !pointerHeld[button]) pointerPressed[button] = true;
        if (!down && pointerHeld[button]) pointerReleased[button] = true;
        pointerHeld[button] = down;
    }

    /// <summary>Clears the edges of this frame; the engine calls it at the end of each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        // A tap that came while this frame already had one of the same key is the next frame's.
        for (int i = 0; i < KeyCount; i++)
        {
            if (laterPresses[i] == 0) continue;
            laterPresses[i]--;
            pressed[i] = true;
            if (!held[i]) released[i] = true;
        }
        Array.Clear(padPressed);
        Array.Clear(pointerPressed);
        Array.Clear(pointerReleased);
        PointerDelta = Vector2.Zero;
        VibrationRequest = 0f;
    }
}
