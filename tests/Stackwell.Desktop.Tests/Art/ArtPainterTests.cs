using SkiaSharp;
using Stackwell.Desktop.Art;

namespace Stackwell.Desktop.Tests.Art;

public class ArtPainterTests
{
    // The names the renderer asks for; a missing one would show as a placeholder in game.
    private static readonly string[] RequiredNames =
    [
        "block_plain_0", "block_plain_1", "block_plain_2", "block_plain_3", "block_plain_4", "block_plain_5",
        "block_heavy", "block_light", "block_light_cracked", "block_boom", "block_boom_lit", "block_coin",
        "block_conveyor_left", "block_conveyor_right", "block_battery", "block_battery_spent", "block_radio",
        "block_radio_on", "block_character", "block_drone", "coin", "drone",
        "well_wall", "well_floor", "well_back", "bg_sky", "bg_hills_far", "bg_hills_near", "bg_cloud",
        "belt", "belt_roller", "light_on", "light_off",
        "crane_trolley", "crane_cable", "crane_hook", "crane_rail", "crane_wheel", "clear_flash",
        "char_head_0", "char_head_1", "char_head_2", "char_head_3", "char_body_0", "char_body_1", "char_body_2",
        "char_arm_0", "char_arm_1", "char_arm_2", "char_arm_3", "char_leg_0", "char_leg_1", "char_leg_2", "char_leg_3",
        "char_shadow", "particle_dust", "particle_spark", "particle_debris", "particle_smoke",
        "ui_btn_left", "ui_btn_right", "ui_btn_jump", "ui_btn_jump_left", "ui_btn_jump_right",
        "ui_coin", "ui_panel", "ui_pause", "ui_button", "white",
        "shop_battery_radio", "shop_pedestal", "ui_gear", "ui_trophy",
    ];

    public static TheoryData<string> AllNames() => new(ArtPainter.KnownNames);

    [Fact]
    public void Every_required_name_is_known_and_has_a_default_size()
    {
        Assert.Equal(RequiredNames.OrderBy(n => n, StringComparer.Ordinal), ArtPainter.KnownNames);
        Assert.Equal(ArtPainter.KnownNames.Order(StringComparer.Ordinal), ArtPainter.DefaultSizes.Keys.Order(StringComparer.Ordinal));
        Assert.All(ArtPainter.KnownNames, n => Assert.True(ArtPainter.CanPaint(n)));
        Assert.False(ArtPainter.CanPaint("block_plain_6"));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_sprite_paints_something_visible_and_stays_inside_its_area(string name)
    {
        var (w, h) = Pixels.DefaultSize(name);
        // Paint into a larger, pre-filled canvas: anything outside the area must be left untouched.
        var sentinel = new SKColor(10, 200, 30);
        using var bmp = new SKBitmap(new SKImageInfo(w + 8, h + 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(sentinel);
        using (var canvas = new SKCanvas(bmp)) ArtPainter.Paint(name, canvas, w, h);

        var all = Pixels.Of(bmp, new SKRectI(0, 0, bmp.Width, bmp.Height));
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (x >= w || y >= h)
                    Assert.True(all[y * bmp.Width + x] == sentinel, $"{name} touched ({x},{y}) outside {w}x{h}");

        var inside = Pixels.Of(bmp, new SKRectI(0, 0, w, h));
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
                int differing = painted[i].Zip(painted[j]).Count(p => Pixels.Distance(p.First, p.Second) > 40);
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

    [Theory]
    [InlineData("block_plain_0", 96, 96, 96)]
    [InlineData("bg_sky", 96, 864, 1536)]
    [InlineData("crane_cable", 96, 10, 96)]
    [InlineData("block_plain_0", 32, 32, 32)]
    [InlineData("ui_btn_left", 32, 140, 140)] // pixel-sized UI ignores the world scale
    [InlineData("white", 1, 4, 4)]
    [InlineData("crane_cable", 1, 1, 1)]      // never rounds to zero
    public void Default_atlas_list_scales_world_sizes_but_not_pixel_sizes(string name, int ppu, int w, int h)
    {
        var list = ArtPainter.DefaultAtlasList(ppu);
        Assert.Equal(ArtPainter.KnownNames.Count, list.Count);
        Assert.Equal((name, w, h), list.Single(s => s.Name == name));
    }

    [Fact]
    public void Painting_clears_whatever_was_under_the_area()
    {
        using var bmp = new SKBitmap(new SKImageInfo(20, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Red);
        using (var canvas = new SKCanvas(bmp)) ArtPainter.Paint("particle_dust", canvas, 20, 20);
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
    }
}
