/*
 * Paints the game's sprites and the window icon into memory and checks properties of the pixels,
 * such as opacity, colour count and difference, rather than comparing them with stored pictures.
 * The sprite catalogue, Sprites.All, is the reference: the painters must match it name for name,
 * and it also supplies the names for the test that runs once per sprite. Some tests get their
 * pixels from the Pixels helper, while those about what lies under or around the painted area
 * prepare a bitmap of their own and call ArtPainter directly. The tests share no changing state,
 * so they can run in any order.
 */
using SkiaSharp;
using Stackwell.Desktop.Art;
using Stackwell.Game;

namespace Stackwell.Desktop.Tests.Art;

public class ArtPainterTests
{
    /// <summary>
    /// Built from the catalogue, so a sprite added there gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllNames() => new(Sprites.All.Select(s => s.Name));

    [Fact]
    public void The_painters_know_exactly_the_sprites_the_game_names()
    {
        var catalogue = Sprites.All.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        // The two sets are compared in both directions, so a failure lists the names at fault and
        // says which side lacks them.
        var unpainted = catalogue.Where(n => !ArtPainter.CanPaint(n)).ToList();
        var unnamed = ArtPainter.KnownNames.Where(n => !catalogue.Contains(n)).ToList();
        Assert.True(unpainted.Count == 0, "no painter (a placeholder in game): " + string.Join(", ", unpainted));
        Assert.True(unnamed.Count == 0, "painted but not in the catalogue: " + string.Join(", ", unnamed));
        // One past the block_plain_0 to block_plain_5 family, so a painter that accepted names by
        // prefix alone would fail here.
        Assert.False(ArtPainter.CanPaint("block_plain_6"));
    }

    [Fact]
    public void A_window_panel_is_solid_so_a_window_opened_over_another_hides_the_one_below()
    {
        // the settings window opens over the pause panel: the pause buttons must not show through it
        var (w, h) = Pixels.DefaultSize("ui_panel");
        var px = Pixels.Paint("ui_panel");
        // Samples every fourth pixel of the middle half in both directions, which leaves the
        // panel's edges and corners free to be transparent.
        for (int y = h / 4; y < 3 * h / 4; y += 4)
            for (int x = w / 4; x < 3 * w / 4; x += 4)
                Assert.Equal(255, px[y * w + x].Alpha);
        // The panel colour has an alpha of its own, so it must be full as well as the sprite's.
        Assert.Equal(1f, UiKit.PanelColor.A);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_sprite_paints_something_visible_and_stays_inside_its_area(string name)
    {
        var (w, h) = Pixels.DefaultSize(name);
        // Paint into a larger, pre-filled canvas: anything outside the area must be left untouched.
        var sentinel = new SKColor(10, 200, 30);
        // The spare 8 pixels lie to the right and below, so those are the sides where spilling is
        // caught; paint left of or above the origin falls off the bitmap.
        using var bmp = new SKBitmap(new SKImageInfo(w + 8, h + 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(sentinel);
        using (var canvas = new SKCanvas(bmp)) ArtPainter.Paint(name, canvas, w, h);

        var all = Pixels.Of(bmp, new SKRectI(0, 0, bmp.Width, bmp.Height));
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (x >= w || y >= h)
                    Assert.True(all[y * bmp.Width + x] == sentinel, $"{name} touched ({x},{y}) outside {w}x{h}");

        var inside = Pixels.Of(bmp, new SKRectI(0, 0, w, h));
        // The sentinel is itself opaque, so this proves something only because Paint clears the
        // area before drawing.
        Assert.Contains(inside, p => p.Alpha > 32);
        if (name != "white")
            Assert.True(inside.Distinct().Count() > 8, $"{name} is nearly one flat colour");
    }

    [Theory]
    [InlineData("block_plain_0", "block_plain_1", "block_plain_2", "block_plain_3", "block_plain_4", "block_plain_5")]
    [InlineData("char_head_0", "char_head_1", "char_head_2", "char_head_3")]
    [InlineData("char_body_0", "char_body_1", "char_body_2")]
    [InlineData("char_arm_0", "char_arm_1", "char_arm_2", "char_arm_3")]
    [InlineData("char_leg_0", "char_leg_1", "char_leg_2", "char_leg_3")]
    [InlineData("ui_btn_left", "ui_btn_right", "ui_btn_jump", "ui_btn_jump_left", "ui_btn_jump_right")]
    [InlineData("block_light", "block_light_cracked")]
    [InlineData("block_boom", "block_boom_lit")]
    [InlineData("block_battery", "block_battery_spent")]
    [InlineData("block_radio", "block_radio_on")]
    [InlineData("block_conveyor_left", "block_conveyor_right")]
    [InlineData("light_on", "light_off")]
    public void Sprites_of_one_family_are_clearly_different(params string[] names)
    {
        var painted = names.Select(n => Pixels.Paint(n)).ToArray();
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                // Pixels are paired by index, so the comparison is position by position only for
                // pictures of equal size; Zip stops at the shorter one.
                int differing = painted[i].Zip(painted[j]).Count(p => Pixels.Distance(p.First, p.Second) > 40);
                // More than a fiftieth of the pixels must differ: for a 96 by 96 picture, 9216 /
                // 50 gives 184, so at least 185.
                Assert.True(differing > painted[i].Length / 50,
                    $"{names[i]} and {names[j]} differ in only {differing} of {painted[i].Length} pixels");
            }
    }

    [Theory]
    [InlineData("particle_dust")]
    [InlineData("particle_smoke")]
    [InlineData("particle_debris")]
    public void Tinted_particles_are_neutral_grey(string name)
    {
        foreach (var p in Pixels.Paint(name).Where(p => p.Alpha > 0))
        {
            // Multiplying by alpha shrinks the gaps between channels: (200, 100, 100) at alpha 25
            // becomes about (20, 10, 10), which would pass as grey. Fully transparent pixels are
            // skipped because they have no colour to recover.
            var u = p.UnPremultiply();
            Assert.True(Math.Max(u.Red, Math.Max(u.Green, u.Blue)) - Math.Min(u.Red, Math.Min(u.Green, u.Blue)) <= 12,
                $"{name} has a coloured pixel {u}");
        }
    }

    [Theory]
    [InlineData("no_such_sprite", 40, 24)]
    [InlineData("", 8, 8)]
    public void Unknown_names_paint_a_magenta_and_black_checker(string name, int w, int h)
    {
        var px = Pixels.Paint(name, w, h);
        Assert.Contains(px, p => p == new SKColor(255, 0, 255));
        Assert.Contains(px, p => p == SKColors.Black);
        Assert.All(px, p => Assert.Equal(255, p.Alpha));
    }

    /// <summary>
    /// World sizes follow ppu, but the backdrop does not do so all the way: bg_sky is 288 by 512 at
    /// 32, or 9 by 16 units, yet 720 by 1280 at 96, which is 80 pixels per unit.
    /// </summary>
    [Theory]
    [InlineData("block_plain_0", 96, 96, 96)]
    [InlineData("bg_sky", 96, 720, 1280)]      // the backdrop at the density it is drawn at
    [InlineData("bg_hills_far_hc", 96, 720, 320)]
    [InlineData("bg_sky", 32, 288, 512)]
    [InlineData("crane_cable", 96, 10, 96)]
    [InlineData("block_plain_0", 32, 32, 32)]
    [InlineData("ui_btn_left", 32, 140, 140)] // pixel-sized UI ignores the world scale
    [InlineData("white", 1, 4, 4)]
    [InlineData("crane_cable", 1, 1, 1)]      // never rounds to zero
    public void Catalog_list_scales_world_sizes_but_not_pixel_sizes(string name, int ppu, int w, int h)
    {
        var list = ArtPainter.CatalogList(ppu);
        Assert.Equal(Sprites.All.Count, list.Count);
        // Single also fails when the name is listed twice.
        Assert.Equal((name, w, h), list.Single(s => s.Name == name));
    }

    [Fact]
    public void Painting_clears_whatever_was_under_the_area()
    {
        using var bmp = new SKBitmap(new SKImageInfo(20, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Red);
        using (var canvas = new SKCanvas(bmp)) ArtPainter.Paint("particle_dust", canvas, 20, 20);
        // Starts from opaque red, so a painter that only blended over the old pixels would leave
        // this corner opaque. It relies on the dust not reaching the corner.
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
    }
}

public class WindowIconTests
{
    [Fact]
    public void The_icon_is_a_painted_opaque_tile_with_clear_corners()
    {
        using var icon = Stackwell.Desktop.Window.WindowIcon.Paint();
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
        var colours = new HashSet<uint>();
        // Covers 24 by 24 points, 576 in all, and stays 8 pixels from the edges so the clear
        // corners are not sampled.
        for (int y = 8; y < 56; y += 2)
            for (int x = 8; x < 56; x += 2)
            {
                Assert.Equal(255, icon.GetPixel(x, y).Alpha);
                colours.Add((uint)icon.GetPixel(x, y));
            }
        Assert.True(colours.Count > 40, $"{colours.Count} colours: the blocks and the character are missing");
    }
}
