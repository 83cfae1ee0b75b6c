/*
 * Makes a stage of the first level fail in five ways and checks the cause shown on the failed
 * panel. Each case disturbs the player's truck once, by moving, rolling or overheating it, and
 * then runs frames until the level's own logic opens FailedObj. The general line and the specific
 * cause are separate texts, and both are checked.
 */
using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Flow;

/// <summary>The failed panel of a shipped level says what ended the stage, under its own line.</summary>
public sealed class FailCauseTests
{
    private const string Line = "The truck could not go on";

    [Theory]
    [InlineData("Fail (deep water)", "Too deep: the engine drowned")]
    [InlineData("Fail (drop)", "Fell: the truck went over the edge")]
    [InlineData("Fail (below the world)", "Fell: the truck went over the edge")]
    [InlineData("overheat", "Overheated: park to cool the engine")]
    [InlineData("on its side", "On its side: the truck rolled over")]
    public void The_failed_panel_names_the_fail_that_fired(string how, string cause)
    {
        // The level gets ten frames to start before its controller and truck are looked up and
        // disturbed.
        using var engine = StageDrive.Load(1, 0);
        Step(engine, 10);
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        var truck = engine.FindWithTag("Player")!;
        switch (how)
        {
            case "overheat":
                truck.GetComponent<VLK_CarControllerV3>()!.EngineHeat = VLK_CarControllerV3.HeatFailure + 50f;
                break;
            case "on its side":
                truck.Placement.Position += new Vector3(0f, 1.5f, 0f);
                // The quarter turn is multiplied on the right, so the truck rolls about its own Z
                // axis whatever way it faces.
                truck.Placement.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            default:
                // In the remaining cases the name is that of a scene object, and the truck is put
                // at its position.
                truck.Placement.Position = engine.Find(how)!.Placement.Position;
                break;
        }
        // Stops at the first frame that shows the panel, or after 60 * 12 = 720 frames. In the
        // latter case the assert below reports which case did not fail.
        for (int i = 0; i < 60 * 12 && !level.FailedObj!.ActiveInHierarchy; i++) Step(engine, 1);

        Assert.True(level.FailedObj!.ActiveInHierarchy, $"{how}: the stage did not fail");
        Assert.Contains(Line, level.FailedObj.Placement.Find("Sub")!.Object.GetComponent<Platform.Ui.Text>()!.text);
        Assert.Equal(cause, level.failCause!.text);
        Assert.True(level.failCause.Object.ActiveInHierarchy);
        Assert.Equal(0, engine.FaultCount);
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(StageDrive.Frame);
    }
}
