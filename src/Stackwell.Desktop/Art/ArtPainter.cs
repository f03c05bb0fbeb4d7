using System.Collections.ObjectModel;
using SkiaSharp;

namespace Stackwell.Desktop.Art;

/// <summary>Paints every sprite of the game by code, by name.</summary>
public static class ArtPainter
{
    internal delegate void Painter(SKCanvas canvas, float w, float h);

    private static readonly Dictionary<string, Painter> Painters = BuildPainters();

    private static readonly Dictionary<string, (float W, float H, bool Pixels)> Sizes = BuildSizes();

    public static IReadOnlyCollection<string> KnownNames { get; } =
        new ReadOnlyCollection<string>(Painters.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray());

    /// <summary>Default sprite sizes: W,H in world units, or in pixels when Pixels is true.</summary>
    public static IReadOnlyDictionary<string, (float W, float H, bool Pixels)> DefaultSizes { get; } =
        new ReadOnlyDictionary<string, (float W, float H, bool Pixels)>(Sizes);

    public static bool CanPaint(string name) => Painters.ContainsKey(name);

    /// <summary>
    /// Paints <paramref name="name"/> filling (0,0)-(width,height) of the canvas, which is cleared to transparent
    /// first. Unknown names get a magenta/black checker so they stand out in game.
    /// </summary>
    public static void Paint(string name, SKCanvas canvas, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (width <= 0 || height <= 0) return;
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, width, height));
        canvas.Clear(SKColors.Transparent);
        if (Painters.TryGetValue(name, out var painter))
            painter(canvas, width, height);
        else
            PaintPlaceholder(canvas, width, height);
        canvas.Restore();
    }

    /// <summary>Every default sprite with its size in pixels at <paramref name="pixelsPerUnit"/>.</summary>
    public static IReadOnlyList<(string Name, int Width, int Height)> DefaultAtlasList(int pixelsPerUnit = 96)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelsPerUnit, 1);
        var list = new List<(string, int, int)>(Sizes.Count);
        foreach (var name in KnownNames)
        {
            var (w, h, px) = Sizes[name];
            float scale = px ? 1 : pixelsPerUnit;
            list.Add((name, Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale))));
        }
        return list;
    }

    internal static void PaintPlaceholder(SKCanvas canvas, float w, float h)
    {
        float cell = MathF.Max(2, MathF.Min(w, h) / 4);
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255), IsAntialias = false };
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        for (int y = 0; y * cell < h; y++)
            for (int x = 0; x * cell < w; x++)
                canvas.DrawRect(x * cell, y * cell, cell, cell, (x + y) % 2 == 0 ? magenta : black);
    }

    private static Dictionary<string, Painter> BuildPainters()
    {
        var d = new Dictionary<string, Painter>(StringComparer.Ordinal);
        BlockPainters.Register(d);
        KindBlockPainters.Register(d);
        DeviceBlockPainters.Register(d);
        CharacterPainters.Register(d);
        WellPainters.Register(d);
        MachinePainters.Register(d);
        ParticlePainters.Register(d);
        UiPainters.Register(d);
        MenuPainters.Register(d);
        return d;
    }

    private static Dictionary<string, (float, float, bool)> BuildSizes()
    {
        var s = new Dictionary<string, (float, float, bool)>(StringComparer.Ordinal);
        void World(float w, float h, params string[] names) { foreach (var n in names) s[n] = (w, h, false); }
        void Px(float w, float h, params string[] names) { foreach (var n in names) s[n] = (w, h, true); }

        World(1, 1, Enumerable.Range(0, 6).Select(i => $"block_plain_{i}").ToArray());
        World(1, 1, "block_heavy", "block_light", "block_light_cracked", "block_boom", "block_boom_lit", "block_coin",
            "block_conveyor_left", "block_conveyor_right", "block_battery", "block_battery_spent", "block_radio",
            "block_radio_on", "block_character", "block_drone");
        World(0.5f, 0.5f, "coin");
        World(0.8f, 0.5f, "drone");
        World(1, 1, "well_wall", "well_floor", "well_back", "clear_flash");
        World(9, 16, "bg_sky");
        World(9, 4, "bg_hills_far");
        World(9, 3, "bg_hills_near");
        World(2, 1, "bg_cloud");
        World(1, 0.5f, "belt");
        World(0.5f, 0.5f, "belt_roller");
        World(0.4f, 0.4f, "light_on", "light_off");
        World(1.2f, 0.6f, "crane_trolley");
        World(0.1f, 1, "crane_cable");
        World(0.7f, 0.4f, "crane_hook");
        World(1, 0.25f, "crane_rail");
        World(0.3f, 0.3f, "crane_wheel");
        for (int i = 0; i < 4; i++)
        {
            World(0.6f, 0.5f, $"char_head_{i}");
            World(0.18f, 0.32f, $"char_arm_{i}");
            World(0.16f, 0.25f, $"char_leg_{i}");
        }
        for (int i = 0; i < 3; i++) World(0.5f, 0.4f, $"char_body_{i}");
        World(0.7f, 0.2f, "char_shadow");
        World(0.25f, 0.25f, "particle_dust");
        World(0.15f, 0.15f, "particle_spark");
        World(0.2f, 0.2f, "particle_debris");
        World(0.4f, 0.4f, "particle_smoke");
        Px(140, 140, "ui_btn_left", "ui_btn_right", "ui_btn_jump", "ui_btn_jump_left", "ui_btn_jump_right");
        Px(48, 48, "ui_coin");
        Px(256, 128, "ui_panel");
        Px(80, 80, "ui_pause");
        Px(320, 96, "ui_button");
        Px(4, 4, "white");
        World(2, 1, "shop_battery_radio");
        World(1.4f, 0.35f, "shop_pedestal");
        Px(80, 80, "ui_gear", "ui_trophy");
        return s;
    }
}
