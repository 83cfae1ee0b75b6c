/*
 * Checks how GameSaver takes, writes, restores and forgets a checkpoint, using small scenes built
 * by code in a FlowWorld. StartLevel builds a truck with two chained trailers and a saver, and
 * lets a test fill the store before the scene loads. Saving goes in two steps: a snapshot is held
 * in memory after about 30 seconds and reaches the store about 15 seconds later if the truck has
 * moved far enough. Restoring depends on two stored keys: StoredKeys.CheckPoint asks for it, and
 * PPX marks that a checkpoint exists.
 */
using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;

namespace Mirehaul.Tests.Flow;

public sealed class CheckpointTests
{
    /// <summary>
    /// Filled by the scene builder while the scene loads, so its fields are null until world.Load
    /// has run.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject Truck = null!;
        public SceneObject TrailerA = null!;
        public SceneObject TrailerB = null!;
        public GameSaver Saver = null!;
    }

    /// <summary>
    /// The default pitch of 2 degrees matters: a pitch of exactly 0 does not count as level, so no
    /// snapshot would be taken. The before callback runs ahead of the load, because the saver acts
    /// on the stored keys when the level starts.
    /// </summary>
    private static (FlowWorld, Rig) StartLevel(float pitch = 2f, bool developer = false, Action<FlowWorld>? before = null)
    {
        var world = new FlowWorld(developer);
        var rig = new Rig();
        world.Scene("Level1", e =>
        {
            rig.Truck = e.CreateObject("Truck");
            rig.Truck.Tag = "Player";
            rig.Truck.Placement.Position = new Vector3(10f, 1f, 20f);
            rig.Truck.Placement.LocalEulerAngles = new Vector3(pitch, 90f, 0f);
            rig.TrailerA = e.CreateObject("TrailerA", rig.Truck.Placement);
            rig.TrailerA.AddComponent<VLK_TruckTrailer>();
            rig.TrailerA.Placement.LocalPosition = new Vector3(0f, 0f, -6f);
            // TrailerB hangs under TrailerA, not under the truck, so its local position is
            // relative to the trailer ahead of it.
            rig.TrailerB = e.CreateObject("TrailerB", rig.TrailerA.Placement);
            rig.TrailerB.AddComponent<VLK_TruckTrailer>();
            rig.TrailerB.Placement.LocalPosition = new Vector3(0f, 0f, -5f);
            rig.Saver = e.CreateObject("Saver").AddComponent<GameSaver>();
        });
        before?.Invoke(world);
        world.Load("Level1");
        return (world, rig);
    }

    [Fact]
    public void A_level_snapshot_after_the_warm_up_is_written_once_the_truck_has_moved_away()
    {
        var (world, rig) = StartLevel();
        // Here the underscore is a real local variable, not a discard, so the engine is disposed
        // when the test ends.
        using var _ = world;
        // The snapshot is due at 30 seconds: 29.8 falls just short, and the further 0.4 brings the
        // total to 30.2.
        world.StepSeconds(29.8f);
        Assert.False(rig.Saver.stored);
        world.StepSeconds(0.4f);
        Assert.True(rig.Saver.stored);
        Assert.Equal(new Vector3(10f, 1f, 20f), rig.Saver.SavePos);
        Assert.Equal(["TrailerA", "TrailerB"], rig.Saver.names);
        Assert.Equal(-6f, rig.Saver.posz[0], 4);

        // Truck and trailer move after the snapshot. The 6 units along X are enough to allow the
        // write, while the stored values must still be those of the snapshot, such as 10 for PPX.
        rig.Truck.Placement.Position = new Vector3(16f, 1f, 20f);
        rig.TrailerA.Placement.LocalPosition = new Vector3(1f, 0f, -6f);
        world.StepSeconds(14.8f);
        Assert.False(world.Store.HasKey("PPX"));
        world.StepSeconds(0.4f);
        Assert.Equal(10f, world.Store.GetFloat("PPX"));
        Assert.Equal(1f, world.Store.GetFloat("PPY"));
        Assert.Equal(20f, world.Store.GetFloat("PPZ"));
        Assert.Equal(2f, world.Store.GetFloat("PRX"), 3);
        Assert.Equal(90f, world.Store.GetFloat("PRY"), 3);
        // A trailer's name is stored as a key holding its index, and that index ends its position
        // keys: TrailerB gives 1, so its local Z of -5 is under TPZ1.
        Assert.Equal(0, world.Store.GetInt("TrailerA"));
        Assert.Equal(1, world.Store.GetInt("TrailerB"));
        Assert.Equal(0f, world.Store.GetFloat("TPX0")); // the snapshot's place, not the later one
        Assert.Equal(-5f, world.Store.GetFloat("TPZ1"), 4);
        // Writing uses up the snapshot and restarts the timer, so the next one needs a full
        // warm-up again.
        Assert.False(rig.Saver.stored);
        Assert.InRange(rig.Saver.timer, 0f, 0.4f); // warming up again
    }

    [Fact]
    public void A_truck_stuck_near_its_snapshot_keeps_the_old_checkpoint_and_is_tried_again_every_15_seconds()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        world.StepSeconds(30.2f);
        // The snapshot was taken at X 10, so 14.9 is 4.9 units away and too near, while 15.1 below
        // is 5.1 units away and far enough.
        rig.Truck.Placement.Position = new Vector3(14.9f, 1f, 20f); // 4.9 units
        world.StepSeconds(15.2f);
        Assert.False(world.Store.HasKey("PPX"));
        Assert.True(rig.Saver.stored);
        rig.Truck.Placement.Position = new Vector3(15.1f, 1f, 20f);
        // Moving far enough does not trigger a write at once. The refused try came at about 45
        // seconds, so the next is due at about 60: 30.2 + 15.2 + 14.6 only just reaches that, and
        // the last 0.6 passes it.
        world.StepSeconds(14.6f);
        Assert.False(world.Store.HasKey("PPX"));
        world.StepSeconds(0.6f);
        Assert.True(world.Store.HasKey("PPX"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    [InlineData(6.9f, true)]
    [InlineData(7f, false)]
    [InlineData(353f, false)]
    [InlineData(359.5f, true)]
    [InlineData(30f, false)]
    public void Only_a_truck_pitched_strictly_inside_seven_degrees_is_level(float pitch, bool level)
    {
        // Angles wrap at 360, so 359.5 is a pitch of -0.5 and level, while 353 is -7 and lies on
        // the excluded limit. Exactly 0 is refused as well.
        var (world, rig) = StartLevel(pitch);
        using var _ = world;
        world.StepSeconds(30.2f);
        Assert.Equal(level, rig.Saver.CanSave);
        Assert.Equal(level, rig.Saver.stored);
    }

    /// <summary>
    /// Stores a checkpoint by hand, for TrailerB alone at index 0, so a test can see that a trailer
    /// without a key stays put. The reload flag decides whether the next load restores the
    /// checkpoint or forgets it.
    /// </summary>
    private static void Checkpoint(FlowWorld world, bool reload)
    {
        var s = world.Store;
        s.SetFloat("PPX", 50f); s.SetFloat("PPY", 2f); s.SetFloat("PPZ", -30f);
        s.SetFloat("PRX", 1f); s.SetFloat("PRY", 180f); s.SetFloat("PRZ", 3f);
        s.SetInt("TrailerB", 0);
        s.SetFloat("TPX0", 0.5f); s.SetFloat("TPY0", 0.25f); s.SetFloat("TPZ0", -7f);
        s.SetFloat("TRX0", 0f); s.SetFloat("TRY0", 10f); s.SetFloat("TRZ0", 0f);
        if (reload) s.SetInt(StoredKeys.CheckPoint, 1);
    }

    [Fact]
    public void A_reload_puts_truck_and_named_trailers_back_and_keeps_the_checkpoint()
    {
        var (world, rig) = StartLevel(before: w => Checkpoint(w, reload: true));
        using var _ = world;
        Assert.Equal(new Vector3(50f, 2f, -30f), rig.Truck.Placement.Position);
        var e = rig.Truck.Placement.LocalEulerAngles;
        Assert.Equal(1f, e.X, 3);
        Assert.Equal(180f, e.Y, 3);
        Assert.Equal(3f, e.Z, 3);
        Assert.Equal(new Vector3(0f, 0f, -6f), rig.TrailerA.Placement.LocalPosition); // no key: authored place
        Assert.Equal(new Vector3(0.5f, 0.25f, -7f), rig.TrailerB.Placement.LocalPosition);
        Assert.Equal(10f, rig.TrailerB.Placement.LocalEulerAngles.Y, 3);
        // The request is used up by the restore but the checkpoint stays, so a later reload can
        // return to it.
        Assert.False(world.Store.HasKey(StoredKeys.CheckPoint));
        Assert.True(world.Store.HasKey("PPX"));
        Assert.Equal(1f, world.Engine.Time.Scale);
    }

    [Fact]
    public void Reloading_twice_returns_to_the_same_placement()
    {
        var world = new FlowWorld();
        using var _ = world;
        SceneObject? truck = null;
        world.Scene("Level1", e =>
        {
            // The builder runs on every load and reassigns the captured variable, so after the
            // second load truck is the new scene's object, not the one that was moved away.
            truck = e.CreateObject("Truck");
            truck.Tag = "Player";
            e.CreateObject("Saver").AddComponent<GameSaver>();
        });
        Checkpoint(world, reload: true);
        world.Load("Level1");
        truck!.Placement.Position = new Vector3(99f, 0f, 0f);
        // The first load removed the request, so it has to be set again. Without it the second
        // load would forget the checkpoint.
        world.Store.SetInt(StoredKeys.CheckPoint, 1);
        world.Engine.Scenes.LoadNow("Level1");
        world.Step();
        Assert.Equal(new Vector3(50f, 2f, -30f), truck.Placement.Position);
    }

    [Fact]
    public void Entering_a_level_another_way_forgets_the_checkpoint_but_leaves_the_other_keys()
    {
        var (world, rig) = StartLevel(before: w => Checkpoint(w, reload: false));
        using var _ = world;
        // Removing PPX alone is enough to forget a checkpoint; the remaining keys are left behind
        // and are not applied to the truck.
        Assert.False(world.Store.HasKey("PPX"));
        Assert.True(world.Store.HasKey("PPY"));
        Assert.True(world.Store.HasKey("TrailerB"));
        Assert.Equal(new Vector3(10f, 1f, 20f), rig.Truck.Placement.Position);
    }

    [Fact]
    public void A_reload_asked_without_a_checkpoint_changes_nothing_and_stays_asked()
    {
        var (world, rig) = StartLevel(before: w => w.Store.SetInt(StoredKeys.CheckPoint, 1));
        using var _ = world;
        // With no PPX there is nothing to restore, and the request is not cleared either.
        Assert.True(world.Store.HasKey(StoredKeys.CheckPoint));
        Assert.Equal(new Vector3(10f, 1f, 20f), rig.Truck.Placement.Position);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_forget_key_works_only_for_developers(bool developer, bool kept)
    {
        var (world, _) = StartLevel(developer: developer);
        using var w = world;
        // Set after the load, because entering a level without a reload request would already have
        // removed it.
        world.Store.SetFloat("PPX", 1f);
        world.Engine.Input.SetKey(Key.R, true);
        world.Step();
        Assert.Equal(kept, world.Store.HasKey("PPX"));
    }
}
