using System.Collections.ObjectModel;
using SkiaSharp;
using Stackwell.Game;

namespace Stackwell.Desktop.Art;

/// <summary>
/// Paints every sprite of the game by code, by name. The names and sizes come from the game's catalogue
/// (<see cref="Sprites"/>); this side only maps a name to its paint routine. Adding a sprite takes two lines:
/// one in <see cref="Sprites"/> (name and size) and one entry in the Register method of the painter file it
/// belongs to (name to routine). A test checks that both lists hold the same names.
/// </summary>
public static class ArtPainter
{
    internal delegate void Painter(SKCanvas canvas, float w, float h);

    /// <summary>
    /// The painters, set up on first use: the sprite list (<see cref="CatalogList"/>) needs none of them, so a start
    /// whose atlas is kept never loads the drawing library.
    /// </summary>
    private static class Registry
    {
        public static readonly Dictionary<string, Painter> Painters = BuildPainters();

        public static readonly IReadOnlyCollection<string> KnownNames =
            new ReadOnlyCollection<string>(Painters.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray());
    }

    private static Dictionary<string, Painter> Painters => Registry.Painters;

    /// <summary>The names the painters know, for checking them against the game's sprite list.</summary>
    public static IReadOnlyCollection<string> KnownNames => Registry.KnownNames;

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

    /// <summary>
    /// The sky and the hills fill the 16-unit-tall view of the menu and of the levels (9 × 16 units across the
    /// 720 × 1280 screen), so they are painted at that density: the sky lands on the screen at its painted size.
    /// </summary>
    public const int BackdropPixelsPerUnit = 80;

    /// <summary>
    /// Sprites whose rows are mostly one colour each (the skies): the atlas keeps them as a column and the band of
    /// rows that vary, and the renderer draws them from those, so the picture is the same.
    /// </summary>
    public static bool IsPaintedInRows(string name) =>
        name == Sprites.BgSky.Name || name == Sprites.BgSky.Name + Sprites.ContrastSuffix;

    private static readonly HashSet<string> Backdrop = new(StringComparer.Ordinal)
    {
        Sprites.BgSky.Name, Sprites.BgHillsFar.Name, Sprites.BgHillsNear.Name,
        Sprites.BgSky.Name + Sprites.ContrastSuffix, Sprites.BgHillsFar.Name + Sprites.ContrastSuffix,
        Sprites.BgHillsNear.Name + Sprites.ContrastSuffix,
    };

    /// <summary>
    /// Every sprite of the game's catalogue with its size in atlas pixels: world units times
    /// <paramref name="pixelsPerUnit"/> (the backdrop at no more than <see cref="BackdropPixelsPerUnit"/>),
    /// screen sprites in pixels as they stand.
    /// </summary>
    public static IReadOnlyList<(string Name, int Width, int Height)> CatalogList(int pixelsPerUnit = 96)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelsPerUnit, 1);
        var list = new List<(string, int, int)>(Sprites.All.Count);
        foreach (var s in Sprites.All)
        {
            float scale = Sprites.IsPixelSized(s) ? 1 : Backdrop.Contains(s.Name) ? Math.Min(pixelsPerUnit, BackdropPixelsPerUnit) : pixelsPerUnit;
            list.Add((s.Name, Math.Max(1, (int)MathF.Round(s.Width * scale)), Math.Max(1, (int)MathF.Round(s.Height * scale))));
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
        // last: these paint from the others
        ContrastPainters.Register(d);
        return d;
    }
}
