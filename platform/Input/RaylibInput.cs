using System.Numerics;
using Raylib_cs;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Input;

/// <summary>
/// Reads the keyboard, the mouse, the touch points and the first gamepad from the raylib window
/// into the engine's input state once per frame. Raylib only samples whether a key is down, so a
/// tap shorter than a frame would be missed; its queue of presses since the last poll fills the
/// gap, and every press in it reaches the input state with its release. The desktop has no accelerometer: tilt comes from
/// the first gamepad's right stick, else from the keys Z (tilt left) and C (tilt right); Q belongs to the drive selector.
/// Raylib cannot rumble a gamepad, so vibration requests are read and dropped.
/// </summary>
public sealed class RaylibInput : IInputSystem
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    private static readonly Key[] keyOf = BuildReverseMap();

    private static readonly (PadButton Button, GamepadButton Raylib)[] buttonMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly InputState input;
    private readonly int[] queuedPresses = new int[(int)Key.F12 + 1];
    private float keyTilt;

    public RaylibInput(Engine engine) => input = engine.Input;

    /// <summary>How far (in g) the tilt keys lean the virtual device at most, and how fast they get there.</summary>
    public float KeyTiltMax { get; set; } = 0.6f;

    public float KeyTiltRate { get; set; } = 2f;

    public void PollInput()
    {
        PollKeys();

        var mouse = Raylib.GetMousePosition();
        bool onScreen = Raylib.IsCursorOnScreen();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(new Vector2(mouse.X, mouse.Y), onScreen);
        input.SetPointerButton(0, left);
        input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (button, rl) in buttonMap) input.SetPadButton(button, pad && Raylib.IsGamepadButtonDown(0, rl));
        input.SetPadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f);
        input.SetPadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f);
        input.SetPadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0f);
        input.SetPadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0f);
        // Raylib reports triggers as -1 (released) .. 1 (pressed).
        input.SetPadAxis(PadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        input.SetPadAxis(PadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);

        input.Acceleration = Tilt.Acceleration(pad ? input.PadValue(PadAxis.RightX) : 0f, UpdateKeyTilt());
        PollTouches(mouse, left);
    }

    private void PollKeys()
    {
        Array.Clear(queuedPresses);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)keyOf.Length && keyOf[code] != Key.None) queuedPresses[(int)keyOf[code]]++;
        foreach (var (key, rl) in keyMap) input.SetKeySampled(key, Raylib.IsKeyDown(rl), queuedPresses[(int)key]);
    }

    private void PollTouches(Vector2 mouse, bool mouseHeld)
    {
        input.ClearTouches();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetTouchPosition(i);
            // Raylib lets the mouse and the first touch point stand for each other (on the desktop it
            // lists no touch points; on touch screens the first finger also works the mouse), so a
            // touch where the held mouse is, is the mouse, which is already a pointer of its own.
            if (mouseHeld && at == mouse) continue;
            input.AddTouch(Raylib.GetTouchPointId(i), at);
        }
    }

    private float UpdateKeyTilt()
    {
        float target = (Raylib.IsKeyDown(KeyboardKey.C) ? KeyTiltMax : 0f) - (Raylib.IsKeyDown(KeyboardKey.Z) ? KeyTiltMax : 0f);
        float step = KeyTiltRate * Raylib.GetFrameTime();
        keyTilt = Mathematics.MathHelpers.MoveTowards(keyTilt, target, step);
        return keyTilt;
    }

    private static Key[] BuildReverseMap()
    {
        int size = 0;
        foreach (var (_, rl) in keyMap) size = Math.Max(size, (int)rl + 1);
        var map = new Key[size];
        foreach (var (key, rl) in keyMap) map[(int)rl] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        ]);
        return map.ToArray();
    }
}

/// <summary>Turns a sideways tilt into the accelerometer reading of a phone held in landscape.</summary>
public static class Tilt
{
    /// <summary>
    /// Gravity in the device frame (x right, y up, z out of the screen) for a device rolled by
    /// the larger of the two inputs (each -1..1, positive to the right): level reads (0, -1, 0).
    /// </summary>
    public static Vector3 Acceleration(float stick, float keys)
    {
        float t = Math.Clamp(MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys, -1f, 1f);
        float angle = t * (MathF.PI / 2f);
        return new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f);
    }
}
