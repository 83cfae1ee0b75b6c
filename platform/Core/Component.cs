using Mirehaul.Platform.Physics;

namespace Mirehaul.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the steps you need; the engine calls them
/// in this order each frame: physics steps (<see cref="PhysicsTick"/>, then the simulation,
/// then trigger and contact callbacks), input, <see cref="Tick"/>, timed sequences,
/// the IK pass, <see cref="LateTick"/>, drawing, deferred destruction. Within each step,
/// components run by their type's <see cref="UpdateOrderAttribute"/>, then in creation order.
/// Creation calls <see cref="Awake"/> then <see cref="OnEnabled"/> (when active);
/// <see cref="Start"/> runs once before the first frame step, after every awake of its batch.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyRequested;
    internal ComponentPhases phases;
    internal int updateOrder;

    /// <summary>The object carrying this component.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Engine Engine => Object.Engine;

    public Placement Placement => Object.Placement;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null) owner.Engine.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && IsAlive;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool CompareTag(string tag) => Object.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence that stops with this component.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Routines.Start(this, steps);

    /// <summary>Starts a timed sequence by the name of a method of this component taking no or one argument.</summary>
    public Routine? StartRoutine(string method, object? argument = null) => Engine.Routines.Start(this, method, argument);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    /// <summary>Stops every sequence of this component started from the named method.</summary>
    public void StopRoutine(string method) => Engine.Routines.Stop(this, method);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => owner == null ? GetType().Name : $"{GetType().Name} on {owner.Path}";

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void Start() { }

    protected internal virtual void Tick() { }

    protected internal virtual void LateTick() { }

    protected internal virtual void PhysicsTick() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Another collider entered a trigger of this object (or this object entered one).</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    protected internal virtual void OnTriggerExited(Collider other) { }

    /// <summary>A collider of this object (or of its body) started touching another.</summary>
    protected internal virtual void OnContact(Contact contact) { }

    /// <summary>The animator asks for inverse-kinematics goals.</summary>
    protected internal virtual void OnIkPass(int layer) { }

    /// <summary>The main camera is about to draw this object.</summary>
    protected internal virtual void OnAboutToBeDrawn() { }

    /// <summary>
    /// Called on a copy made from a template after its public fields were copied, so a
    /// component can carry over private state; <paramref name="map"/> re-points references.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) { }

    internal void Bind(SceneObject o) => owner = o;
}
