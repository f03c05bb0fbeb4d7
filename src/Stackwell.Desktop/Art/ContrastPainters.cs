using SkiaSharp;
using Stackwell.Game;
using static Stackwell.Desktop.Art.BlockPainters;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>
/// The high-contrast look, painted from the usual one: blocks get a thick light outline on a dark rim and the
/// special kinds' icons are drawn larger; the well and the backdrop become plain and dark.
/// </summary>
internal static class ContrastPainters
{
    /// <summary>How much larger a special kind's icon is drawn.</summary>
    public const float IconScale = 1.35f;

    private static readonly SKColor Night = Hex(0x07080C);
    private static readonly SKColor WellDark = Hex(0x0E1118);
    private static readonly SKColor WallGrey = Hex(0x3A404C);
    private static readonly SKColor Edge = Hex(0xF4F6FA);

    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        var special = new HashSet<string>(Sprites.SpecialKinds.Select(s => s.Name))
        {
            Sprites.BlockLightCracked.Name, Sprites.BlockBoomLit.Name, Sprites.BlockConveyorLeft.Name,
            Sprites.BlockBatterySpent.Name, Sprites.BlockRadioOn.Name,
        };
        foreach (var (b, contrast) in Sprites.ContrastPairs)
        {
            string name = b.Name;
            if (!d.TryGetValue(name, out var painter)) continue;
            d[contrast.Name] = name switch
            {
                "well_back" => (c, w, h) => Plain(c, w, h, WellDark, Hex(0x141822)),
                "bg_sky" => (c, w, h) => Plain(c, w, h, Night, Hex(0x0C0E15)),
                "bg_hills_far" or "bg_hills_near" or "bg_cloud" or "bg_rail" or "train_engine" or "train_car" => (c, w, h) => Darkened(c, w, h, painter),
                "well_wall" or "well_floor" => (c, w, h) => Wall(c, w, h),
                _ => (c, w, h) => Block(c, w, h, painter, special.Contains(name) ? IconScale : 1f),
            };
        }
    }

    /// <summary>Nearly flat: a faint fall from top to bottom, no pattern.</summary>
    private static void Plain(SKCanvas c, float w, float h, SKColor top, SKColor bottom) =>
        VerticalGradient(c, new SKRect(0, 0, w, h), [top, bottom]);

    /// <summary>The usual picture as a dark shape that barely stands out from the night behind it.</summary>
    private static void Darkened(SKCanvas c, float w, float h, ArtPainter.Painter painter)
    {
        painter(c, w, h);
        using var shade = new SKPaint { Color = Hex(0x10131B, 235), BlendMode = SKBlendMode.SrcATop };
        c.DrawRect(new SKRect(0, 0, w, h), shade);
    }

    private static void Wall(SKCanvas c, float w, float h)
    {
        Plain(c, w, h, WallGrey, Hex(0x323743));
        using var p = Stroke(Hex(0x555C6A), MathF.Max(1f, MathF.Min(w, h) * 0.04f), round: false);
        c.DrawRect(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), p);
    }

    /// <summary>The block as usual, its inside enlarged about the centre, inside a dark rim and a light outline.</summary>
    private static void Block(SKCanvas c, float w, float h, ArtPainter.Painter painter, float scale)
    {
        float u = Unit(w, h);
        var body = BodyRect(w, h);
        float radius = u * 0.12f;
        float rim = u * 0.1f;
        FillRound(c, body, radius, Night);
        var inner = Inset(body, rim);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(inner, radius * 0.6f), antialias: true);
        c.Translate(w / 2f, h / 2f);
        c.Scale(scale);
        c.Translate(-w / 2f, -h / 2f);
        painter(c, w, h);
        c.Restore();
        OutlineRound(c, Inset(body, rim * 0.45f), radius * 0.8f, Edge, u * 0.07f);
    }
}
