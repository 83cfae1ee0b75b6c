/*
 * Cycles through three phases while the level runs: a warm-up counted in timer, a wait for a level
 * pose that StoreTransform captures in memory, then a test each time savetimer reaches Hold.
 * TrySave writes the captured pose only once the truck has left it behind, and then the warm-up
 * starts over. Start decides what becomes of an earlier checkpoint: LoadPlayer puts it back on a
 * reload, otherwise its PPX key is dropped. PPX doubles as the marker that a checkpoint exists.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;

namespace Mirehaul.Game.Flow;

/// <summary>
/// Checkpoints of the truck: while driving it holds a snapshot taken when the truck stood level
/// and writes it once the truck has moved away; a reload of the level puts the truck back.
/// </summary>
public sealed class GameSaver : Component
{
    private const float WarmUp = 30f;
    private const float Hold = 15f;
    private const float MinimumMove = 5f;
    private const float LevelPitch = 7f;

    public Vector3 SavePos;
    public Vector3 SaveAngle;
    public SceneObject? Player;
    public float timer;
    /// <summary>
    /// Time since the snapshot was taken or last tested; it advances only while stored is true, and
    /// TrySave zeroes it whether or not it wrote.
    /// </summary>
    public float savetimer;
    public bool CanSave;
    public VLK_TruckTrailer[] myTrailers = [];
    public bool stored;
    /// <summary>
    /// These six arrays and names run in parallel: index i in each describes the same trailer.
    /// </summary>
    public float[] posx = [];
    public float[] posy = [];
    public float[] posz = [];
    public float[] rotx = [];
    public float[] roty = [];
    public float[] rotz = [];
    public string[] names = [];

    protected override void Start()
    {
        // Only a GameEngine that is present and disabled stops the start; with no Canvas or no
        // such component the pattern fails and the start goes on.
        if (Engine.Find("Canvas")?.GetComponent<GameEngine>() is { Enabled: false }) return; // a broken level goes back to the menu untouched
        Player = Engine.FindWithTag("Player");
        var store = Engine.Store;
        bool reload = store.HasKey(StoredKeys.CheckPoint);
        bool saved = store.HasKey(StoredKeys.PPX);
        if (reload && saved) LoadPlayer();
        else if (!reload && saved) store.DeleteKey(StoredKeys.PPX);
    }

    protected override void Tick()
    {
        // Developer shortcut: forgets the checkpoint; a player's stray key must not.
        if (Engine.DeveloperMode && Engine.Input.KeyDown(Key.R)) Engine.Store.DeleteKey(StoredKeys.PPX);
        float dt = Engine.Time.DeltaTime;
        if (timer < WarmUp)
        {
            timer += dt;
            return;
        }
        if (stored)
        {
            if (savetimer < Hold) savetimer += dt;
            else TrySave();
            return;
        }
        float a = TruckOrFault().Placement.LocalEulerAngles.X;
        // Angles just below level read as just under 360, so two ranges are tested: 5 and 357
        // pass, 10 and 350 do not.
        CanSave = (a > 0f && a < LevelPitch) || (a > 360f - LevelPitch && a < 360f);
        StoreTransform();
    }

    public void StoreTransform()
    {
        if (!CanSave) return;
        var truck = TruckOrFault().Placement;
        SavePos = truck.Position;
        SaveAngle = truck.LocalEulerAngles;
        // Set before the trailers are looked at, so a truck without any still gets its checkpoint.
        stored = true;
        var trailers = truck.Object.GetComponentsInChildren<VLK_TruckTrailer>();
        if (trailers.Length == 0) return;
        int n = trailers.Length;
        myTrailers = trailers;
        names = new string[n];
        posx = new float[n]; posy = new float[n]; posz = new float[n];
        rotx = new float[n]; roty = new float[n]; rotz = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = myTrailers[i].Placement;
            names[i] = t.Object.Name;
            // Trailer poses are kept relative to their parent, while the truck's position is taken
            // in the world.
            var p = t.LocalPosition;
            var r = t.LocalEulerAngles;
            posx[i] = p.X; posy[i] = p.Y; posz[i] = p.Z;
            rotx[i] = r.X; roty[i] = r.Y; rotz[i] = r.Z;
        }
    }

    public void TrySave()
    {
        var truck = TruckOrFault();
        float d = Vector3.Distance(truck.Placement.Position, SavePos);
        // Moved 4 units, the snapshot is kept and tested again after another Hold; moved 6, it is
        // written. The pose written is the captured one, not where the truck is now.
        if (d > MinimumMove)
        {
            var store = Engine.Store;
            store.SetFloat(StoredKeys.PPX, SavePos.X);
            store.SetFloat(StoredKeys.PPY, SavePos.Y);
            store.SetFloat(StoredKeys.PPZ, SavePos.Z);
            store.SetFloat(StoredKeys.PRX, SaveAngle.X);
            store.SetFloat(StoredKeys.PRY, SaveAngle.Y);
            store.SetFloat(StoredKeys.PRZ, SaveAngle.Z);
            if (truck.GetComponentInChildren<VLK_TruckTrailer>() != null && names.Length > 0)
            {
                for (int i = 0; i < names.Length; i++)
                {
                    // The trailer's name is itself the key to its index, so loading does not
                    // depend on the order in which trailers are found. Names must differ from each
                    // other and from other stored keys.
                    store.SetInt(names[i], i);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TPX, i), posx[i]);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TPY, i), posy[i]);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TPZ, i), posz[i]);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TRX, i), rotx[i]);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TRY, i), roty[i]);
                    store.SetFloat(StoredKeys.Numbered(StoredKeys.TRZ, i), rotz[i]);
                }
            }
            stored = false;
            timer = 0f;
        }
        savetimer = 0f;
    }

    public void LoadPlayer()
    {
        var store = Engine.Store;
        Engine.Time.Scale = 0f;
        var truck = TruckOrFault().Placement;
        truck.Position = new Vector3(store.GetFloat(StoredKeys.PPX), store.GetFloat(StoredKeys.PPY), store.GetFloat(StoredKeys.PPZ));
        truck.LocalEulerAngles = new Vector3(store.GetFloat(StoredKeys.PRX), store.GetFloat(StoredKeys.PRY), store.GetFloat(StoredKeys.PRZ));
        foreach (var trailer in truck.Object.GetComponentsInChildren<VLK_TruckTrailer>())
        {
            string name = trailer.Object.Name;
            // A trailer with no entry under its name stays where the scene put it.
            if (!store.HasKey(name)) continue;
            int i = store.GetInt(name);
            trailer.Placement.LocalPosition = new Vector3(
                store.GetFloat(StoredKeys.Numbered(StoredKeys.TPX, i)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TPY, i)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TPZ, i)));
            trailer.Placement.LocalEulerAngles = new Vector3(
                store.GetFloat(StoredKeys.Numbered(StoredKeys.TRX, i)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TRY, i)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TRZ, i)));
        }
        // Uses up the reload request but leaves PPX, so the checkpoint remains for a later reload.
        store.DeleteKey(StoredKeys.CheckPoint);
        Engine.Time.Scale = 1f;
    }

    /// <summary>
    /// Covers both a Player that was not found and one no longer alive.
    /// </summary>
    private SceneObject TruckOrFault() =>
        Player is { IsAlive: true } p ? p : throw new InvalidOperationException("no truck tagged \"Player\" for the checkpoint");
}
