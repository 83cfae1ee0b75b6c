using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Winch;

/// <summary>
/// The tree search on "Canvas": the search button switches to the search view and puts a pulsing
/// marker over every tree within 25 units and 75 degrees ahead of the hook point; pressed again it
/// closes the search, and while hooked it lets the cable go. More than a second of driving with
/// the throttle down closes the search too.
/// </summary>
public sealed class TreeHookFinder : Component
{
    private const float DriveAwaySeconds = 1f;
    private const float DriveAwaySpeed = 2f;

    public SceneObject? TruckHook;
    public SceneObject[] Trees = [];
    public SceneObject? TargetterObj;
    public Placement? TreePoints;
    public bool clean;
    public AudioClip? OnOff;
    public AudioSource? myAudio;
    public bool Searching;
    public float timer;
    public VLK_CarControllerV3? car;

    private bool templateUsable;
    private readonly List<Targetter> shown = new(32);

    protected override void Start()
    {
        TruckHook = Engine.FindWithTag("HookPoint");
        car = TruckHook?.Placement.Root.Object.GetComponent<VLK_CarControllerV3>();
        templateUsable = TargetterObj != null && TargetterObj.GetComponent<Targetter>() != null;
        if (!templateUsable)
            Engine.Log.Warning($"TreeHookFinder on {Object.Path} in scene '{Engine.Scenes.ActiveName}': the marker template "
                + (TargetterObj == null ? "is not set" : $"{TargetterObj.Path} has no Targetter") + "; searches show no markers and the winch stays free");
    }

    protected override void Tick()
    {
        if (clean && TreePoints != null)
        {
            if (TreePoints.ChildCount > 0) Engine.Destroy(TreePoints.GetChild(0).Object);
            else
            {
                clean = false;
                TreePoints.Object.SetActive(true);
            }
        }
        if (!Searching) return;
        if (car != null && car.gasInput > 0f && car.speed > DriveAwaySpeed) timer += Engine.Time.DeltaTime;
        if (timer > DriveAwaySeconds) TreeSearchButton();
    }

    private Hooker? Winch => GetComponent<Hooker>();

    private Camer? Cameras => Engine.Find("Canvas")?.GetComponent<Camer>();

    /// <summary>The search button.</summary>
    public void TreeSearchButton()
    {
        var winch = Winch;
        // Between the tap on a marker and the cable pulling, the button waits.
        if (winch != null && winch.State == WinchState.Attaching) return;
        var camer = Cameras;
        if (winch != null && winch.Connected)
        {
            winch.Connected = false;
            WinchRules.DriverHands(Engine)?.ReleaseCrank();
            Searching = false;
        }
        else if (camer == null || camer.Target != camer.HeadSearch) SearchForTrees();
        else
        {
            camer.ActiveSelector(camer.lastState);
            Searching = false;
            clean = true;
        }
        if (myAudio != null && OnOff != null) myAudio.PlayOneShot(OnOff);
    }

    public void SearchForTrees()
    {
        timer = 0f;
        Searching = true;
        Cameras?.ActiveSelector(Camer.SearchView);
        DropOldMarkers();
        Trees = Engine.FindAllWithTag("Tree");
        if (TruckHook == null || !TruckHook.IsAlive || TreePoints == null || !templateUsable) return;
        var hook = TruckHook.Placement;
        foreach (var tree in Trees)
        {
            var v = tree.Placement.Position - hook.Position;
            if (v.Length() >= WinchRules.SearchReach) continue;
            if (MathF.Abs(WinchRules.AngleOff(hook, tree.Placement.Position)) >= WinchRules.Cone) continue;
            var marker = Engine.Instantiate(TargetterObj!, Vector3.Zero, Quaternion.Identity, TreePoints);
            marker.GetComponent<Targetter>()!.WorldObject = tree;
            if (!marker.ActiveSelf) marker.SetActive(true);
            marker.AddComponent<buttondikkat>();
        }
    }

    /// <summary>Markers a player can see and tap now, nearest tree first.</summary>
    public int ShownCount => Shown().Count;

    /// <summary>The shown marker at <paramref name="index"/>, nearest tree first; null past the end.</summary>
    public Targetter? ShownMarker(int index)
    {
        var list = Shown();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>The marker the keys or the gamepad have picked, if it is still shown.</summary>
    public Targetter? HighlightedMarker
    {
        get
        {
            var list = Shown();
            for (int i = 0; i < list.Count; i++)
                if (list[i].Highlighted) return list[i];
            return null;
        }
    }

    /// <summary>Picks the next shown marker, nearest first, and round again after the farthest.</summary>
    public Targetter? HighlightNext()
    {
        var list = Shown();
        if (list.Count == 0) return null;
        int current = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Highlighted) current = i;
        if (current >= 0) list[current].Highlighted = false;
        var next = list[(current + 1) % list.Count];
        next.Highlighted = true;
        return next;
    }

    private List<Targetter> Shown()
    {
        shown.Clear();
        if (TreePoints == null || !TreePoints.Object.ActiveInHierarchy || clean) return shown;
        for (int i = 0; i < TreePoints.ChildCount; i++)
        {
            var o = TreePoints.GetChild(i).Object;
            if (!o.IsAlive || o.IsDestroyRequested || !o.ActiveInHierarchy) continue;
            var t = o.GetComponent<Targetter>();
            if (t != null && t.OnScreen && t.WorldObject != null && t.WorldObject.IsAlive) shown.Add(t);
        }
        if (TruckHook == null || !TruckHook.IsAlive) return shown;
        // A handful of markers: an insertion sort, stable and without garbage.
        var from = TruckHook.Placement.Position;
        for (int i = 1; i < shown.Count; i++)
        {
            var t = shown[i];
            float d = Vector3.DistanceSquared(t.WorldObject!.Placement.Position, from);
            int j = i - 1;
            for (; j >= 0 && Vector3.DistanceSquared(shown[j].WorldObject!.Placement.Position, from) > d; j--) shown[j + 1] = shown[j];
            shown[j + 1] = t;
        }
        return shown;
    }

    // Markers of an earlier search still being cleared away go at once, so the new search's
    // markers are the ones the clearing leaves.
    private void DropOldMarkers()
    {
        if (!clean || TreePoints == null) return;
        for (int i = 0; i < TreePoints.ChildCount; i++)
        {
            var old = TreePoints.GetChild(i).Object;
            old.SetActive(false);
            Engine.Destroy(old);
        }
        clean = false;
        TreePoints.Object.SetActive(true);
    }
}
