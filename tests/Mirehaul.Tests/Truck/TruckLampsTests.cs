/*
 * Loads a level through StageDrive and checks the emission and colour of the truck's lamp
 * materials at rest, under braking and in reverse. Braking goes through the on-screen Brake
 * widget, while reverse is set straight on the controller. After each change a few frames must run
 * before the lamps are read.
 */
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Truck;

/// <summary>The shipped truck's rear lamps in a shipped level: red tail lamps brighter on the brake, white reversing lamps in reverse.</summary>
public sealed class TruckLampsTests
{
    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(StageDrive.Frame);
    }

    [Fact]
    public void The_tail_lamps_are_red_and_light_up_on_the_brake_and_the_reversing_lamps_in_reverse()
    {
        using var engine = StageDrive.Load(1, 0);
        Step(engine, 5);
        var truck = engine.FindWithTag("Player")!;
        var lamps = truck.GetComponent<TruckLamps>()!;
        var body = lamps.lamps!;
        // The material is looked up again at each call, so every check sees the one the renderer
        // uses at that moment, even if it has been swapped.
        Material Tail() => body.MaterialFor(lamps.tailSubMesh)!;
        Material Reversing() => body.MaterialFor(lamps.reversingSubMesh)!;

        // The resting colour and glow are the baseline: braking must exceed both, and releasing
        // must bring back exactly this colour.
        var idle = Tail().Color;
        Assert.True(idle.R > 2f * idle.G && idle.R > 2f * idle.B, $"tail lamp {idle} is not red");
        float idleGlow = Tail().GetFloat("_Emission");
        Assert.Equal(0f, Reversing().GetFloat("_Emission"));

        var ui = UiSystem.Of(engine);
        var brake = engine.Find("Brake")!;
        Assert.True(ui.PressWidget(brake));
        Step(engine, 3);
        Assert.True(lamps.Braking);
        Assert.True(Tail().Color.R > idle.R && Tail().GetFloat("_Emission") > idleGlow);
        Assert.True(Tail().Color.R > 2f * Tail().Color.G);
        ui.ReleaseWidget(brake);
        Step(engine, 3);
        Assert.False(lamps.Braking);
        Assert.Equal(idle, Tail().Color);

        // No other renderer shares the lit copy.
        Assert.DoesNotContain(engine.FindComponents<MeshRenderer>(), r => r != body && Array.IndexOf(r.sharedMaterials, Tail()) >= 0);

        // The flag is set without moving the gear knob, so this covers only the way from the
        // controller's state to the lamps.
        truck.GetComponent<VLK_CarControllerV3>()!.reversele = true;
        Step(engine, 2);
        Assert.True(lamps.Reversing);
        var white = Reversing().Color;
        Assert.True(white.R > 0.9f && white.G > 0.9f && white.B > 0.9f && Reversing().GetFloat("_Emission") > 0.5f);
    }
}
