/*
 * Checks the cockpit HUD's pictures from two sides. Two tests build a HudRig and look at which
 * picture paths its Image, RawImage and RPMCanvas components hold. The other two read the RGBA
 * bytes that HudIcons.Picture returns, four per pixel in rows, and judge shape and contrast by
 * thresholds. HudIcons supplies the path prefix, the list of names and the square's side, so the
 * checks follow that list as it changes.
 */
using Mirehaul.Content.Ui;
using Mirehaul.Game.Cockpit;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Controls;

namespace Mirehaul.Tests.Cockpit;

public sealed class HudLookTests
{
    [Fact]
    public void Every_picture_the_HUD_names_is_one_of_the_drawn_icons_and_shows_something()
    {
        using var hud = new HudRig();
        // Inactive children are searched too, so a panel that is hidden at the start is still
        // checked. Components without a picture are dropped.
        var images = hud.Hud.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.sprite != null).ToList();
        var raw = hud.Hud.GetComponentsInChildren<RawImage>(includeInactive: true).Where(i => i.texture != null).ToList();
        Assert.NotEmpty(images);
        Assert.Equal(2, raw.Count);

        var paths = images.Select(i => i.sprite!).Concat(raw.Select(r => r.texture!)).Distinct();
        foreach (var path in paths)
        {
            Assert.StartsWith(HudIcons.Prefix, path);
            Assert.Contains(path[HudIcons.Prefix.Length..], HudIcons.Names);
            var sprite = hud.Engine.Assets.Load<Sprite>(path);
            Assert.NotNull(sprite);
            // A loaded sprite can be non-null and still be marked missing, so both are asserted.
            Assert.False(sprite!.IsMissing, path);
        }
    }

    [Fact]
    public void Each_drawn_icon_covers_part_of_its_square_and_leaves_a_clear_border()
    {
        int n = HudIcons.Size;
        foreach (var name in HudIcons.Names)
        {
            var rgba = HudIcons.Picture(name).Span;
            int covered = 0, border = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Alpha is the fourth byte of a pixel: with n = 64, x = 2 and y = 1 it sits at
                    // (64 + 2) * 4 + 3 = 267.
                    byte a = rgba[(y * n + x) * 4 + 3];
                    if (a > 128) covered++;
                    if ((x == 0 || y == 0 || x == n - 1 || y == n - 1) && a > 128) border++;
                }
            float share = covered / (float)(n * n);
            Assert.InRange(share, 0.05f, 0.8f);
            Assert.Equal(0, border);
        }
    }

    [Theory]
    [InlineData("steering_wheel")]
    [InlineData("pedal_gas")]
    [InlineData("pedal_brake")]
    [InlineData("knob")]
    [InlineData("boost")]
    public void A_control_drawn_over_the_world_has_a_dark_rim_round_its_light_face(string name)
    {
        // Walk a row through the middle from the left: clear, then dark rim, then the white face.
        int n = HudIcons.Size;
        var rgba = HudIcons.Picture(name).Span;
        int row = n / 2;
        int firstSeen = -1, face = -1;
        // The walk stops at the first face pixel, while firstSeen keeps the first pixel with alpha
        // above 100. If the row opens with white, both get the same x and the test below fails, as
        // it does when no face is found and face stays -1.
        for (int x = 0; x < n && face < 0; x++)
        {
            int i = (row * n + x) * 4;
            if (rgba[i + 3] > 100 && firstSeen < 0) firstSeen = x;
            if (rgba[i + 3] > 200 && rgba[i] > 230) face = x;
        }
        Assert.True(firstSeen >= 0 && face > firstSeen, $"{name}: no rim before the face (first {firstSeen}, face {face})");
        int rim = (row * n + firstSeen) * 4;
        Assert.True(rgba[rim] < 80, $"{name}: the rim is not dark ({rgba[rim]})");
        Assert.True(HudIcons.HasRim(name));
    }

    [Fact]
    public void Without_the_level_s_icons_the_dashboard_draws_its_own_and_says_so_once_each()
    {
        // The two texture names are replaced in beforeStart, so the dashboard already meets the
        // changed level when it starts.
        using var hud = new HudRig(beforeStart: h =>
        {
            var level = h.Truck.Canvas.GetComponent<Controls.GameEngine>()!;
            (level.FanTexture, level.TempTexture) = ("", "");
        });
        var dash = hud.Part("Dashboard").GetComponent<RPMCanvas>()!;

        Assert.Equal("textures/ui/thermometer", dash.temper!.texture);
        Assert.Equal("textures/ui/fan", dash.fano!.GetComponent<RawImage>()!.texture);
        // Single fails on no match as well as on two, so it proves both that the line was written
        // and that it was not repeated.
        Assert.Single(hud.Engine.Log.Recent, l => l.Contains("no FanTexture"));
        Assert.Single(hud.Engine.Log.Recent, l => l.Contains("no TempTexture"));
    }
}
