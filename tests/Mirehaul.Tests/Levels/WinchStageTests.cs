using System.Numerics;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Levels;

/// <summary>The bog stages: six-wheel drive alone does not get through; the bot's winch does.</summary>
public class WinchStageTests
{
    /// <summary>Every stage whose route crosses a bog, by the levels' own descriptions.</summary>
    public static TheoryData<int, int> BogStages() =>
        StageDrive.StagesWhere((d, stage) => d.mud.Any(m => m.bog && m.road == stage.road && m.at > stage.from && m.at < stage.to));

    [Fact]
    public void Every_level_has_a_bog_stage()
    {
        var levels = BogStages().Select(row => (int)row[0]).Distinct().ToArray();
        Assert.Equal([1, 2, 3], levels);
    }

    [Theory]
    [MemberData(nameof(BogStages))]
    public void Without_the_winch_the_bot_sits_in_the_bog(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var (bog, _) = Bog(engine);
        var truck = engine.FindWithTag("Player")!.Placement;
        var (state, _) = StageDrive.Drive(engine, 150f, useWinch: false);
        Assert.Equal(StageStatus.Playing, state);
        // Still in the bog, short of its far side.
        var local = bog.InverseTransformPoint(truck.Position);
        Assert.True(local.Z < 4f, $"the truck got {local.Z:F1} m past the bog's middle without the winch");
        Assert.Equal(WinchState.Free, engine.Find("Canvas")!.GetComponent<Hooker>()!.State);
    }

    [Theory]
    [MemberData(nameof(BogStages))]
    public void With_the_winch_the_bot_hooks_a_tree_ahead_and_finishes_the_stage(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var (bog, trees) = Bog(engine);
        var hooker = engine.Find("Canvas")!.GetComponent<Hooker>()!;
        var hooked = new HashSet<Vector3>();
        float mostPower = 0f;
        var (state, seconds) = StageDrive.Drive(engine, 240f, () =>
        {
            if (hooker.State != WinchState.Hooked) return;
            hooked.Add(Flat(hooker.Tree!.Position));
            mostPower = MathF.Max(mostPower, hooker.Power!.Value);
        });
        Assert.True(state == StageStatus.Passed, $"level {level} stage {stage}: {state} after {seconds:F0} s");
        Assert.NotEmpty(hooked);
        Assert.Equal(hooker.Power!.maxValue, mostPower);
        // Each tree it hooked stood beside the bog, ahead of where the truck sat.
        Assert.All(hooked, p => Assert.Contains(trees, t => Vector3.Distance(t, p) < 0.5f));
        Assert.All(hooked, p => Assert.True(bog.InverseTransformPoint(p).Z > 0f));
        Assert.Equal(WinchState.Free, hooker.State);
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);

    /// <summary>The bog patch the stage crosses and the trees standing within winch reach of it.</summary>
    private static (Placement Bog, Vector3[] Trees) Bog(Engine engine)
    {
        var route = StageRoute.Active(engine)!.waypoints;
        var bog = engine.FindAllWithTag("Wheel").Where(m => m.GetComponent<Mirehaul.Platform.Physics.MeshCollider>()!.Material!.Name == "BogMud")
            .MinBy(m => route.Min(w => Vector3.Distance(w, m.Placement.Position)))!.Placement;
        var trees = engine.FindAllWithTag("Tree").Select(t => Flat(t.Placement.Position))
            .Where(p => Vector3.Distance(p, Flat(bog.Position)) < 30f).ToArray();
        return (bog, trees);
    }
}
