using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The plain blocks, plus the common block frame every block kind is drawn in.</summary>
internal static class BlockPainters
{
    // Distinct hues; each also carries its own motif so the looks read without colour.
    private static readonly SKColor[] PlainColors =
    [
        Hex(0x3FA9F5), // blue, dots
        Hex(0x5CCB5F), // green, stripes
        Hex(0xA66BE8), // purple, studs
        Hex(0xFF9A3C), // orange, diamond
        Hex(0xFF6FB1), // pink, rings
        Hex(0x2CCFC0), // teal, cross-hatch
    ];

    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        for (int i = 0; i < PlainColors.Length; i++)
        {
            int look = i;
            d[$"block_plain_{look}"] = (c, w, h) => Plain(c, w, h, look);
        }
    }

    /// <summary>The block's body rect: about 94% of its cell so stacked blocks read as separate.</summary>
    public static SKRect BodyRect(float w, float h) => new(w * 0.03f, h * 0.03f, w * 0.97f, h * 0.97f);

    public static float Unit(float w, float h) => MathF.Min(w, h);

    /// <summary>Paints the standard rounded, shaded block body and returns its rect.</summary>
    public static SKRect Body(SKCanvas c, float w, float h, SKColor color, float cornerFraction = 0.16f)
    {
        var r = BodyRect(w, h);
        float u = Unit(w, h);
        ShadedBody(c, r, u * cornerFraction, color, MathF.Max(1, u * 0.04f));
        return r;
    }

    private static void Plain(SKCanvas c, float w, float h, int look)
    {
        var color = PlainColors[look];
        var r = Body(c, w, h, color);
        float u = Unit(w, h);
        var motif = Lighten(color, 0.45f);
        var deep = Darken(color, 0.25f);
        float cx = w / 2, cy = h / 2;
        var inner = Inset(r, u * 0.2f);
        switch (look)
        {
            case 0: // dots: a plus of five big dots with small ones in the corners
                for (int i = -1; i <= 1; i++)
                    for (int j = -1; j <= 1; j++)
                        if (i == 0 || j == 0) FillCircle(c, cx + i * u * 0.2f, cy + j * u * 0.2f, u * 0.06f, motif);
                FillCircle(c, cx - u * 0.2f, cy - u * 0.2f, u * 0.035f, motif);
                FillCircle(c, cx + u * 0.2f, cy + u * 0.2f, u * 0.035f, motif);
                FillCircle(c, cx + u * 0.2f, cy - u * 0.2f, u * 0.035f, motif);
                FillCircle(c, cx - u * 0.2f, cy + u * 0.2f, u * 0.035f, motif);
                break;
            case 1: // diagonal stripes
                c.Save();
                c.ClipRect(inner);
                for (float k = -1f; k <= 1.01f; k += 0.25f)
                    Line(c, cx + k * u - u * 0.4f, cy + u * 0.4f, cx + k * u + u * 0.4f, cy - u * 0.4f, motif, u * 0.06f, false);
                c.Restore();
                break;
            case 2: // four raised studs
                foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    float sx = cx + dx * u * 0.17f, sy = cy + dy * u * 0.17f;
                    FillCircle(c, sx, sy + u * 0.02f, u * 0.1f, deep);
                    FillCircle(c, sx, sy, u * 0.1f, motif);
                    FillCircle(c, sx - u * 0.03f, sy - u * 0.03f, u * 0.035f, Lighten(color, 0.8f));
                }
                break;
            case 3: // diamond
                using (var p = Polygon(new(cx, cy - u * 0.27f), new(cx + u * 0.22f, cy), new(cx, cy + u * 0.27f), new(cx - u * 0.22f, cy)))
                {
                    FillPath(c, p, motif);
                    StrokePath(c, p, deep, u * 0.035f);
                }
                using (var p = Polygon(new(cx, cy - u * 0.11f), new(cx + u * 0.09f, cy), new(cx, cy + u * 0.11f), new(cx - u * 0.09f, cy)))
                    FillPath(c, p, deep);
                break;
            case 4: // concentric rings
                StrokeCircle(c, cx, cy, u * 0.25f, motif, u * 0.055f);
                StrokeCircle(c, cx, cy, u * 0.13f, motif, u * 0.055f);
                FillCircle(c, cx, cy, u * 0.04f, motif);
                break;
            default: // cross-hatch
                c.Save();
                c.ClipRect(inner);
                for (float k = -0.3f; k <= 0.31f; k += 0.15f)
                {
                    Line(c, cx + k * u, inner.Top, cx + k * u, inner.Bottom, motif, u * 0.03f, false);
                    Line(c, inner.Left, cy + k * u, inner.Right, cy + k * u, motif, u * 0.03f, false);
                }
                c.Restore();
                OutlineRound(c, inner, u * 0.04f, deep, u * 0.03f);
                break;
        }
    }

    /// <summary>The coin emblem: a rimmed disc with a star, shared by the coin, its block and the UI icon.</summary>
    public static void CoinMark(SKCanvas c, float cx, float cy, float r)
    {
        var gold = Hex(0xFFC83D);
        FillCircle(c, cx, cy + r * 0.08f, r, Hex(0xB7791F));
        FillCircle(c, cx, cy, r, gold);
        StrokeCircle(c, cx, cy, r * 0.78f, Hex(0xE0A526), r * 0.1f);
        using (var star = Star(cx, cy, r * 0.5f, r * 0.22f, 5))
        {
            FillPath(c, star, Hex(0xFFF1B0));
            StrokePath(c, star, Hex(0xC98A1E), r * 0.07f);
        }
        using var arc = Stroke(Hex(0xFFF6D0, 220), r * 0.1f);
        c.DrawArc(new SKRect(cx - r * 0.88f, cy - r * 0.88f, cx + r * 0.88f, cy + r * 0.88f), 200, 60, false, arc);
        StrokeCircle(c, cx, cy, r - r * 0.04f, Hex(0x9A5F12), r * 0.08f);
    }
}
