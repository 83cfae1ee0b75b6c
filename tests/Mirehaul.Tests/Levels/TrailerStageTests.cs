using System.Numerics;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Levels;

/// <summary>The stages that haul a trailer: the truck tows it from the start to the finish, and a checkpoint puts it back behind the truck.</summary>
public class TrailerStageTests
{
    /// <summary>Every stage whose description says it hauls the trailer.</summary>
    public static TheoryData<int, int> TrailerStages() => StageDrive.StagesWhere((_, stage) => stage.trailer);

    [Fact]
    public void The_dry_hills_and_the_snow_pass_each_have_a_trailer_stage()
    {
        var levels = TrailerStages().Select(row => (int)row[0]).Distinct().ToArray();
        Assert.Equal([2, 3], levels);
    }

    [Theory]
    [MemberData(nameof(TrailerStages))]
    public void The_truck_hauls_the_trailer_on_its_hook_from_the_start_to_the_finish(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var hitch = new Hitch(engine);
        Assert.True(hitch.Gap() < 0.05f, $"the drawbar eye starts {hitch.Gap():F2} m off the hook");
        float worstGap = 0f;
        var (state, seconds) = StageDrive.Drive(engine, 240f, () => worstGap = MathF.Max(worstGap, hitch.Gap()));
        Assert.True(state == StageStatus.Passed, $"level {level} stage {stage}: {state} after {seconds:F0} s");
        Assert.True(worstGap < 0.5f, $"the drawbar eye came {worstGap:F2} m off the hook");
        // Still behind the truck at the finish, not left at the start.
        Assert.InRange(hitch.Behind(), 5f, 9f);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void A_stage_that_hauls_nothing_drives_the_truck_alone(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        engine.RunFrame(StageDrive.Frame);
        Assert.Empty(engine.FindComponents<VLK_TruckTrailer>(includeInactive: true));
        Assert.DoesNotContain(engine.FindComponents<HingeJoint>(includeInactive: true), j => j.ConnectedBody?.Object.CompareTag("Player") == true);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [MemberData(nameof(TrailerStages))]
    public void A_checkpoint_on_a_trailer_stage_puts_the_trailer_back_on_the_hook_and_the_stage_goes_on(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var store = engine.Store;
        var hook = new Hitch(engine).Hook;
        // Driven until a checkpoint is written (after the saver's warm-up, once the truck moved on from its snapshot).
        engine.CreateObject("Bot").AddComponent<StageBot>();
        for (int i = 0; i < 120 * 60 && !store.HasKey(StoredKeys.PPX); i++) engine.RunFrame(StageDrive.Frame);
        Assert.True(store.HasKey(StoredKeys.PPX));
        Assert.Equal(StageStatus.Playing, StageStatus.Of(engine, engine.Find("Canvas")!.GetComponent<GameEngine>()));
        var saved = new Vector3(store.GetFloat(StoredKeys.PPX), store.GetFloat(StoredKeys.PPY), store.GetFloat(StoredKeys.PPZ));
        int slot = store.GetInt("Trailer");
        var hooked = new Vector3(store.GetFloat(StoredKeys.Numbered(StoredKeys.TPX, slot)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TPY, slot)), store.GetFloat(StoredKeys.Numbered(StoredKeys.TPZ, slot)));
        var start = StageRoute.Active(engine)!.waypoints[0];
        Assert.True(Vector3.Distance(saved, start) > 20f, $"the checkpoint {saved} is {Vector3.Distance(saved, start):F0} m from the start");

        store.SetInt(StoredKeys.CheckPoint, 1);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        engine.RunFrame(StageDrive.Frame);
        var truck = engine.FindWithTag("Player")!.Placement;
        var trailer = truck.Object.GetComponentInChildren<VLK_TruckTrailer>()!.Placement;
        Assert.True(Vector3.Distance(saved, truck.Position) < 0.5f, $"truck at {truck.Position}, checkpoint {saved}");
        Assert.True(Vector3.Distance(hooked, trailer.LocalPosition) < 0.5f, $"trailer at {trailer.LocalPosition} under the truck, checkpoint {hooked}");
        // Settled there, it is still on the hook and the bot drives on to the finish.
        for (int i = 0; i < 120; i++) engine.RunFrame(StageDrive.Frame);
        var hitch = new Hitch(engine, hook);
        Assert.True(Vector3.Distance(saved, truck.Position) < 3f, $"truck at {truck.Position} after settling, checkpoint {saved}");
        Assert.True(hitch.Gap() < 0.1f, $"the drawbar eye is {hitch.Gap():F2} m off the hook");
        var (after, seconds) = StageDrive.Drive(engine, 240f);
        Assert.True(after == StageStatus.Passed, $"from the checkpoint: {after} after {seconds:F0} s");
    }

    /// <summary>The drawbar eye of the scene's trailer against the truck's hook.</summary>
    private sealed class Hitch
    {
        private readonly Placement truck, trailer;
        private readonly Vector3 eye;

        /// <summary>The hook on the truck, where the eye sits in a freshly loaded stage unless given.</summary>
        public Hitch(Engine engine, Vector3? hook = null)
        {
            truck = engine.FindWithTag("Player")!.Placement;
            var t = truck.Object.GetComponentInChildren<VLK_TruckTrailer>()!;
            trailer = t.Placement;
            eye = t.GetComponent<HingeJoint>()!.Anchor;
            Hook = hook ?? truck.InverseTransformPoint(trailer.TransformPoint(eye));
        }

        /// <summary>The hook in the truck's frame.</summary>
        public Vector3 Hook { get; }

        public float Gap() => Vector3.Distance(trailer.TransformPoint(eye), truck.TransformPoint(Hook));

        public float Behind() => -Vector3.Dot(truck.Forward, trailer.Position - truck.Position);
    }
}
