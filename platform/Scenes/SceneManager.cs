using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Scenes;

/// <summary>Turns a scene name into objects. Implemented by the scene file loader.</summary>
public interface ISceneSource
{
    /// <summary>Reads and checks a scene; throws <see cref="SceneLoadException"/> naming the fault.</summary>
    IScenePlan Prepare(string sceneName);
}

/// <summary>A checked scene, ready to be built into the engine.</summary>
public interface IScenePlan
{
    void Build(Engine engine);
}

/// <summary>A scene or prefab file that cannot be used, with a message naming file, object and field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, bool background)
    {
        SceneName = name;
        Background = background;
        Requested = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>The progress of a background load that is read, checked and switches in the next frame.</summary>
    public const float Ready = 0.9f;

    public string SceneName { get; }

    /// <summary>0 when asked for, <see cref="Ready"/> once read and checked, 1 when the scene is running.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool Failed { get; internal set; }

    internal bool Background { get; }
    internal long Requested { get; }
    internal IScenePlan? Plan;
}

/// <summary>
/// The build list (0 start-up, 1 menu, N + 1 level N) and scenes by name. A load replaces every
/// object that is not marked to survive scene loads, at the end of the frame that asked for it
/// (a background load reads the scene one frame and switches the next).
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private SceneLoad? pending;

    /// <summary>The load whose scene runs its first frame now; its time to a playable frame is logged when that frame ends.</summary>
    private SceneLoad? firstFrame;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Scene names by build index.</summary>
    public List<string> BuildList { get; } = new();

    public ISceneSource? Source { get; set; }

    /// <summary>Where a broken scene sends the game; when this scene itself is broken the game quits with code 1.</summary>
    public int MenuIndex { get; set; } = 1;

    public string? ActiveName { get; private set; }

    /// <summary>Build index of the running scene, -1 for one loaded by a name outside the list.</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>The message of the last scene that failed to load.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised after a scene's objects were built.</summary>
    public event Action<string>? Loaded;

    public int IndexOf(string name) => BuildList.IndexOf(name);

    public bool IsLoading => pending != null;

    public SceneLoad Load(int index) => Request(NameAt(index), background: false);

    public SceneLoad Load(string name) => Request(name, background: false);

    public SceneLoad LoadInBackground(int index) => Request(NameAt(index), background: true);

    public SceneLoad LoadInBackground(string name) => Request(name, background: true);

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public bool LoadNow(string name)
    {
        pending = new SceneLoad(name, background: false);
        ApplyPendingLoad();
        return LastError == null || ActiveName == name;
    }

    private string NameAt(int index) => index >= 0 && index < BuildList.Count ? BuildList[index] : "#" + index;

    private SceneLoad Request(string name, bool background)
    {
        var op = new SceneLoad(name, background);
        if (pending != null) pending.IsDone = pending.Failed = true;
        pending = op;
        return op;
    }

    internal void ApplyPendingLoad()
    {
        if (firstFrame != null)
        {
            double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(firstFrame.Requested).TotalSeconds;
            engine.Log.Info(FormattableString.Invariant($"scene '{firstFrame.SceneName}' played its first frame {seconds:F2} s after the load was asked for"));
            firstFrame = null;
        }
        var op = pending;
        if (op == null) return;
        if (op.Plan == null)
        {
            op.Plan = PrepareOrFail(op);
            if (op.Plan == null) return;
            if (op.Background)
            {
                op.Progress = SceneLoad.Ready;
                return; // switch next frame, so a loading bar can show the progress
            }
        }
        pending = null;
        Switch(op);
    }

    private IScenePlan? PrepareOrFail(SceneLoad op)
    {
        try
        {
            if (op.SceneName.StartsWith('#')) throw new SceneLoadException($"no scene has build index {op.SceneName[1..]}");
            if (Source == null) throw new SceneLoadException("no scene source is set");
            return Source.Prepare(op.SceneName);
        }
        catch (SceneLoadException e)
        {
            Fail(op, e.Message);
            return null;
        }
    }

    private void Switch(SceneLoad op)
    {
        var plan = op.Plan!;
        foreach (var o in engine.Objects.ToArray())
        {
            if (o.IsAlive && o.Placement.Parent == null && !o.SurvivesSceneLoad) engine.DestroyImmediate(o);
        }
        engine.BeginBatch();
        try
        {
            plan.Build(engine);
        }
        catch (SceneLoadException e)
        {
            engine.EndBatch();
            foreach (var o in engine.Objects.ToArray())
                if (o.IsAlive && o.Placement.Parent == null && !o.SurvivesSceneLoad) engine.DestroyImmediate(o);
            Fail(op, e.Message);
            return;
        }
        // The new scene's components wake when the batch ends and already read it as the active scene.
        ActiveName = op.SceneName;
        ActiveIndex = BuildList.IndexOf(op.SceneName);
        engine.EndBatch();
        op.Progress = 1f;
        op.IsDone = true;
        LastError = null;
        firstFrame = op;
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(op.Requested).TotalSeconds;
        engine.Log.Info(FormattableString.Invariant($"scene '{op.SceneName}' loaded in {seconds:F2} s"));
        Loaded?.Invoke(op.SceneName);
    }

    private void Fail(SceneLoad op, string message)
    {
        LastError = message;
        op.Failed = true;
        op.IsDone = true;
        pending = null;
        engine.Log.Error($"scene '{op.SceneName}' could not be loaded: {message}");
        int menu = MenuIndex;
        if (menu < 0 || menu >= BuildList.Count) return;
        if (BuildList[menu] != op.SceneName)
        {
            engine.Log.Info("returning to the main menu");
            pending = new SceneLoad(BuildList[menu], background: false);
            return;
        }
        // Nothing is left to fall back on.
        engine.Log.Error("the main menu cannot be loaded, so the game cannot go on");
        engine.Quit(1);
    }
}
