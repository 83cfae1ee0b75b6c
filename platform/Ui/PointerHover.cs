using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// Which control the mouse rests over, worked out once a frame after the pointer has been
/// dispatched. Only a mouse in the window that is not pressing hovers: a touch or a held button
/// shows the pressed state instead. One per engine: <see cref="Of"/>.
/// </summary>
public sealed class PointerHover : IInputSystem
{
    private readonly Engine engine;

    private PointerHover(Engine engine) => this.engine = engine;

    public static PointerHover Of(Engine engine)
    {
        var s = engine.GetSystem<PointerHover>();
        if (s != null) return s;
        s = new PointerHover(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The innermost control under the mouse, or null.</summary>
    public Selectable? Over { get; private set; }

    public void PollInput()
    {
        var input = engine.Input;
        Over = null;
        if (!input.PointerPresent || input.PointerHeld(0)) return;
        Over = UiSystem.Of(engine).HitTest(input.PointerPosition)?.GetComponentInParent<Selectable>();
    }
}
