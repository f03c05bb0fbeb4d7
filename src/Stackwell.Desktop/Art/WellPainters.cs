/*
 * Paints the repeating well tiles and the layers of the backdrop: sky, two hill strips and a
 * cloud. Register maps sprite names to these painters, and hands the rail and train names to
 * TrainPainters. Each painter covers its canvas from back to front, so the order of its calls
 * decides what stays visible. Random detail comes from generators created with set seeds inside
 * the painters, so no generator is shared between them. Shapes that must repeat either run through
 * WrapX or are laid out so that opposite edges agree.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The well's tiles and the backdrop behind it. Tiles wrap so they repeat without seams.</summary>
internal static class WellPainters
{
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        d["well_wall"] = Wall;
        d["well_floor"] = Floor;
        d["well_back"] = Back;
        d["bg_sky"] = Sky;
        d["bg_hills_far"] = (c, w, h) => Hills(c, w, h, Hex(0x9FC3E0), Hex(0xB7D4EA), 0.35f, seed: 3, town: false);
        d["bg_hills_near"] = (c, w, h) => Hills(c, w, h, Hex(0x5E9E7A), Hex(0x78B690), 0.45f, seed: 9, town: true);
        d["bg_cloud"] = Cloud;
        d["bg_rail"] = TrainPainters.Rail;
        d["train_engine"] = TrainPainters.Engine;
        d["train_car"] = TrainPainters.Car;
    }

    /// <summary>Staggered bricks: two courses per tile, the second offset by half a brick.</summary>
    private static void Wall(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        // This fill is the mortar; it shows wherever the bricks leave a gap.
        using (var p = Fill(Hex(0x3B3F4F))) c.DrawRect(0, 0, w, h, p);
        var rng = new ArtRng(11);
        float course = h / 2, gap = u * 0.04f;
        for (int row = 0; row < 2; row++)
        {
            float off = row == 0 ? 0 : w / 2;
            // One tone per course: the offset course's brick straddles the tile edge and must match itself.
            var tone = Mix(Hex(0x5A6075), Hex(0x6A6F86), rng.Next());
            // With w = h = 100 the offset course draws bricks from -48 to 48 and from 52 to 148.
            // The parts cut off at either edge are completed by the neighbouring tile.
            for (int b = -1; b <= 1; b++)
            {
                // Half a gap is taken from each side, so two bricks that meet across a tile edge
                // are still one full gap apart.
                var r = new SKRect(off + b * w + gap / 2, row * course + gap / 2, off + (b + 1) * w - gap / 2, (row + 1) * course - gap / 2);
                FillRound(c, r, u * 0.04f, tone);
                Line(c, r.Left + u * 0.05f, r.Top + u * 0.04f, r.Right - u * 0.05f, r.Top + u * 0.04f, Lighten(tone, 0.15f), u * 0.025f);
                Line(c, r.Left + u * 0.05f, r.Bottom - u * 0.03f, r.Right - u * 0.05f, r.Bottom - u * 0.03f, Darken(tone, 0.2f), u * 0.03f);
            }
        }
    }

    private static void Floor(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex(0x8A7356), Hex(0x5E4C39)]);
        // Grass-like lip on top reads as "ground" against the dark well.
        using (var p = Fill(Hex(0x6DBE5A))) c.DrawRect(0, 0, w, h * 0.16f, p);
        WrapX(c, w, () =>
        {
            for (int i = 0; i < 4; i++)
            {
                float x = w * (i + 0.5f) / 4;
                // The base sits at 0.15h, inside the green strip that ends at 0.16h, so no soil
                // shows between them.
                using var tuft = Polygon(new(x - u * 0.08f, h * 0.15f), new(x, h * 0.23f), new(x + u * 0.08f, h * 0.15f));
                FillPath(c, tuft, Hex(0x6DBE5A));
            }
        });
        Line(c, 0, h * 0.02f, w, h * 0.02f, Hex(0xA5E08F), u * 0.03f, false);
        WrapX(c, w, () =>
        {
            // Created inside the callback so that each run of it starts the same sequence; a
            // generator outside would move the pebbles between wrapped copies.
            var r2 = new ArtRng(5);
            // Centres stop at 0.9h and radii at 0.06u, so pebbles stay clear of the bottom edge,
            // which is not wrapped here.
            for (int i = 0; i < 6; i++)
                FillCircle(c, w * r2.Next(), h * r2.Range(0.4f, 0.9f), u * r2.Range(0.03f, 0.06f), Hex(0x4A3B2C));
        });
    }

    private static void Back(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        using (var p = Fill(Hex(0x242838))) c.DrawRect(0, 0, w, h, p);
        // Large, barely visible panels: enough texture to show motion, never competing with blocks.
        var seam = Hex(0x1D2130);
        Line(c, 0, 0, w, 0, seam, u * 0.06f, false);
        Line(c, 0, h / 2, w, h / 2, seam, u * 0.04f, false);
        // The upper half is split in the middle and the lower half at the tile edges, which
        // staggers the panels. Half of each edge line falls outside the canvas, and the
        // neighbouring tile supplies the other half.
        Line(c, w / 2, 0, w / 2, h / 2, seam, u * 0.04f, false);
        Line(c, 0, h / 2, 0, h, seam, u * 0.08f, false);
        Line(c, w, h / 2, w, h, seam, u * 0.08f, false);
        FillCircle(c, w * 0.25f, h * 0.75f, u * 0.03f, Hex(0x2C3144));
        FillCircle(c, w * 0.75f, h * 0.25f, u * 0.03f, Hex(0x2C3144));
    }

    private static void Sky(SKCanvas c, float w, float h)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex(0x4A8FE0), Hex(0x86C4F2), Hex(0xD7F0FF), Hex(0xFFF1D6)],
            [0f, 0.45f, 0.85f, 1f]);
        // The glow is three times as wide as the disc and goes first, so the disc stays crisp on
        // top.
        SoftCircle(c, w * 0.78f, h * 0.12f, w * 0.18f, Hex(0xFFF6C0, 120), 0.2f);
        FillCircle(c, w * 0.78f, h * 0.12f, w * 0.06f, Hex(0xFFF3B0));
    }

    /// <summary>A ridge made of sines whose periods divide the width, so the strip tiles sideways.</summary>
    private static void Hills(SKCanvas c, float w, float h, SKColor back, SKColor front, float amp, uint seed, bool town)
    {
        var rng = new ArtRng(seed);
        float p1 = rng.Next() * MathF.Tau, p2 = rng.Next() * MathF.Tau;
        // The bracket runs from 0 to 1, so the ridge lies between h * (baseY - amp) and h * baseY.
        // Two and five whole cycles fit the width, which makes the heights at x = 0 and x = w
        // equal; a fractional count would leave a step at the seam.
        float Ridge(float x, float baseY) =>
            h * baseY - h * amp * (0.5f + 0.3f * MathF.Sin(x / w * MathF.Tau * 2 + p1) + 0.2f * MathF.Sin(x / w * MathF.Tau * 5 + p2));
        using var far = new SKPath();
        far.MoveTo(0, h);
        // The shift by 0.3w gives the far ridge a different outline from the same sines without
        // breaking the repeat. The last sample lands on x = w only when w is a multiple of 4.
        for (float x = 0; x <= w; x += 4) far.LineTo(x, Ridge(x + w * 0.3f, 0.85f));
        far.LineTo(w, h);
        far.Close();
        FillPath(c, far, back);
        // Houses go between the two ridges, so the near one hides their feet; the walls run to the
        // bottom edge to leave no gap.
        if (town)
        {
            WrapX(c, w, () =>
            {
                // Restarted on each run of the callback, so wrapped copies get houses of the same
                // size.
                var r = new ArtRng(seed + 1);
                for (int i = 0; i < 9; i++)
                {
                    float x = w * (i + 0.2f) / 9, bw = w * r.Range(0.04f, 0.07f), bh = h * r.Range(0.2f, 0.4f);
                    float y = h * 0.72f - bh;
                    var house = Darken(front, 0.2f);
                    using (var p = Fill(house)) c.DrawRect(x, y, bw, h - y, p);
                    using (var roof = Polygon(new(x - bw * 0.15f, y), new(x + bw / 2, y - bw * 0.6f), new(x + bw * 1.15f, y)))
                        FillPath(c, roof, house);
                    var win = Hex(0xFFE9A0, 200);
                    using var wp = Fill(win);
                    c.DrawRect(x + bw * 0.25f, y + bh * 0.2f, bw * 0.2f, bw * 0.2f, wp);
                    c.DrawRect(x + bw * 0.58f, y + bh * 0.2f, bw * 0.2f, bw * 0.2f, wp);
                }
            });
        }
        using var near = new SKPath();
        near.MoveTo(0, h);
        for (float x = 0; x <= w; x += 4) near.LineTo(x, Ridge(x, 1.02f));
        near.LineTo(w, h);
        near.Close();
        FillPath(c, near, front);
    }

    private static void Cloud(SKCanvas c, float w, float h)
    {
        var white = Hex(0xFFFFFF);
        var under = Hex(0xDCE9F5);
        (float X, float Y, float R)[] puffs = [(0.25f, 0.62f, 0.2f), (0.45f, 0.45f, 0.28f), (0.68f, 0.52f, 0.24f), (0.82f, 0.66f, 0.15f)];
        // All undersides come before any white puff; painting puff by puff would put shade across
        // a neighbour's white.
        foreach (var (x, y, r) in puffs) FillCircle(c, w * x, h * y + h * 0.06f, h * r * 1.25f, under);
        foreach (var (x, y, r) in puffs) FillCircle(c, w * x, h * y, h * r * 1.25f, white);
        // The corner radius is half the slab's height of 0.26h, so its ends are round.
        FillRound(c, new SKRect(w * 0.14f, h * 0.6f, w * 0.9f, h * 0.86f), h * 0.13f, white);
    }
}
