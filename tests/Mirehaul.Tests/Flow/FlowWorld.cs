/*
 * Provides the fixtures for flow tests that need no content files. FlowWorld owns an engine and is
 * also its scene source: a test registers builders by scene name, Load asks Prepare for a plan,
 * and the plan runs the builder. Time advances by whole frames of 1/60 second through the Step
 * methods. LevelRig, made inside such a builder, sets up a canvas with the level controller and
 * the panels and labels it refers to.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Flow;

/// <summary>
/// An engine with the game's build list whose scenes are built by code: "Loading" carries the
/// real loading component, every other scene is whatever the test gives it (empty by default).
/// </summary>
internal sealed class FlowWorld : IDisposable, ISceneSource
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Names are compared ordinally, so a scene registered in different letter case is not found
    /// and loads empty.
    /// </summary>
    private readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);

    public FlowWorld(bool developer = false)
    {
        Engine = new Engine { DeveloperMode = developer };
        Engine.Scenes.BuildList.AddRange(["Startup", "Menu", "Level1", "Level2"]);
        Engine.Scenes.Source = this;
        Scene("Loading", e => e.CreateObject("Loader").AddComponent<Loading>());
    }

    public Engine Engine { get; }

    public Platform.Storage.KeyValueStore Store => Engine.Store;

    /// <summary>How the named scene is built when loaded.</summary>
    public FlowWorld Scene(string name, Action<Engine> build)
    {
        // A later call for the same name replaces the builder, which lets a test swap even the
        // default Loading scene. It takes effect at the next load of that scene.
        builders[name] = build;
        return this;
    }

    public void Load(string name)
    {
        // A refused load fails the test with the engine's own error text. The frame that follows
        // lets the new scene's components run once before the test looks at them.
        Assert.True(Engine.Scenes.LoadNow(name), Engine.Scenes.LastError);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames. The 0.001 taken off first absorbs float error: 0.4 seconds is 24
    /// frames, and a quotient of 24.00001 would otherwise become 25.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Runs frames until the named scene is the active one (at most <paramref name="limit"/> frames).</summary>
    public void StepUntilScene(string name, int limit = 30)
    {
        // Checks the name before each frame, so no frame runs if the scene is already active.
        // Running out of frames is reported by the assert, not by the loop.
        for (int i = 0; i < limit && Engine.Scenes.ActiveName != name; i++) Step();
        Assert.Equal(name, Engine.Scenes.ActiveName);
    }

    /// <summary>
    /// An unregistered name gets a plan that builds nothing, so a test can move to a scene it does
    /// not care about.
    /// </summary>
    public IScenePlan Prepare(string sceneName) =>
        builders.TryGetValue(sceneName, out var build) ? new Plan(build) : new Plan(_ => { });

    public void Dispose() => Engine.Dispose();

    private sealed class Plan(Action<Engine> build) : IScenePlan
    {
        public void Build(Engine engine) => build(engine);
    }
}

/// <summary>A level's "Canvas" with its controller and panels, as the level prefab wires it.</summary>
internal sealed class LevelRig
{
    /// <summary>
    /// Panels start inactive, apart from Resume. Being a child of the closed Menu, Resume is active
    /// itself but is not active in the hierarchy until Menu opens.
    /// </summary>
    public LevelRig(Engine engine, int maxStage, int[] prices, int dmgpen = 0, int timepen = 0, bool manuelStage = false)
    {
        Canvas = engine.CreateObject("Canvas");
        Level = Canvas.AddComponent<GameEngine>();
        Dispatcher = Canvas.AddComponent<CallAndShowInterstitial>();
        Level.MaxStage = maxStage;
        Level.prices = prices;
        Level.dmgpen = dmgpen;
        Level.timepen = timepen;
        Level.ManuelStage = manuelStage;
        // The array length must match MaxStage, with one empty object standing for each stage
        // index from 0.
        Level.Stages = new SceneObject[maxStage];
        for (int i = 0; i < maxStage; i++) Level.Stages[i] = engine.CreateObject("Stage" + i);
        Level.Menu = Panel(engine, "Menu", Canvas);
        Level.ResumeLevel = Panel(engine, "Resume", Level.Menu, active: true);
        Level.reloadObj = Panel(engine, "Reload", Level.Menu);
        Level.PassedObj = Panel(engine, "Passed", Level.Menu);
        Level.NextLevel = Panel(engine, "Next", Level.PassedObj);
        Level.FailedObj = Panel(engine, "Failed", Level.Menu);
        Level.Options = Panel(engine, "Options", Level.Menu);
        // Labels begin with a plain caption, so a test can tell whether the controller has written
        // to them.
        Level.pricet = Label(engine, "Price", Level.PassedObj, "Price");
        Level.dmgt = Label(engine, "Damage", Level.PassedObj, "Damage");
        Level.timet = Label(engine, "Time", Level.PassedObj, "Time");
        Level.totalt = Label(engine, "Total", Level.PassedObj, "Total");
    }

    public SceneObject Canvas { get; }

    public GameEngine Level { get; }

    public CallAndShowInterstitial Dispatcher { get; }

    private static SceneObject Panel(Engine engine, string name, SceneObject parent, bool active = false)
    {
        var o = engine.CreateObject(name, parent.Placement);
        o.SetActive(active);
        return o;
    }

    private static Text Label(Engine engine, string name, SceneObject parent, string caption)
    {
        var text = engine.CreateObject(name, parent.Placement).AddComponent<Text>();
        text.text = caption;
        return text;
    }
}
