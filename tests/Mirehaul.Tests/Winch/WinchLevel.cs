using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Winch;

/// <summary>
/// The first level's second stage (the first one teaches the gear knob with the winch locked) with
/// the truck standing at its start, the level's own trees put away and trees placed where a test
/// wants them, measured from the hook point.
/// </summary>
internal sealed class WinchLevel : IDisposable
{
    public WinchLevel()
    {
        Engine = StageDrive.Load(1, 1);
        // Past the look at the crew the stage opens with, the follow camera back behind the truck.
        Run(4f);
        foreach (var tree in Engine.FindAllWithTag("Tree")) tree.SetActive(false);
        Canvas = Engine.Find("Canvas")!;
        Winch = Canvas.GetComponent<Hooker>()!;
        Finder = Canvas.GetComponent<TreeHookFinder>()!;
        Changer = Canvas.GetComponent<TreeChanger>()!;
        Cameras = Canvas.GetComponent<Camer>()!;
        Level = Canvas.GetComponent<GameEngine>()!;
        Hook = Engine.FindWithTag("HookPoint")!.Placement;
        Car = Engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        Grove = Engine.CreateObject("Test grove");
    }

    public Engine Engine { get; }

    public SceneObject Canvas { get; }

    public Hooker Winch { get; }

    public TreeHookFinder Finder { get; }

    public TreeChanger Changer { get; }

    public Camer Cameras { get; }

    public GameEngine Level { get; }

    public Placement Hook { get; }

    public VLK_CarControllerV3 Car { get; }

    public SceneObject Grove { get; }

    public int Markers => Finder.TreePoints!.ChildCount;

    /// <summary>The shown markers: alive and not already on their way out.</summary>
    public Targetter[] Shown => Finder.TreePoints!.Object.GetComponentsInChildren<Targetter>().Where(t => !t.Object.IsDestroyRequested).ToArray();

    /// <summary>A tree as the levels make them, <paramref name="distance"/> from the hook at <paramref name="degrees"/> off its forward direction (positive to the right), at the hook's height.</summary>
    public SceneObject PlaceTree(float distance, float degrees = 0f)
    {
        var forward = Hook.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var dir = Vector3.Transform(flat, Angles.FromEuler(0f, degrees, 0f));
        var tree = Engine.CreateObject("Conifer", Grove.Placement);
        tree.Tag = "Tree";
        tree.Placement.Position = Hook.Position + dir * distance;
        var trunk = tree.AddComponent<CapsuleCollider>();
        trunk.Radius = 0.35f;
        trunk.Height = 6f;
        trunk.Center = new Vector3(0f, 3f, 0f);
        return tree;
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / StageDrive.Frame); i++) Engine.RunFrame(StageDrive.Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(StageDrive.Frame);
    }

    /// <summary>Opens the search, taps the marker of <paramref name="tree"/> and waits out the attach delay.</summary>
    public void HookTo(SceneObject tree)
    {
        Finder.TreeSearchButton();
        Frames(1);
        var marker = Shown.Single(t => t.WorldObject == tree);
        Assert.True(Platform.Ui.UiSystem.Of(Engine).ClickWidget(marker.Object));
        Run(0.4f);
        Assert.Equal(WinchState.Hooked, Winch.State);
    }

    public void Dispose() => Engine.Dispose();
}
