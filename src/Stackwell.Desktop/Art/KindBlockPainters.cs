/*
 * Paints blocks marked by a material or behaviour, plus the loose debris of the light block.
 * Register maps names to painters; Light and Boom each serve two names through a flag, so the
 * plain and changed states share their base drawing. The block painters start with Body and add
 * details over it, while LightDebris draws straight onto the canvas. Light and LightDebris create
 * a random generator with a constant seed on every call, so the order and number of their draws
 * decide the picture.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.BlockPainters;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>Blocks with a special material or behaviour; each has its own icon so it reads without colour.</summary>
internal static class KindBlockPainters
{
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        d["block_heavy"] = Heavy;
        d["block_light"] = (c, w, h) => Light(c, w, h, cracked: false);
        d["block_light_cracked"] = (c, w, h) => Light(c, w, h, cracked: true);
        d["block_boom"] = (c, w, h) => Boom(c, w, h, lit: false);
        d["block_boom_lit"] = (c, w, h) => Boom(c, w, h, lit: true);
        d["block_coin"] = (c, w, h) => { Body(c, w, h, Hex(0xF2B632)); CoinMark(c, w / 2, h / 2, Unit(w, h) * 0.28f); };
        d["block_character"] = Character;
        d["light_debris"] = LightDebris;
    }

    private static void Heavy(SKCanvas c, float w, float h)
    {
        float u = Unit(w, h);
        var r = Body(c, w, h, Hex(0x8D97A5), 0.03f);
        var plate = Inset(r, u * 0.14f);
        OutlineRound(c, plate, u * 0.02f, Hex(0x5E6672), u * 0.03f);
        Line(c, plate.Left, plate.Top, plate.Right, plate.Bottom, Hex(0x6F7884), u * 0.035f, false);
        Line(c, plate.Right, plate.Top, plate.Left, plate.Bottom, Hex(0x6F7884), u * 0.035f, false);
        float d = u * 0.085f;
        // Rivet centres sit 0.085u in from the edges. With a radius of 0.04u they reach 0.125u,
        // just where the plate's outline begins (0.14u less half its 0.03u stroke).
        foreach (var (x, y) in new[] { (r.Left + d, r.Top + d), (r.Right - d, r.Top + d), (r.Left + d, r.Bottom - d), (r.Right - d, r.Bottom - d) })
        {
            // Three circles make one rivet: a dark one shifted down as shadow, the head, then a
            // small highlight up and to the left.
            FillCircle(c, x, y + u * 0.01f, u * 0.04f, Hex(0x4A515B));
            FillCircle(c, x, y, u * 0.04f, Hex(0xC9D0D9));
            FillCircle(c, x - u * 0.012f, y - u * 0.012f, u * 0.015f, SKColors.White);
        }
    }

    private static void Light(SKCanvas c, float w, float h, bool cracked)
    {
        float u = Unit(w, h);
        var r = Body(c, w, h, Hex(0xF3E2BC));
        var grain = Hex(0xDCC49A);
        for (int i = 1; i <= 4; i++)
        {
            float y = r.Top + r.Height * i / 5f;
            using var p = new SKPath();
            p.MoveTo(r.Left + u * 0.08f, y);
            p.CubicTo(r.Left + r.Width * 0.35f, y - u * 0.03f, r.Left + r.Width * 0.6f, y + u * 0.03f, r.Right - u * 0.08f, y);
            StrokePath(c, p, grain, u * 0.015f);
        }
        var crack = Hex(0x7A5A33);
        // Constant seeds make a repaint start from the same point in the sequence. Adding,
        // removing or reordering draws below changes the cracks that follow.
        var rng = new ArtRng(cracked ? 77u : 31u);
        int count = cracked ? 7 : 2;
        for (int i = 0; i < count; i++)
        {
            // Cracks start from an edge and zigzag inward.
            float t = rng.Next();
            // The cast drops the fraction, so a draw of 0.6 gives 2, the bottom edge. The last arm
            // of the switch takes 3 and anything else outside 0 to 2.
            int edge = (int)(rng.Next() * 4);
            var pt = edge switch
            {
                0 => new SKPoint(r.Left + r.Width * t, r.Top),
                1 => new SKPoint(r.Right, r.Top + r.Height * t),
                2 => new SKPoint(r.Left + r.Width * t, r.Bottom),
                _ => new SKPoint(r.Left, r.Top + r.Height * t),
            };
            // The first two cracks get fixed starts, on the top and right edges, so both states
            // crack from the same places. Their random values are still drawn and then dropped.
            // The uncracked block has just these two.
            if (i < 2) pt = i == 0 ? new SKPoint(r.Left + r.Width * 0.3f, r.Top) : new SKPoint(r.Right, r.Top + r.Height * 0.65f);
            var dir = new SKPoint(w / 2 - pt.X, h / 2 - pt.Y);
            float len = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
            // Makes the direction to the centre one unit long, so step alone sets the distance.
            // This relies on the start not being the centre, where len would be zero.
            dir = new SKPoint(dir.X / len, dir.Y / len);
            using var path = new SKPath();
            path.MoveTo(pt);
            int steps = cracked ? 5 : 3;
            float step = u * (cracked ? 0.09f : 0.07f);
            for (int s = 0; s < steps; s++)
            {
                // The sign alternates so the line zigzags, and the random size keeps the teeth
                // uneven.
                float side = (s % 2 == 0 ? 1 : -1) * rng.Range(0.3f, 0.8f);
                // Moves one step along dir plus a sideways part along its perpendicular (-dir.Y,
                // dir.X). The inward progress is therefore exact: 5 * 0.09u = 0.45u when cracked,
                // 3 * 0.07u = 0.21u when not.
                pt = new SKPoint(pt.X + (dir.X - dir.Y * side) * step, pt.Y + (dir.Y + dir.X * side) * step);
                path.LineTo(pt);
            }
            StrokePath(c, path, crack, u * (cracked ? 0.03f : 0.018f));
        }
        if (cracked)
        {
            // A chipped-off corner makes the damage read even at a glance.
            using var chip = Polygon(new(r.Right - u * 0.2f, r.Bottom + 1), new(r.Right + 1, r.Bottom + 1), new(r.Right + 1, r.Bottom - u * 0.16f));
            // Clear makes the covered pixels transparent whatever the paint's colour, including
            // anything already on that layer. The chip reaches 1 past the corner so no thin rim is
            // left, and the crack line must follow it to survive.
            using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            c.DrawPath(chip, clear);
            Line(c, r.Right - u * 0.2f, r.Bottom, r.Right, r.Bottom - u * 0.16f, crack, u * 0.035f);
        }
    }

    /// <summary>Pale splinters and crumbs in a low heap, in the light block's colours.</summary>
    private static void LightDebris(SKCanvas c, float w, float h)
    {
        var rng = new ArtRng(53u);
        var wood = Hex(0xF3E2BC);
        var edge = Hex(0x7A5A33);
        // a dusty heap first, then splinters lying across it
        using (var heap = new SKPath())
        {
            heap.MoveTo(w * 0.06f, h * 0.95f);
            heap.CubicTo(w * 0.2f, h * 0.45f, w * 0.8f, h * 0.45f, w * 0.94f, h * 0.95f);
            heap.Close();
            FillPath(c, heap, Hex(0xDCC49A, 200));
        }
        // Each shard takes four draws in the order x, y, length, angle. The crumbs below go on
        // with the same generator, so an extra draw here moves them too.
        for (int i = 0; i < 9; i++)
        {
            float cx = w * rng.Range(0.12f, 0.88f);
            float cy = h * rng.Range(0.45f, 0.85f);
            float len = w * rng.Range(0.08f, 0.18f);
            float ang = rng.Range(-0.6f, 0.6f);
            // This is half the shard: its ends lie at plus and minus (dx, dy) from the centre, so
            // it is 2 * len long and tilts at most 0.6 radians either way.
            float dx = MathF.Cos(ang) * len, dy = MathF.Sin(ang) * len;
            using var shard = Polygon(new(cx - dx, cy - dy), new(cx + dx * 0.2f, cy - h * 0.12f), new(cx + dx, cy + dy), new(cx - dx * 0.1f, cy + h * 0.1f));
            FillPath(c, shard, wood);
            StrokePath(c, shard, edge, MathF.Max(1f, h * 0.05f));
        }
        for (int i = 0; i < 6; i++)
            FillCircle(c, w * rng.Range(0.1f, 0.9f), h * rng.Range(0.7f, 0.9f), h * rng.Range(0.04f, 0.07f), Hex(0xC9AE82));
    }

    private static void Boom(SKCanvas c, float w, float h, bool lit)
    {
        float u = Unit(w, h);
        var r = Body(c, w, h, Hex(0xE5453A));
        // Three sticks of dynamite bound by a dark band.
        for (int i = 1; i <= 2; i++)
        {
            // Lines at one third and two thirds of the width split the body into three sticks.
            float x = r.Left + r.Width * i / 3f;
            Line(c, x, r.Top + u * 0.18f, x, r.Bottom - u * 0.08f, Hex(0xA8261E), u * 0.035f, false);
        }
        var band = new SKRect(r.Left, h * 0.55f, r.Right, h * 0.7f);
        using (var p = Fill(Hex(0x3A2A2A))) c.DrawRect(band, p);
        Line(c, band.Left, band.Top, band.Right, band.Top, Hex(0x5C4646), u * 0.015f, false);
        using (var skull = Star(w / 2, band.MidY, u * 0.06f, u * 0.028f, 4, 0))
            FillPath(c, skull, Hex(0xFFD34D));
        // Fuse: a cap on the top face with a wick curling up over the top-right corner.
        var cap = new SKRect(w * 0.42f, r.Top + u * 0.07f, w * 0.58f, r.Top + u * 0.17f);
        FillRound(c, cap, u * 0.025f, Hex(0x3A2A2A));
        using (var fuse = new SKPath())
        {
            fuse.MoveTo(w * 0.5f, cap.Top + u * 0.02f);
            fuse.CubicTo(w * 0.5f, h * 0.02f, w * 0.64f, h * 0.2f, w * 0.76f, h * 0.07f);
            // The same curve is stroked twice, wide and dark, then narrow and light, which leaves
            // a dark edge of 0.016u on each side of the wick.
            StrokePath(c, fuse, Hex(0x2B2020), u * 0.06f);
            StrokePath(c, fuse, Hex(0xE0CFA8), u * 0.028f);
        }
        if (lit)
        {
            // Sits beside the fuse's end at 0.76w, 0.07h. The two are separate numbers, so move
            // them together.
            float sx = w * 0.77f, sy = h * 0.07f;
            // Glow first, then the larger star, then the smaller pale one, so the brightest part
            // ends up on top.
            SoftCircle(c, sx, sy, u * 0.3f, Hex(0xFFB02E, 170), 0.1f);
            using (var spark = Star(sx, sy, u * 0.16f, u * 0.05f, 8))
                FillPath(c, spark, Hex(0xFFE14A));
            using (var spark = Star(sx, sy, u * 0.09f, u * 0.035f, 8, 0.2f))
                FillPath(c, spark, Hex(0xFFFBE6));
            // The whole block warms up so a lit bomb stands out from a cold one.
            OutlineRound(c, BodyRect(w, h), u * 0.16f, Hex(0xFFD34D), u * 0.045f);
        }
    }

    private static void Character(SKCanvas c, float w, float h)
    {
        float u = Unit(w, h);
        Body(c, w, h, Hex(0xFFC49A));
        float ey = h * 0.42f;
        foreach (float ex in new[] { w * 0.34f, w * 0.66f })
        {
            FillCircle(c, ex, ey, u * 0.1f, SKColors.White);
            FillCircle(c, ex + u * 0.02f, ey + u * 0.02f, u * 0.055f, Hex(0x2A2230));
            FillCircle(c, ex + u * 0.035f, ey, u * 0.02f, SKColors.White);
        }
        SoftCircle(c, w * 0.22f, h * 0.62f, u * 0.08f, Hex(0xFF7A8A, 160), 0.3f);
        SoftCircle(c, w * 0.78f, h * 0.62f, u * 0.08f, Hex(0xFF7A8A, 160), 0.3f);
        using var smile = Stroke(Hex(0x6B3A2A), u * 0.045f);
        // Angles run clockwise from the right, so 20 to 160 degrees follows the bottom of the oval
        // and the mouth curves up at its ends.
        c.DrawArc(new SKRect(w * 0.38f, h * 0.5f, w * 0.62f, h * 0.72f), 20, 140, false, smile);
    }
}
