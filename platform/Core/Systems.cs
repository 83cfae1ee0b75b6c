namespace Mirehaul.Platform.Core;

/// <summary>Steps the simulation; registered with <see cref="Engine.AddSystem"/>.</summary>
public interface IPhysicsSystem
{
    /// <summary>One fixed step: simulate, then deliver trigger and contact callbacks.</summary>
    void Simulate(float step);

    /// <summary>After the frame's steps: <paramref name="alpha"/> is how far time has moved into the next step (0..1).</summary>
    void AfterSteps(float alpha);
}

/// <summary>Reads devices and dispatches pointer events before the per-frame steps.</summary>
public interface IInputSystem
{
    void PollInput();
}

/// <summary>Runs animation and the IK pass between the per-frame and late per-frame steps.</summary>
public interface IAnimationSystem
{
    void Animate();
}

/// <summary>Draws the frame after the late per-frame steps.</summary>
public interface IPresentationSystem
{
    void Present();
}

/// <summary>Told about object and component lifetimes (for example to drop physics bodies).</summary>
public interface ILifetimeObserver
{
    void OnComponentDestroyed(Component component);
}

/// <summary>Draws on top of the 3D picture, inside the frame the renderer opened (UI, overlays).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower values draw first.</summary>
    int OverlayOrder { get; }

    void DrawOverlay();
}
