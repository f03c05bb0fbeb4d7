/*
 * Paints the conveyor belt, lamp and crane sprites as shapes scaled to the width and height the
 * caller passes. Register stores a painter under each sprite name, and nothing is drawn until one
 * of them is called with a canvas. Every painter works from back to front, so the order of its
 * calls decides what covers what. Belt, Cable and Rail are tiles: their repeating marks are spaced
 * by a whole fraction of the tile, and that must stay so for copies to join without a visible
 * seam.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The conveyor belt, its lamps, and the crane that drops blocks.</summary>
internal static class MachinePainters
{
    private static readonly SKColor CraneYellow = Hex(0xFFC233);
    private static readonly SKColor CraneEdge = Hex(0x9A6A12);
    private static readonly SKColor Steel = Hex(0x8D97A5);
    private static readonly SKColor SteelDark = Hex(0x4A515B);

    /// <summary>
    /// Assigns through the indexer, so a name that is already in the dictionary has its painter
    /// replaced instead of raising an error.
    /// </summary>
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        d["belt"] = Belt;
        d["belt_roller"] = Roller;
        // Both lamp states go through one method, which keeps housing and bulb at the same place
        // and size when one sprite is swapped for the other.
        d["light_on"] = (c, w, h) => Lamp(c, w, h, on: true);
        d["light_off"] = (c, w, h) => Lamp(c, w, h, on: false);
        d["crane_trolley"] = Trolley;
        d["crane_cable"] = Cable;
        d["crane_hook"] = Hook;
        d["crane_rail"] = Rail;
        d["crane_wheel"] = Wheel;
    }

    private static void Belt(SKCanvas c, float w, float h)
    {
        var band = new SKRect(0, h * 0.12f, w, h * 0.88f);
        VerticalGradient(c, band, [Hex(0x4A525C), Hex(0x2C3238), Hex(0x1E2226)], [0f, 0.5f, 1f]);
        // Tread ribs at a pitch that divides the tile width, so the tile repeats cleanly.
        int ribs = 6;
        // Ribs sit at the middle of six equal slots. With w = 120 they fall at 10, 30 ... 110, so
        // the gap across the join to the next tile is 20 as well, and no rib touches the tile's
        // edge.
        for (int i = 0; i < ribs; i++)
        {
            float x = w * (i + 0.5f) / ribs;
            FillRound(c, new SKRect(x - w * 0.03f, band.Top + h * 0.1f, x + w * 0.03f, band.Bottom - h * 0.1f), w * 0.02f, Hex(0x59626D));
            Line(c, x - w * 0.02f, band.Top + h * 0.14f, x - w * 0.02f, band.Bottom - h * 0.14f, Hex(0x7C8693), w * 0.01f, false);
        }
        // Butt caps (the final false) end both edge lines exactly at x = 0 and x = w; round caps
        // would reach past the tile by half the line width.
        Line(c, 0, band.Top, w, band.Top, Hex(0x8A949F), h * 0.05f, false);
        Line(c, 0, band.Bottom, w, band.Bottom, Hex(0x15181B), h * 0.05f, false);
    }

    private static void Roller(SKCanvas c, float w, float h)
    {
        float cx = w / 2, cy = h / 2, r = MathF.Min(w, h) * 0.46f;
        FillCircle(c, cx, cy, r, Hex(0x2C3238));
        FillCircle(c, cx, cy, r * 0.8f, Steel);
        // Three spokes 120 degrees apart. Their round caps end at 0.72r + 0.08r = 0.8r, where the
        // ring drawn last covers the tips; the hub hides the point where they meet.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            Line(c, cx, cy, cx + MathF.Cos(a) * r * 0.72f, cy + MathF.Sin(a) * r * 0.72f, SteelDark, r * 0.16f);
        }
        FillCircle(c, cx, cy, r * 0.22f, Hex(0xDDE3EA));
        StrokeCircle(c, cx, cy, r * 0.8f, SteelDark, r * 0.08f);
    }

    private static void Lamp(SKCanvas c, float w, float h, bool on)
    {
        float u = MathF.Min(w, h), cx = w / 2, cy = h / 2;
        // The glow goes down first because it spreads to 0.5u, while the housing drawn over it
        // ends at 0.32u; only the fading part between the two stays visible.
        if (on)
            SoftCircle(c, cx, cy, u * 0.5f, Hex(0xFFE14A, 190), 0.25f);
        float r = u * 0.27f;
        FillCircle(c, cx, cy, r + u * 0.05f, Hex(0x3A3F47));
        FillCircle(c, cx, cy, r, on ? Hex(0xFFE44D) : Hex(0x5C5A48));
        if (on) FillCircle(c, cx, cy, r * 0.55f, Hex(0xFFFBE0));
        FillCircle(c, cx - r * 0.35f, cy - r * 0.35f, r * 0.22f, on ? SKColors.White : Hex(0x8A8870));
    }

    private static void Trolley(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        // Five percent of the size, but at least 1 so the outline does not thin out on sprites
        // smaller than 20.
        float ow = MathF.Max(1, u * 0.05f);
        var body = new SKRect(w * 0.04f, h * 0.08f, w * 0.96f, h * 0.82f);
        ShadedBody(c, body, u * 0.14f, CraneYellow, ow);
        // Hazard stripes on the lower skirt.
        var skirt = new SKRect(body.Left + ow, h * 0.58f, body.Right - ow, body.Bottom - ow);
        c.Save();
        c.ClipRect(skirt);
        using (var p = Fill(Hex(0x2A2A2A))) c.DrawRect(skirt, p);
        // Stripes are 0.15u wide at a pitch of 0.3u, so yellow and dark take equal shares. Each
        // leans 0.2u to the right, so the loop starts and ends well outside the skirt and the clip
        // trims the excess.
        for (float x = skirt.Left - h; x < skirt.Right + h; x += u * 0.3f)
        {
            using var stripe = Polygon(new(x, skirt.Bottom), new(x + u * 0.15f, skirt.Bottom), new(x + u * 0.35f, skirt.Top), new(x + u * 0.2f, skirt.Top));
            FillPath(c, stripe, CraneYellow);
        }
        c.Restore();
        // Operator window.
        var win = new SKRect(w * 0.38f, h * 0.2f, w * 0.62f, h * 0.5f);
        FillRound(c, win, u * 0.06f, Hex(0x2C4A6B));
        Line(c, win.Left + u * 0.08f, win.Top + u * 0.06f, win.Left + u * 0.2f, win.Top + u * 0.06f, Hex(0xA9D6FF), u * 0.04f);
        OutlineRound(c, win, u * 0.06f, CraneEdge, ow);
        foreach (float bx in new[] { 0.15f, 0.85f })
            FillCircle(c, w * bx, h * 0.32f, u * 0.05f, CraneEdge);
        FillRound(c, new SKRect(w * 0.44f, h * 0.82f, w * 0.56f, h * 0.98f), u * 0.03f, SteelDark);
    }

    private static void Cable(SKCanvas c, float w, float h)
    {
        var core = new SKRect(w * 0.2f, 0, w * 0.8f, h);
        using (var p = Fill(Hex(0x3A3F47))) c.DrawRect(core, p);
        // Twisted strands: diagonal marks at a pitch dividing the tile height.
        int twists = 8;
        c.Save();
        c.ClipRect(core);
        // Runs one step beyond the tile at both ends. With h = 80 the pitch is 10 and each mark
        // climbs 7 from left to right; the marks for -1 and 8 supply the stroke edges that
        // neighbouring tiles would spill over the join.
        for (int i = -1; i <= twists; i++)
        {
            float y = h * i / twists;
            Line(c, core.Left, y + h / twists * 0.7f, core.Right, y, Hex(0x6B7480), w * 0.18f, false);
        }
        c.Restore();
        Line(c, core.Left + w * 0.12f, 0, core.Left + w * 0.12f, h, Hex(0x8D97A5, 160), w * 0.08f, false);
    }

    private static void Hook(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        float ow = MathF.Max(1, u * 0.06f);
        // A spreader bar with a claw finger at each end that grips the block's sides.
        var bar = new SKRect(w * 0.04f, h * 0.2f, w * 0.96f, h * 0.45f);
        FillRound(c, new SKRect(w * 0.42f, 0, w * 0.58f, h * 0.3f), u * 0.04f, SteelDark);
        // The side factor mirrors the claw, so subtracting always moves inwards: with w = 100 the
        // left claw runs from 4 to 16 with its tip at 24, the right one from 96 to 84 with its tip
        // at 76. The bar is drawn afterwards to cover both upper ends.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side < 0 ? w * 0.04f : w * 0.96f;
            using var claw = new SKPath();
            claw.MoveTo(x, bar.Top);
            claw.LineTo(x - side * w * 0.12f, bar.Top);
            claw.LineTo(x - side * w * 0.12f, h * 0.78f);
            claw.LineTo(x - side * w * 0.2f, h * 0.98f);
            claw.LineTo(x, h * 0.86f);
            claw.Close();
            FillPath(c, claw, Steel);
            StrokePath(c, claw, SteelDark, ow);
        }
        ShadedBody(c, bar, u * 0.08f, CraneYellow, ow);
        FillCircle(c, w / 2, bar.MidY, u * 0.07f, CraneEdge);
    }

    private static void Rail(SKCanvas c, float w, float h)
    {
        VerticalGradient(c, new SKRect(0, 0, w, h), [Hex(0xB7C0CB), Steel, SteelDark], [0f, 0.4f, 1f]);
        Line(c, 0, h * 0.08f, w, h * 0.08f, Hex(0xE3E8EE), h * 0.1f, false);
        Line(c, 0, h * 0.94f, w, h * 0.94f, Hex(0x30353C), h * 0.12f, false);
        // Bolt holes at a pitch dividing the tile width.
        for (int i = 0; i < 2; i++)
        {
            // Centres fall at a quarter and three quarters of the width, which leaves half a tile
            // between bolts across the join too. Their radii come from h alone, so they stay round
            // on a wide tile.
            float x = w * (i + 0.5f) / 2;
            FillCircle(c, x, h * 0.52f, h * 0.16f, Hex(0x30353C));
            FillCircle(c, x - h * 0.03f, h * 0.48f, h * 0.07f, Hex(0xC9D0D9));
        }
    }

    private static void Wheel(SKCanvas c, float w, float h)
    {
        float cx = w / 2, cy = h / 2, r = MathF.Min(w, h) * 0.47f;
        FillCircle(c, cx, cy, r, Hex(0x2C3238));
        FillCircle(c, cx, cy, r * 0.76f, Steel);
        // Five spokes plus one marked spoke: an odd count with a marker makes rotation obvious.
        for (int i = 0; i < 5; i++)
        {
            // Canvas y grows downwards, so starting at minus a quarter turn points the first spoke
            // straight up.
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            Line(c, cx, cy, cx + MathF.Cos(a) * r * 0.7f, cy + MathF.Sin(a) * r * 0.7f, SteelDark, r * 0.16f);
        }
        // The marker covers 0.76r to 0.96r, which keeps it on the dark rim just beyond the first
        // spoke.
        FillCircle(c, cx, cy - r * 0.86f, r * 0.1f, CraneYellow);
        FillCircle(c, cx, cy, r * 0.24f, CraneYellow);
        StrokeCircle(c, cx, cy, r * 0.24f, CraneEdge, r * 0.08f);
    }
}
