using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Terrain;

public class WaterAndOverlayTests
{
    [Fact]
    public void Water_rises_only_inside_the_body_box_and_settles_back_once_the_body_is_out()
    {
        using var world = new MudWorld();
        // 10 x 10 m of water at y 0; the body box (2 x 1 x 4) reaches down to y -0.2.
        var water = world.Surface<VertexEditWater>("Pond", WheelMudder.WaterTag, Vector3.Zero, MudWorld.Grid(20, 0.5f), new Vector3(10f, 2f, 10f));
        var truck = world.Truck(new Vector3(3f, 0.3f, 0f), 0.5f);
        world.Run(0.4f);

        var surface = water.GetComponent<VertexEditWater>()!;
        var positions = surface.myMesh!.Positions;
        int inside = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            bool underBody = MathF.Abs(p.X - 3f) <= 1f && MathF.Abs(p.Z) <= 2f;
            Assert.Equal(underBody ? VertexEditWater.Lift : 0f, p.Y, 5);
            if (underBody) inside++;
        }
        Assert.Equal(45, inside);

        // Lifted vertices are no longer in the box; the lift does not pile up on itself.
        world.Run(0.6f);
        Assert.Equal(VertexEditWater.Lift, positions[10 * 21 + 16].Y, 5);

        // Out of the trigger the body still holds the water and the next pass flattens it.
        truck.Object.Placement.Position = new Vector3(3f, 5f, 0f);
        world.Run(0.4f);
        foreach (var p in surface.myMesh.Positions) Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void A_body_above_the_water_lifts_nothing()
    {
        using var world = new MudWorld();
        var water = world.Surface<VertexEditWater>("Pond", WheelMudder.WaterTag, Vector3.Zero, MudWorld.Grid(20, 0.5f), new Vector3(10f, 4f, 10f));
        world.Truck(new Vector3(0f, 1f, 0f), 0.5f);
        world.Run(0.5f);
        Assert.NotNull(world.Engine.Find("Truck")!.GetComponent<WheelMudder>()!.wtr);
        foreach (var p in water.GetComponent<VertexEditWater>()!.myMesh!.Positions) Assert.Equal(0f, p.Y);
    }

    private sealed class Overlay : IDisposable
    {
        public const float Frame = 0.02f;

        public Overlay()
        {
            Engine = new Engine();
            var canvas = Engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var rain = Engine.CreateObject("Rain", canvas.Placement);
            var template = Engine.CreateObject("Drop");
            template.AddComponent<Image>();
            template.AddComponent<DropScript>();
            template.SetActive(false);
            var splash = Engine.CreateObject("Splash", canvas.Placement).AddComponent<Image>();
            splash.fillAmount = 0f;
            Effects = canvas.AddComponent<WaterEffectEngine>();
            Effects.RainCanvas = rain.Placement;
            Effects.RainObj = template;
            Effects.MudSplash = splash;
            Effects.Density = 1f;
            Rain = rain.Placement;
        }

        public Engine Engine { get; }

        public WaterEffectEngine Effects { get; }

        public Placement Rain { get; }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) Engine.RunFrame(Frame);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Rain_makes_a_drop_at_once_then_one_every_zero_to_three_seconds_on_the_screen()
    {
        using var overlay = new Overlay();
        overlay.Effects.Water = true;
        overlay.Run(Overlay.Frame);
        Assert.Equal(1, overlay.Rain.ChildCount);
        Assert.InRange(overlay.Effects.Timer, 0f, 3f);

        overlay.Run(60f);
        // One drop per 1.5 s on average, each living at most 5 + 1.9 s: a dozen or so at a time.
        int drops = overlay.Rain.ChildCount;
        Assert.InRange(drops, 2, 12);
        for (int i = 0; i < drops; i++)
        {
            var p = overlay.Rain.GetChild(i).LocalPosition;
            Assert.InRange(p.X, -640f, 639f);
            Assert.InRange(p.Y, -360f, 359f);
        }

        // No new drops without rain; the ones there fade and go.
        overlay.Effects.Water = false;
        overlay.Run(8f);
        Assert.Equal(0, overlay.Rain.ChildCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)] // the levels' rain
    [InlineData(4f)]
    public void Rain_shows_faded_drops_again_and_allocates_nothing_once_started(float density)
    {
        using var overlay = new Overlay();
        overlay.Effects.Density = density;
        overlay.Effects.Water = true;
        overlay.Run(30f);
        int made = overlay.Engine.FindComponents<DropScript>(includeInactive: true).Length;
        // The quietest of three windows counts: the runtime may allocate once while it recompiles a hot method.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            overlay.Run(20f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        Assert.Equal(made, overlay.Engine.FindComponents<DropScript>(includeInactive: true).Length);
        Assert.InRange(overlay.Rain.ChildCount, 1, made);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(4f)]
    public void Rain_allocates_nothing_from_its_first_frame_on(float density)
    {
        // The first overlay in a process pays for the runtime's first calls; the later ones are
        // measured from their start on: the screen's list of drops must not grow as more of them
        // show. Each is a new engine, so a list that grows grows in every one; the least of three
        // leaves out a one-off of the process (a cache another test's collection emptied).
        long used = long.MaxValue;
        for (int play = 0; play < 4; play++)
        {
            using var overlay = new Overlay();
            overlay.Effects.Density = density;
            overlay.Effects.Water = true;
            overlay.Run(Overlay.Frame); // the start makes the spare drops
            long before = GC.GetAllocatedBytesForCurrentThread();
            overlay.Run(30f);
            if (play > 0) used = Math.Min(used, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_drop_shows_for_its_time_with_opacity_climbing_to_1_9_and_back_to_1_then_fades_as_long()
    {
        using var overlay = new Overlay();
        var drop = overlay.Engine.Instantiate(overlay.Effects.RainObj!);
        drop.SetActive(true);
        overlay.Run(Overlay.Frame);
        var script = drop.GetComponent<DropScript>()!;
        float visible = script.Timer + Overlay.Frame;
        Assert.Contains(visible, new[] { 3f, 4f, 5f });
        var s = drop.Placement.LocalScale;
        Assert.Equal(1.3f * s.Y, s.X, 4);
        Assert.InRange(s.Y, 0.8f, 1.4f);

        float peak = 0f;
        while (script.Timer > 0f)
        {
            overlay.Run(Overlay.Frame);
            peak = MathF.Max(peak, script.alpher);
        }
        // It may pass 1.9 by the last frame step before being set back.
        Assert.InRange(peak, 1.88f, 1.9f + Overlay.Frame);
        float fadeFrom = script.alpher;
        Assert.InRange(fadeFrom, 1f, 1.9f + Overlay.Frame);
        Assert.Equal(fadeFrom, drop.GetComponent<Image>()!.color.A, 5);
        overlay.Run(fadeFrom - 0.05f);
        Assert.True(drop.IsAlive);
        overlay.Run(0.1f);
        Assert.False(drop.IsAlive);
    }

    [Fact]
    public void The_mud_splash_darkens_over_ten_seconds_then_wipes_in_one_keeping_its_opacity_until_clear()
    {
        using var overlay = new Overlay();
        var fx = overlay.Effects;
        fx.Mud = fx.Muddy = true;
        fx.MudTimer = 5f;
        overlay.Run(4f);
        Assert.Equal(1f, fx.MudSplash!.fillAmount);
        Assert.Equal(0.4f, fx.mudAlpha, 2);
        Assert.Equal(fx.mudAlpha, fx.MudSplash.color.A);

        // The wheels left the mud a while ago: at 5 s the wipe starts.
        overlay.Run(1.5f);
        Assert.False(fx.Muddy);
        Assert.InRange(fx.MudSplash.fillAmount, 0.4f, 0.6f);
        Assert.Equal(0.5f, fx.mudAlpha, 2);

        // Back in mud during the wipe: full cover again at the opacity it had.
        fx.Muddy = true;
        fx.MudTimer = 5f;
        overlay.Run(Overlay.Frame);
        Assert.Equal(1f, fx.MudSplash.fillAmount);
        Assert.Equal(0.5f, fx.mudAlpha, 2);

        fx.Muddy = false;
        overlay.Run(0.9f);
        Assert.True(fx.Mud);
        Assert.Equal(0.5f, fx.mudAlpha, 2);
        overlay.Run(0.2f);
        Assert.False(fx.Mud);
        Assert.Equal(0f, fx.mudAlpha);
        Assert.Equal(0f, fx.MudSplash.fillAmount);
    }
}
