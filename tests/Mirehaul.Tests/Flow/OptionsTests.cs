/*
 * Builds a small menu scene around an options panel and checks what the panel shows when it opens
 * and what its controls store or apply when changed. Build registers the scene, lets the caller
 * seed the store and only then loads it, so stored values are in place before the panel is first
 * used. Rig carries the component and its panel object from the scene callback to the test. The
 * controls are wired through listeners, so setting a control's value in a test takes the same path
 * as a player's change.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Flow;

public sealed class OptionsTests
{
    private sealed class Rig
    {
        public Options Options = null!;
        public SceneObject Panel = null!;
    }

    /// <summary>An options panel wired as the scenes wire it; the panel starts hidden unless asked.</summary>
    private static (FlowWorld, Rig) Build(Action<FlowWorld>? before = null, bool open = false)
    {
        var world = new FlowWorld();
        var rig = new Rig();
        world.Scene("Menu", e =>
        {
            var canvas = e.CreateObject("Canvas");
            rig.Panel = e.CreateObject("Options", canvas.Placement);
            rig.Panel.SetActive(open);
            var o = rig.Options = rig.Panel.AddComponent<Options>();
            o.sens = e.CreateObject("Sens", rig.Panel.Placement).AddComponent<Slider>();
            o.sens.onValueChanged.AddListener(_ => o.ChangeSens());
            Dropdown List(string name, Action changed)
            {
                var d = e.CreateObject(name, rig.Panel.Placement).AddComponent<Dropdown>();
                d.options = ["A", "B", "C", "D"];
                d.onValueChanged.AddListener(_ => changed());
                return d;
            }
            o.quality = List("Quality", o.ChangeQuality);
            o.volume = List("Volume", o.ChangeVolume);
            o.vibration = List("Vibration", o.ChangeVibration);
            // Index 3 differs from the 1 that Defaults stores, so reading 1 later proves that the
            // panel set it. It is set silently because the listener is already attached and would
            // call ChangeVibration.
            o.vibration.SetValueWithoutNotify(3);
            o.Methods = new Toggle[3];
            for (int i = 0; i < 3; i++)
            {
                // The listener runs long after the loop, when i has reached 3. Without its own
                // copy each toggle would report method 3, one past the last index.
                int y = i;
                var t = o.Methods[i] = e.CreateObject("Method" + i, rig.Panel.Placement).AddComponent<Toggle>();
                // Toggles start locked with the first one on, so the opening test can see the
                // panel both unlock them and move the choice to another one.
                t.interactable = false;
                t.SetIsOnWithoutNotify(i == 0);
                t.onValueChanged.AddListener(_ => o.Methoder(y));
            }
        });
        before?.Invoke(world);
        world.Load("Menu");
        return (world, rig);
    }

    /// <summary>
    /// The stored quality (1) and the engine's level (3) disagree on purpose, so a test can tell
    /// which of the two the dropdown shows.
    /// </summary>
    private static void Defaults(FlowWorld w)
    {
        w.Store.SetInt("Vlm", 0);
        w.Store.SetInt("Vbr", 1);
        w.Store.SetInt("Steer", 2);
        w.Store.SetFloat("Sens", 0.7f);
        w.Store.SetInt("Qlty", 1);
        QualitySettings.Of(w.Engine).Level = 3;
    }

    [Fact]
    public void Opening_the_panel_shows_the_settings_and_stores_or_applies_nothing()
    {
        var (world, rig) = Build(Defaults);
        using var _ = world;
        // Saves the seeded keys first, so that Changed at the end can only come from opening the
        // panel.
        world.Store.Flush();
        rig.Panel.SetActive(true);
        world.Step();
        var o = rig.Options;
        Assert.Equal(0.7f, o.sens!.Value);
        Assert.Equal(3, o.quality!.Value); // the engine's level, not the stored key
        Assert.Equal(0, o.volume!.Value);
        Assert.Equal(1, o.vibration!.Value);
        Assert.Equal([false, false, true], o.Methods.Select(t => t.IsOn));
        Assert.False(world.Store.Changed);
        Assert.Equal(1, world.Store.GetInt("Qlty"));
        Assert.Equal(3, QualitySettings.Of(world.Engine).Level);
        Assert.False(AudioSystem.Of(world.Engine).Paused);
        Assert.True(o.quality.interactable);
        Assert.All(o.Methods, t => Assert.True(t.interactable));
    }

    [Fact]
    public void Sound_index_one_pauses_all_audio_at_once_and_zero_resumes_it()
    {
        var (world, rig) = Build(Defaults, open: true);
        using var _ = world;
        world.Step();
        // Setting Value fires the listener, which calls ChangeVolume. No frame runs before the
        // asserts, so the pause has to happen inside that call.
        rig.Options.volume!.Value = 1;
        Assert.True(AudioSystem.Of(world.Engine).Paused);
        Assert.Equal(1, world.Store.GetInt("Vlm"));
        rig.Options.volume.Value = 0;
        Assert.False(AudioSystem.Of(world.Engine).Paused);
    }

    [Fact]
    public void Quality_and_vibration_are_stored_and_quality_applied()
    {
        var (world, rig) = Build(Defaults, open: true);
        using var _ = world;
        world.Step();
        rig.Options.quality!.Value = 0;
        rig.Options.vibration!.Value = 0;
        rig.Options.sens!.Value = 0.25f;
        Assert.Equal(0, world.Store.GetInt("Qlty"));
        Assert.Equal(0, QualitySettings.Of(world.Engine).Level);
        Assert.Equal(0, world.Store.GetInt("Vbr"));
        Assert.Equal(0.25f, world.Store.GetFloat("Sens"));
    }

    [Fact]
    public void Choosing_a_steering_method_switches_the_others_off_and_stores_it_once()
    {
        // Steer is overwritten after Defaults has set it to 2, so that switching on toggle 2 is a
        // real change from method 0.
        var (world, rig) = Build(w => { Defaults(w); w.Store.SetInt("Steer", 0); }, open: true);
        using var _ = world;
        world.Step();
        int writes = 0;
        var toggles = rig.Options.Methods;
        // Counts how often toggle 2 reports being switched on. Switching the others off fires
        // their listeners too, and that must not come back round to this one.
        toggles[2].onValueChanged.AddListener(on => { if (on) writes++; });
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal(2, world.Store.GetInt("Steer"));
        Assert.Equal(1, writes);
        toggles[2].IsOn = false; // switching off is no choice
        Assert.Equal(2, world.Store.GetInt("Steer"));
    }
}
