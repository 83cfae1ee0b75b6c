using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

public sealed class InputDeviceOrderTests
{
    /// <summary>Stands in for the window's device reader: puts the mouse down where it is told, when polled.</summary>
    private sealed class ScriptedDevice(Engine engine, Vector2 at) : IInputSystem
    {
        public void PollInput()
        {
            engine.Input.SetPointer(at);
            engine.Input.SetPointerButton(0, true);
        }
    }

    [Fact]
    public void The_device_is_read_before_the_ui_hands_out_the_pointer_so_a_press_lands_in_the_same_frame()
    {
        using var w = new UiWorld();
        var b = w.Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        w.Step();
        // Plugged in after the UI exists, as the window host does once a scene is up.
        w.Engine.InputDevice = new ScriptedDevice(w.Engine, w.Ui.ScreenCenterOf(b.Object));
        w.Step();
        Assert.True(b.IsPressed);
    }
}
