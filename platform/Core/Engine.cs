using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Storage;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Platform.Core;

/// <summary>
/// The running game: every scene object, the frame loop and the services components reach
/// through <see cref="Component.Engine"/>. One frame, in order:
/// <list type="number">
/// <item>starts of components that woke since the last frame;</item>
/// <item>physics steps (0..n): physics-step callbacks (in update order, as below), the simulation,
/// trigger and contact callbacks;</item>
/// <item>input: the host's <see cref="InputDevice"/> reads the devices, then the UI hands each pointer to its widget;</item>
/// <item>per-frame steps, by update order (<see cref="UpdateOrder"/>): what works the controls (key
/// bindings, bots, replays), the on-screen controls, what gathers them into the vehicle, the
/// vehicle's controller, its wheels, then everything else. So a key pressed this frame reaches
/// the wheels' torque and steer angle in this frame;</item>
/// <item>timed sequences, animation and IK, late per-frame steps (in update order);</item>
/// <item>presentation: the render world (visibility, drawing, overlays with the UI), then sound;</item>
/// <item>deferred destruction, scene switch, store flush, the end of the input frame.</item>
/// </list>
/// The systems behind those phases are made here, in that order, when the engine is made; a
/// host adds its own (the device input, a debug view) and a game its data holders.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> objects = new();
    private readonly TickList tickers = new();
    private readonly TickList lateTickers = new();
    private readonly TickList physicsTickers = new();
    private readonly List<Component> ikReceivers = new();
    private List<Component> pendingStarts = new();
    private List<Component> startBuffer = new();
    // Awoken, but switched off or hidden when their start came: they wait here, out of every
    // frame's look, until something is switched on or shown (the stages a level does not play
    // hold a few hundred).
    private List<Component> dormantStarts = new();
    private bool dormantMayWake;
    private readonly List<Component> batchPending = new();
    // Destroyed at the end of the frame. Only what was queued before the work began is worked
    // off; a destroy requested meanwhile waits for the next frame.
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<IPhysicsSystem> physicsSystems = new();
    private readonly List<IInputSystem> inputSystems = new();
    private readonly List<IAnimationSystem> animationSystems = new();
    private readonly List<IPresentationSystem> presentationSystems = new();
    private readonly List<ILifetimeObserver> lifetimeObservers = new();
    private readonly List<object> systems = new();
    private int batchDepth;
    private bool anyDestroyed, objectDestroyed;
    // Objects that lost a component since the last compaction: only their lists need it.
    private readonly List<SceneObject> thinned = new();
    private double accumulator;

    public Engine(EngineLog? log = null)
    {
        Log = log ?? new EngineLog();
        Time = new EngineTime();
        Routines = new RoutineScheduler(this);
        Messages = new MessageDispatcher(this);
        Input = new InputState();
        Store = new KeyValueStore(Log);
        Scenes = new SceneManager(this);
        Assets = new AssetRegistry(Log);
        // Fixed here so no phase's order depends on which component asked for a system first.
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        Ui = new UiSystem(this);
        AddSystem(Ui);
        Rendering = new RenderWorld(this);
        AddSystem(Rendering);
        Audio = new AudioSystem(this);
        AddSystem(Audio);
    }

    internal PhysicsWorld Physics { get; }

    internal UiSystem Ui { get; }

    internal RenderWorld Rendering { get; }

    internal AudioSystem Audio { get; }

    /// <summary>
    /// Reads the player's devices into <see cref="Input"/> at the start of the input phase, before
    /// the UI dispatches the pointers. The window host sets one; headless runs have none and
    /// write <see cref="Input"/> themselves.
    /// </summary>
    public IInputSystem? InputDevice { get; set; }

    public EngineLog Log { get; }

    public EngineTime Time { get; }

    /// <summary>The picture's size; the window host keeps it current.</summary>
    public Screen Screen { get; } = new();

    public RoutineScheduler Routines { get; }

    public MessageDispatcher Messages { get; }

    /// <summary>Keys, pointer, gamepad and tilt as the host last read them.</summary>
    public InputState Input { get; }

    /// <summary>The persistent key-value store.</summary>
    public KeyValueStore Store { get; set; }

    public SceneManager Scenes { get; }

    /// <summary>Shared assets by path.</summary>
    public AssetRegistry Assets { get; }

    /// <summary>
    /// The game's random numbers. Seeded, so the same start and the same inputs replay the same
    /// run; components draw from it instead of making their own.
    /// </summary>
    public Random Random { get; set; } = new(RandomSeed);

    public const int RandomSeed = 20261222;

    /// <summary>Developer shortcuts and extra log lines are on.</summary>
    public bool DeveloperMode { get; set; }

    /// <summary>True while no window draws the game (the default; the window host clears it).</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>Set by a component (or the host) to end the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public int QuitCode { get; private set; }

    /// <summary>Every living object, roots and children.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public int FaultCount { get; private set; }

    /// <summary>The application is in the background (the window minimised); the host reports changes.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised with true when the application goes to the background, false when it comes back.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    public void ReportApplicationPause(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        ApplicationPauseChanged?.Invoke(paused);
    }

    public void Quit(int code = 0)
    {
        QuitRequested = true;
        QuitCode = code;
    }

    // ---- systems -------------------------------------------------------------------------

    /// <summary>Plugs in a subsystem; it takes part in every phase whose interface it implements.</summary>
    public void AddSystem(object system)
    {
        systems.Add(system);
        SystemsVersion++;
        if (system is IPhysicsSystem p) physicsSystems.Add(p);
        if (system is IInputSystem i) inputSystems.Add(i);
        if (system is IAnimationSystem a) animationSystems.Add(a);
        if (system is IPresentationSystem r) presentationSystems.Add(r);
        if (system is ILifetimeObserver o) lifetimeObservers.Add(o);
    }

    /// <summary>Bumps whenever a subsystem is added, so callers can cache lists of systems.</summary>
    internal int SystemsVersion { get; private set; }

    /// <summary>Every plugged-in subsystem of a kind, in the order added.</summary>
    public IEnumerable<T> GetSystems<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) yield return t;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- objects -------------------------------------------------------------------------

    public SceneObject CreateObject(string name, Placement? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        thinned.EnsureCapacity(objects.Count);
        // Any number of them may go in one frame (a level's chips often do, to the second).
        destroyQueue.EnsureCapacity(objects.Count);
        if (parent != null) o.Placement.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Copies a template hierarchy; references inside it point at the copy. The copy's root is named "name(Clone)".</summary>
    public SceneObject Instantiate(SceneObject template, Placement? parent = null) => Cloner.Clone(this, template, parent, rootSuffix: true);

    /// <summary>Copies a template at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Placement? parent = null)
    {
        BeginBatch();
        try
        {
            var copy = Cloner.Clone(this, template, parent, rootSuffix: true);
            copy.Placement.SetPositionAndRotation(position, rotation);
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Copies a template keeping the root's name (used by scene loading for prefab instances).</summary>
    public SceneObject InstantiateNamed(SceneObject template, Placement? parent = null) => Cloner.Clone(this, template, parent, rootSuffix: false);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || !o.IsAlive || o.IsDestroyRequested) return;
        o.IsDestroyRequested = true;
        destroyQueue.Add(o);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive || c.destroyRequested) return;
        c.destroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object now. Prefer <see cref="Destroy(SceneObject)"/> inside frame steps.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (!o.IsAlive) return;
        DestroyTree(o);
        o.Placement.DetachForDestroy();
        CompactIfNeeded();
    }

    /// <summary>The first active object with exactly this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.IsAlive && o.ActiveInHierarchy && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>The first active object carrying this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Every active object carrying this tag.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first active, enabled component of a type in the whole scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            foreach (var c in o.components) if (c is T t && c.IsAlive && c.Enabled) return t;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components) if (c is T t && c.IsAlive) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Objects created inside a batch are woken together when the outermost batch ends.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--batchDepth > 0) return;
        var woken = batchPending.ToArray();
        batchPending.Clear();
        foreach (var c in woken)
            if (c.IsAlive && !c.awoken && c.Object.ActiveInHierarchy) Awaken(c);
    }

    internal Component Attach(SceneObject o, Component c)
    {
        if (!o.IsAlive) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{o.Name}'");
        c.Bind(o);
        c.phases = PhaseTable.For(c.GetType());
        c.updateOrder = PhaseTable.OrderOf(c.GetType());
        o.components.Add(c);
        Reserve(c, 1);
        if ((c.phases & ComponentPhases.AboutToBeDrawn) != 0) Rendering.ListenerJoined(o);
        if (batchDepth > 0) batchPending.Add(c);
        else if (o.ActiveInHierarchy) Awaken(c);
        return c;
    }

    // Components that exist, woken or not, counted by the lists they join when they wake: the
    // lists keep room for all of them, so showing a kept object again (a rain drop, a path copy,
    // a clump of mud) for the first time grows none of them.
    private int living, livingTickers, livingLateTickers, livingPhysicsTickers, livingIk;

    private void Reserve(Component c, int change)
    {
        living += change;
        if ((c.phases & ComponentPhases.Tick) != 0) livingTickers += change;
        if ((c.phases & ComponentPhases.LateTick) != 0) livingLateTickers += change;
        if ((c.phases & ComponentPhases.PhysicsTick) != 0) livingPhysicsTickers += change;
        if ((c.phases & ComponentPhases.IkPass) != 0) livingIk += change;
        if (change < 0) return;
        tickers.Reserve(livingTickers);
        lateTickers.Reserve(livingLateTickers);
        physicsTickers.Reserve(livingPhysicsTickers);
        ikReceivers.EnsureCapacity(livingIk);
        pendingStarts.EnsureCapacity(living);
        startBuffer.EnsureCapacity(living);
        dormantStarts.EnsureCapacity(living);
        componentDestroyQueue.EnsureCapacity(living);
    }

    private void Awaken(Component c)
    {
        c.awoken = true;
        if ((c.phases & ComponentPhases.Tick) != 0) tickers.Add(c);
        if ((c.phases & ComponentPhases.LateTick) != 0) lateTickers.Add(c);
        if ((c.phases & ComponentPhases.PhysicsTick) != 0) physicsTickers.Add(c);
        if ((c.phases & ComponentPhases.IkPass) != 0) ikReceivers.Add(c);
        pendingStarts.Add(c);
        Call(c, CallKind.Awake);
        if (c.IsAlive && c.Enabled && c.Object.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, CallKind.Enable);
        }
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (active) dormantMayWake = true;
        if (batchDepth > 0 && active)
        {
            foreach (var c in o.components) if (!c.awoken && !batchPending.Contains(c)) batchPending.Add(c);
            return;
        }
        var snapshot = Snapshot(componentSnapshots, o.components);
        foreach (var c in snapshot)
        {
            if (!c.IsAlive) continue;
            if (active)
            {
                if (!c.awoken) Awaken(c);
                else if (c.Enabled && !c.enabledCalled) { c.enabledCalled = true; Call(c, CallKind.Enable); }
            }
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                Call(c, CallKind.Disable);
            }
        }
        Release(componentSnapshots, snapshot);
        if (!active) Routines.StopAll(o);
    }

    // Copies of a list to walk while callbacks may change it. The copies are reused, and nest
    // (a callback may switch or destroy other objects), so showing or destroying allocates nothing.
    // They start with copies for walks nested as deep as a level's objects go.
    private readonly Stack<List<Component>> componentSnapshots = Spares<Component>();
    private readonly Stack<List<Placement>> childSnapshots = Spares<Placement>();
    private const int SnapshotDepth = 16;

    private static Stack<List<T>> Spares<T>()
    {
        var spares = new Stack<List<T>>(SnapshotDepth);
        for (int i = 0; i < SnapshotDepth; i++) spares.Push(new List<T>());
        return spares;
    }

    private static List<T> Snapshot<T>(Stack<List<T>> spares, List<T> of)
    {
        var copy = spares.Count > 0 ? spares.Pop() : new List<T>();
        copy.AddRange(of);
        return copy;
    }

    private static void Release<T>(Stack<List<T>> spares, List<T> copy)
    {
        copy.Clear();
        spares.Push(copy);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.awoken || !c.IsAlive) return;
        bool shouldBe = c.Enabled && c.Object.ActiveInHierarchy;
        if (shouldBe) dormantMayWake = true;
        if (shouldBe == c.enabledCalled) return;
        c.enabledCalled = shouldBe;
        Call(c, shouldBe ? CallKind.Enable : CallKind.Disable);
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        var t = Time;
        t.UnscaledDeltaTime = unscaledDelta;
        t.RealTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.Scale;
        t.FrameDeltaTime = scaled;
        t.DeltaTime = scaled;
        t.Time += scaled;

        FlushStarts();
        RunPhysics(scaled);
        InputDevice?.PollInput();
        foreach (var s in inputSystems) s.PollInput();
        FlushStarts();

        tickers.Merge();
        for (int i = 0; i < tickers.Count; i++)
        {
            var c = tickers[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, CallKind.Tick);
        }
        Routines.Resume();
        foreach (var s in animationSystems) s.Animate();
        lateTickers.Merge();
        for (int i = 0; i < lateTickers.Count; i++)
        {
            var c = lateTickers[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, CallKind.LateTick);
        }
        foreach (var s in presentationSystems) s.Present();

        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        Store.FlushIfChanged();
        Input.EndFrame();
        t.FrameCount++;
    }

    /// <summary>Calls the IK pass on every component that takes one (the animation system calls this).</summary>
    public void RunIkPass(int layer)
    {
        for (int i = 0; i < ikReceivers.Count; i++)
        {
            var c = ikReceivers[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.OnIkPass(layer); }
            catch (Exception e) { ReportFault(c, "IK pass", e); }
        }
    }

    private void RunPhysics(float scaled)
    {
        var t = Time;
        float step = t.FixedStep;
        accumulator += scaled;
        int steps = 0;
        while (accumulator >= step && steps < 64)
        {
            t.InPhysicsStep = true;
            t.DeltaTime = step;
            physicsTickers.Merge();
            for (int i = 0; i < physicsTickers.Count; i++)
            {
                var c = physicsTickers[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, CallKind.PhysicsTick);
            }
            foreach (var s in physicsSystems) s.Simulate(step);
            accumulator -= step;
            steps++;
            step = t.FixedStep; // a callback may change the step
        }
        if (steps == 64) accumulator = 0;
        t.InPhysicsStep = false;
        t.DeltaTime = scaled;
        float alpha = (float)(accumulator / step);
        foreach (var s in physicsSystems) s.AfterSteps(alpha);
    }

    private void FlushStarts()
    {
        for (int guard = 0; guard < 16 && (pendingStarts.Count > 0 || dormantMayWake); guard++)
        {
            if (dormantMayWake)
            {
                // The dormant ones waited longer: they start first, as they would have.
                dormantMayWake = false;
                dormantStarts.AddRange(pendingStarts);
                pendingStarts.Clear();
                (pendingStarts, dormantStarts) = (dormantStarts, pendingStarts);
            }
            (pendingStarts, startBuffer) = (startBuffer, pendingStarts);
            for (int i = 0; i < startBuffer.Count; i++)
            {
                var c = startBuffer[i];
                if (!c.IsAlive || c.started) continue;
                if (!c.IsActiveAndEnabled) { dormantStarts.Add(c); continue; }
                c.started = true;
                Call(c, CallKind.Start);
            }
            startBuffer.Clear();
            if (AllWaiting()) break;
        }
    }

    private bool AllWaiting()
    {
        if (dormantMayWake) return false;
        foreach (var c in pendingStarts) if (c.IsActiveAndEnabled) return false;
        return true;
    }

    private void ProcessDestroyQueue()
    {
        int queued = componentDestroyQueue.Count;
        for (int i = 0; i < queued; i++) DestroyComponent(componentDestroyQueue[i]);
        componentDestroyQueue.RemoveRange(0, queued);
        queued = destroyQueue.Count;
        for (int i = 0; i < queued; i++)
        {
            var o = destroyQueue[i];
            if (!o.IsAlive) continue;
            DestroyTree(o);
            o.Placement.DetachForDestroy();
        }
        destroyQueue.RemoveRange(0, queued);
        CompactIfNeeded();
    }

    private void DestroyTree(SceneObject o)
    {
        var children = Snapshot(childSnapshots, o.Placement.ChildList);
        foreach (var child in children) DestroyTree(child.Object);
        Release(childSnapshots, children);
        var components = Snapshot(componentSnapshots, o.components);
        foreach (var c in components) DestroyComponent(c);
        Release(componentSnapshots, components);
        o.IsAlive = false;
        o.IsDestroyRequested = true;
        anyDestroyed = true;
        objectDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        Routines.StopAll(c);
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, CallKind.Disable);
        }
        if (c.awoken) Call(c, CallKind.Destroy);
        c.IsAlive = false;
        Reserve(c, -1);
        foreach (var obs in lifetimeObservers) obs.OnComponentDestroyed(c);
        anyDestroyed = true;
        var o = c.Object;
        if (!o.thinned)
        {
            o.thinned = true;
            thinned.Add(o);
        }
    }

    private void CompactIfNeeded()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        tickers.RemoveDead();
        lateTickers.RemoveDead();
        physicsTickers.RemoveDead();
        ikReceivers.RemoveAll(static c => !c.IsAlive);
        pendingStarts.RemoveAll(static c => !c.IsAlive);
        dormantStarts.RemoveAll(static c => !c.IsAlive);
        // A rain drop or a chip going must not walk the thousands of objects of a level.
        foreach (var o in thinned)
        {
            o.thinned = false;
            if (o.IsAlive) o.components.RemoveAll(static c => !c.IsAlive);
        }
        thinned.Clear();
        if (!objectDestroyed) return;
        objectDestroyed = false;
        objects.RemoveAll(static o => !o.IsAlive);
    }

    // ---- faults --------------------------------------------------------------------------

    private enum CallKind { Awake, Enable, Start, Tick, LateTick, PhysicsTick, Disable, Destroy }

    private void Call(Component c, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Awake: c.Awake(); break;
                case CallKind.Enable: c.OnEnabled(); break;
                case CallKind.Start: c.Start(); break;
                case CallKind.Tick: c.Tick(); break;
                case CallKind.LateTick: c.LateTick(); break;
                case CallKind.PhysicsTick: c.PhysicsTick(); break;
                case CallKind.Disable: c.OnDisabled(); break;
                case CallKind.Destroy: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportFault(c, kind.ToString(), e);
        }
    }

    /// <summary>Logs a fault thrown by a component's callback; the frame goes on.</summary>
    public void ReportFault(Component c, string step, Exception e)
    {
        FaultCount++;
        string path = c.IsAlive || c.ToString().Length > 0 ? SafePath(c) : "?";
        Log.Error($"{e.GetType().Name} in {step} of {c.GetType().Name} on '{path}': {e.Message}");
        if (e.StackTrace != null) Log.Write(e.StackTrace);
    }

    private static string SafePath(Component c)
    {
        try { return c.Object.Path; }
        catch (InvalidOperationException) { return "?"; }
    }

    public void Dispose()
    {
        // Switch off and destroy what is left, so nothing that outlives the engine (a static event a
        // component joined, say) goes on holding it and its whole world.
        foreach (var o in objects.ToArray())
            if (o.IsAlive && o.Placement.Parent == null) DestroyImmediate(o);
        Store.Flush();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
    }
}
