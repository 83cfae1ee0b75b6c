using System.Numerics;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Winch;

/// <summary>
/// The smallest winch: a floating truck body (no gravity, no ground) with its hook point at the
/// origin looking along +Z, a "Canvas" with the winch, the search, the tree changer, a marker
/// template and a physics tree template whose trunk floats too.
/// </summary>
internal sealed class WinchRig : IDisposable
{
    public const float Frame = 0.02f;

    public WinchRig()
    {
        Engine = new Engine();
        var e = Engine;
        e.BeginBatch();
        Truck = e.CreateObject("Truck");
        Truck.Tag = "Player";
        TruckBody = Truck.AddComponent<RigidBody>();
        TruckBody.Mass = 4000f;
        TruckBody.UseGravity = false;
        Truck.AddComponent<BoxCollider>();
        Hook = e.CreateObject("HookPoint", Truck.Placement);
        Hook.Tag = "HookPoint";
        Canvas = e.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<RectPlacement>();
        Points = e.CreateObject("TreePoints", Canvas.Placement);
        Points.AddComponent<RectPlacement>();
        Marker = e.CreateObject("TreeMarker", Canvas.Placement);
        var markerRect = Marker.AddComponent<RectPlacement>();
        Marker.AddComponent<Image>();
        Marker.AddComponent<Targetter>().UI_Element = markerRect;
        Marker.SetActive(false);
        Template = e.CreateObject("RigidTree");
        var trunk = e.CreateObject("Trunk", Template.Placement);
        var body = trunk.AddComponent<RigidBody>();
        body.Mass = 1000f;
        body.UseGravity = false;
        Template.SetActive(false);
        var slider = e.CreateObject("Power", Canvas.Placement).AddComponent<Slider>();
        Winch = Canvas.AddComponent<Hooker>();
        Winch.Force = 1000f;
        Winch.Power = slider;
        Canvas.AddComponent<Mirehaul.Platform.Rendering.LineRenderer>();
        Finder = Canvas.AddComponent<TreeHookFinder>();
        Finder.TreePoints = Points.Placement;
        Finder.TargetterObj = Marker;
        Changer = Canvas.AddComponent<TreeChanger>();
        Changer.RigidTree = Template;
        e.EndBatch();
        Engine.RunFrame(Frame);
    }

    public Engine Engine { get; }

    public SceneObject Truck { get; }

    public RigidBody TruckBody { get; }

    public SceneObject Hook { get; }

    public SceneObject Canvas { get; }

    public SceneObject Points { get; }

    public SceneObject Marker { get; }

    public SceneObject Template { get; }

    public Hooker Winch { get; }

    public TreeHookFinder Finder { get; }

    public TreeChanger Changer { get; }

    public SceneObject Tree(Vector3 position)
    {
        var tree = Engine.CreateObject("Birch");
        tree.Tag = "Tree";
        tree.Placement.Position = position;
        tree.AddComponent<CapsuleCollider>();
        return tree;
    }

    /// <summary>A tree at <paramref name="distance"/> from the hook, <paramref name="degrees"/> to the right of its forward direction.</summary>
    public SceneObject Tree(float distance, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return Tree(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Hooks the winch to <paramref name="tree"/> straight away, as a tapped marker does, and waits out the delay.</summary>
    public void HookTo(SceneObject tree)
    {
        Winch.ConnectMe(tree);
        Frames((int)MathF.Ceiling(WinchRules.AttachDelay / Frame) + 1);
        Assert.Equal(WinchState.Hooked, Winch.State);
    }

    public void Dispose() => Engine.Dispose();
}
