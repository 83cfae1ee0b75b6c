using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Winch;

/// <summary>
/// The winch on "Canvas": fixes the cable from the truck's hook point to a chosen tree and, while
/// hooked, pulls the truck toward the tree and the tree toward the truck with a force that grows
/// with the cable's length and the power slider. The cable lets go by itself when it gets shorter
/// than 3 or longer than 25 units, or when the tree leaves the 75-degree cone ahead of the hook.
/// </summary>
public sealed class Hooker : Component, IWinchHook
{
    public Placement? Hook;
    public Placement? Tree;
    public bool Connected;
    public float Force;
    public float Multipler;
    public Slider? Power;
    public RigidBody? Truck;
    public RigidBody? Trunk;
    public LineRenderer? myline;
    public AudioSource? myAudio;
    public AudioClip? engineSound;
    public SceneObject? Wrench;

    private Routine? attaching;

    bool IWinchHook.Connected => Connected;

    /// <summary>Free, attaching (the short delay after a tap) or hooked.</summary>
    public WinchState State => Connected ? WinchState.Hooked : attaching is { IsRunning: true } ? WinchState.Attaching : WinchState.Free;

    protected override void Start()
    {
        Hook = WinchRules.FindTagged(this, "HookPoint")?.Placement;
        if (Hook != null)
        {
            myAudio = Hook.Object.GetComponent<AudioSource>();
            if (myAudio != null)
            {
                myAudio.spatialBlend = 0f;
                myAudio.clip = engineSound;
            }
            Truck = Hook.Root.Object.GetComponent<RigidBody>();
        }
        myline = GetComponent<LineRenderer>();
        Wrench = Engine.Find("Wrench");
    }

    protected override void Tick()
    {
        Multipler = Power != null ? Power.Value : 0f;
        if (Connected) Pulling();
        if (!Connected) Loose();
    }

    // The pull is a steady force, so it is applied in every physics step with that step's length:
    // the same pull at any frame rate, and always from where the truck and tree are now.
    protected override void PhysicsTick()
    {
        if (!Connected || Hook == null || Tree == null || !Tree.Object.IsAlive) return;
        var hook = Hook.Position;
        var tree = Tree.Position;
        var pull = (tree - hook) * (Force * Multipler * Engine.Time.DeltaTime);
        if (!float.IsFinite(pull.X + pull.Y + pull.Z)) return;
        if (Truck != null && Truck.IsAlive) Truck.AddForceAtPosition(pull, hook, ForceMode.Force);
        if (Trunk != null && Trunk.IsAlive) Trunk.AddForceAtPosition(-pull, tree + Vector3.UnitY * WinchRules.TreePullHeight, ForceMode.Force);
    }

    private void Pulling()
    {
        if (Hook == null || Tree == null || !Tree.Object.IsAlive)
        {
            Release();
            return;
        }
        if (Wrench != null && !Wrench.ActiveInHierarchy) Wrench.SetActive(true);
        if (myAudio != null)
        {
            if (!myAudio.IsPlaying) myAudio.Play();
            myAudio.pitch = 1f + Multipler / 10f;
        }
        var hook = Hook.Position;
        var tree = Tree.Position;
        if (myline != null)
        {
            myline.SetPosition(0, hook);
            // Up the trunk as it leans, so a bending tree takes the cable with it.
            var wrap = new Vector3(0f, WinchRules.CableWrapHeight, 0f);
            myline.SetPosition(1, Trunk != null && Trunk.IsAlive ? Trunk.Placement.TransformPoint(wrap) : tree + wrap);
        }
        float d = Vector3.Distance(hook, tree);
        // A position that is no longer a number (a body thrown out of the world) lets go too.
        if (!(d >= WinchRules.ShortestCable && d <= WinchRules.LongestCable)) Release();
        if (WinchRules.AngleOff(Hook, tree) > WinchRules.Cone) Release();
    }

    private void Loose()
    {
        if (myline != null)
        {
            myline.SetPosition(0, Vector3.Zero);
            myline.SetPosition(1, Vector3.Zero);
        }
        if (Power != null && Power.Value != 0f) Power.Value = 0f;
        Multipler = 0f;
        if (Wrench != null && Wrench.ActiveSelf) Wrench.SetActive(false);
        if (myAudio != null && myAudio.IsPlaying) myAudio.Stop();
    }

    private void Release()
    {
        Connected = false;
        WinchRules.DriverHands(Engine)?.ReleaseCrank();
    }

    /// <summary>The marker's tap: the driver reaches for the crank, the view returns, the tree becomes movable and the cable is fixed after a short delay.</summary>
    public void ConnectMe(SceneObject? tre)
    {
        if (tre == null || !tre.IsAlive || Hook == null || State != WinchState.Free) return;
        var changer = GetComponent<TreeChanger>();
        var finder = GetComponent<TreeHookFinder>();
        if (changer == null || !changer.CanChange(tre)) return;
        WinchRules.DriverHands(Engine)?.HoldCrank();
        var camer = Engine.Find("Canvas")?.GetComponent<Camer>();
        if (camer != null)
        {
            camer.Target = null;
            camer.ActiveSelector(camer.lastState);
        }
        changer.ChangeTree(tre);
        if (finder?.TreePoints != null) finder.TreePoints.Object.SetActive(false);
        attaching = StartRoutine(wait());
    }

    public IEnumerator<Wait> wait()
    {
        yield return Wait.ForSeconds(WinchRules.AttachDelay);
        var changer = GetComponent<TreeChanger>();
        var finder = GetComponent<TreeHookFinder>();
        var brand = changer?.BrandTree;
        if (brand != null && brand.IsAlive)
        {
            Tree = brand.Placement;
            Trunk = Tree.ChildCount > 0 ? Tree.GetChild(0).Object.GetComponent<RigidBody>() : null;
            Connected = true;
        }
        if (finder != null)
        {
            finder.clean = true;
            finder.Searching = false;
        }
    }
}
