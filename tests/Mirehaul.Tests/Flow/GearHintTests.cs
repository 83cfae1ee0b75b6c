/*
 * Loads level 1 at stage 0 and checks that the truck's gear hint is handed the level's own start
 * and end placements, then that the activated hint moves along that line.
 */
using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Flow;

public sealed class GearHintTests
{
    [Fact]
    public void A_level_hands_the_truck_a_gear_hint_that_slides_from_the_knob_s_start_to_its_end()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(StageDrive.Frame);
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        var hint = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!.DikkatHandle!;
        var slide = hint.GetComponent<ImlecKaydirici>()!;
        Assert.Same(level.GearStartPos!.Placement, slide.StartPoint);
        Assert.Same(level.GearEndPos!.Placement, slide.TargetPoint);

        hint.SetActive(true);
        var start = slide.StartPoint!.Position;
        var end = slide.TargetPoint!.Position;
        // With the clock advanced by two frames, the hint must be at least one unit nearer the end
        // than the start point is, so a hint left standing at its start fails.
        engine.RunFrame(StageDrive.Frame);
        engine.RunFrame(StageDrive.Frame);
        float before = Vector3.Distance(start, end);
        float now = Vector3.Distance(hint.Placement.Position, end);
        Assert.InRange(now, 0f, before - 1f);
    }
}
