/*
 * Checks when the HUD shows its full or its compact controls, and where they then lie. Most tests
 * store a choice before the HUD starts, feed it input and compare HudLayout.IsCompact or the
 * measured canvas bounds. The last one changes the choice through the options page of a running
 * level instead. Bounds and Press are shared by the tests and both work on the root canvas.
 */
using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Controls;

/// <summary>The HUD's full and compact sets of controls, by the stored choice and by the last input.</summary>
public sealed class HudLayoutTests
{
    private static readonly string[] Parts = ["SteeringWheel", "Left", "Right", "Brake", "Gas", "Handbrake", "Boost", "GearKnob", "TorqShift"];

    /// <summary>
    /// The choice is stored before the start, so the layout finds it there when it first sets up
    /// the controls.
    /// </summary>
    private static HudRig Hud(int choice) => new(beforeStart: h => h.Engine.Store.SetInt(StoredKeys.HudSize, choice));

    /// <summary>
    /// Forces a layout first, since bounds read after a resize could otherwise be stale. Inactive
    /// parts are left out, as the wheel and the left and right buttons belong to different steering
    /// methods.
    /// </summary>
    private static Dictionary<string, UiRect> Bounds(HudRig hud)
    {
        hud.Hud.GetComponentInParent<Canvas>()!.RootCanvas.LayoutNow();
        return Parts.Where(p => hud.Part(p).ActiveInHierarchy).ToDictionary(p => p, p => RectPlacement.For(hud.Part(p)).CanvasBounds);
    }

    /// <summary>
    /// Clicks through the real pointer path and not by calling the button, because the layout has
    /// to notice that the mouse was used. Each state gets its own frame, or the press would be gone
    /// before it was polled.
    /// </summary>
    private static void Press(HudRig hud, string part)
    {
        var canvas = hud.Hud.GetComponentInParent<Canvas>()!.RootCanvas;
        var at = canvas.CanvasToScreen(RectPlacement.For(hud.Part(part)).CanvasBounds.Center);
        hud.Input.SetPointer(at);
        hud.Input.SetPointerButton(0, true);
        hud.Step();
        hud.Input.SetPointerButton(0, false);
        hud.Step();
    }

    /// <summary>The compact set is the full one shrunk about the bottom corners: each control smaller and nearer its corner.</summary>
    [Fact]
    public void The_compact_set_is_smaller_and_nearer_the_bottom_corners()
    {
        Dictionary<string, UiRect> full, compact;
        float width;
        using (var hud = Hud(HudLayout.Full))
        {
            full = Bounds(hud);
            width = hud.Hud.GetComponentInParent<Canvas>()!.RootCanvas.Size.X;
            Assert.False(hud.Hud.GetComponent<HudLayout>()!.IsCompact);
        }
        using (var hud = Hud(HudLayout.Compact))
        {
            compact = Bounds(hud);
            Assert.True(hud.Hud.GetComponent<HudLayout>()!.IsCompact);
        }
        Assert.Equal(full.Keys.Order(), compact.Keys.Order());
        foreach (var (part, f) in full)
        {
            var c = compact[part];
            Assert.True(c.Width < 0.7f * f.Width && c.Height < 0.7f * f.Height, $"{part}: {c} against {f}");
            // Canvas y is zero at the bottom. With a width of 1000, a control centred at x = 100
            // is measured from (0, 0) and one at 900 from (1000, 0).
            var corner = new Vector2(f.Center.X < width / 2f ? 0f : width, 0f);
            Assert.True(Vector2.Distance(c.Center, corner) < 0.7f * Vector2.Distance(f.Center, corner), $"{part}: {c.Center} against {f.Center}");
        }
    }

    /// <summary>On "Auto" the set starts full size; keys or the gamepad bring the compact set; pressing a control with the mouse brings back the full one.</summary>
    [Fact]
    public void Auto_follows_the_last_input_used()
    {
        using var hud = Hud(HudLayout.Auto);
        var layout = hud.Hud.GetComponent<HudLayout>()!;
        Assert.False(layout.IsCompact);
        // The mouse leaves the set at full size; the bounds taken after this are the reference for
        // the rest of the test.
        Press(hud, "Gas");
        Assert.False(layout.IsCompact);
        var full = Bounds(hud);

        hud.Keys(true, Key.W);
        hud.Step();
        hud.Keys(false, Key.W);
        hud.Step();
        // The key is already up again, so the compact set depends on the last input used and not
        // on one being held.
        Assert.True(layout.IsCompact);
        Assert.True(Bounds(hud)["Gas"].Width < full["Gas"].Width);

        Press(hud, "Brake");
        Assert.False(layout.IsCompact);
        // One more frame after the switch, so that the controls are measured at rest.
        hud.Step();
        // Back to full size, every control is where it was: the brake's home has followed too.
        foreach (var (part, r) in Bounds(hud))
        {
            Assert.Equal(full[part].Center.X, r.Center.X, 2);
            Assert.Equal(full[part].Center.Y, r.Center.Y, 2);
        }

        hud.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        hud.Step();
        Assert.True(layout.IsCompact);
    }

    [Theory]
    [InlineData(HudLayout.Full, false)]
    [InlineData(HudLayout.Compact, true)]
    public void A_fixed_choice_holds_whatever_is_used(int choice, bool compact)
    {
        using var hud = Hud(choice);
        var layout = hud.Hud.GetComponent<HudLayout>()!;
        // Tries both kinds of input that would switch the set on "Auto": the mouse would bring the
        // full one, the key the compact one.
        Press(hud, "Gas");
        Assert.Equal(compact, layout.IsCompact);
        hud.Keys(true, Key.W);
        hud.Step();
        Assert.Equal(compact, layout.IsCompact);
    }

    [Fact]
    public void Changing_the_option_in_a_level_resizes_the_controls_at_once_and_is_stored()
    {
        using var engine = Levels.StageDrive.Load(1, 0);
        engine.RunFrame(Levels.StageDrive.Frame);
        var level = engine.Find("Canvas")!.GetComponent<Game.Flow.GameEngine>()!;
        var layout = engine.FindComponent<HudLayout>()!;
        // The options page is reached through the level's menu, so the menu is opened first; a few
        // frames follow before the page's selector is used.
        level.MenuToggle();
        level.OptionsTogge();
        for (int i = 0; i < 3; i++) engine.RunFrame(Levels.StageDrive.Frame);
        var choice = level.Options!.GetComponent<Options>()!.hudSize!;

        // Compact comes before full so that the second change has a real switch to make. A layout
        // that was full from the start and ignored the option would fail here.
        choice.Value = HudLayout.Compact;
        engine.RunFrame(Levels.StageDrive.Frame);
        Assert.Equal(HudLayout.Compact, engine.Store.GetInt(StoredKeys.HudSize));
        Assert.True(layout.IsCompact);

        choice.Value = HudLayout.Full;
        engine.RunFrame(Levels.StageDrive.Frame);
        Assert.Equal(HudLayout.Full, engine.Store.GetInt(StoredKeys.HudSize));
        Assert.False(layout.IsCompact);
    }
}
