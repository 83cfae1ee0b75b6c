/*
 * Runs the real Menu scene frame by frame and looks at the state it reaches. Menu installs the
 * engine, loads the scene and steps it a given number of frames; each test then finds its objects
 * by name or component and steps further. Results are read only after a frame has run, because the
 * pose and the main camera are compared as the engine leaves them. The test that calls Menu owns
 * the engine and disposes it.
 */
using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Cockpit;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Cockpit;

/// <summary>The main menu's backdrop: Ulvi by the truck, the crow and the camera mover.</summary>
public class MenuCharactersTests
{
    private static Engine Menu(int frames)
    {
        var e = StageDrive.Install();
        // LastError is passed as the message, so a scene that fails to load reports its reason
        // here and not as a null object later.
        Assert.True(e.Scenes.LoadNow("Menu"), e.Scenes.LastError);
        for (int i = 0; i < frames; i++) e.RunFrame(StageDrive.Frame);
        return e;
    }

    [Fact]
    public void Ulvi_rests_his_hand_and_turns_his_head_to_the_crow_once_it_has_landed()
    {
        using var e = Menu(60);
        var ulvi = e.Find("Ulvi")!;
        var ik = ulvi.GetComponent<UlviMenuIK>()!;
        Assert.Null(e.Find("Crow(Clone)"));
        Assert.Null(ik.lookObj);
        var animator = ulvi.GetComponent<Animator>()!;
        Assert.True(Vector3.Distance(animator.Bone("HandR")!.Position, ik.rightHandObj!.Placement.Position) < 0.002f);
        // After the first 60 frames there is no crow yet; these 420 more give it time to appear
        // and reach its perch.
        for (int i = 0; i < 60 * 7; i++) e.RunFrame(StageDrive.Frame);
        var crow = e.Find("Crow(Clone)");
        Assert.NotNull(crow);
        Assert.Same(crow, ik.lookObj);
        Assert.True(Vector3.Distance(crow!.Placement.Position, e.Find("CrowPerch")!.Placement.Position) < 0.01f, $"crow at {crow.Placement.Position}");
        var head = animator.Bone("Head")!;
        // The head is compared with the direction from the head to the crow, not with the crow's
        // position, since the angle depends on where the head stands.
        Assert.True(MathHelpers.Angle(head.Forward, crow.Placement.Position - head.Position) < 2f,
            $"head looks {head.Forward}, crow is {crow.Placement.Position - head.Position} away");
        Assert.Equal(0, e.FaultCount);
    }

    [Fact]
    public void The_menu_camera_steps_to_the_cab_camera_and_back()
    {
        using var e = Menu(5);
        var mover = e.FindComponent<CameraViewGamepLay>()!;
        var indoor = mover.Target[2]!;
        Assert.False(indoor.ActiveSelf);
        // Two calls before a single frame lead to the cab camera, Target[2]; the third call,
        // further down, leads back to the mover's own camera.
        mover.ExitMove();
        mover.ExitMove();
        e.RunFrame(StageDrive.Frame);
        Assert.Same(indoor.GetComponent<Mirehaul.Platform.Rendering.Camera>(), Mirehaul.Platform.Rendering.Camera.Main(e));
        mover.ExitMove();
        e.RunFrame(StageDrive.Frame);
        Assert.Same(mover.GetComponent<Mirehaul.Platform.Rendering.Camera>(), Mirehaul.Platform.Rendering.Camera.Main(e));
    }
}
