/*
 * Paints the conveyor, battery, radio and drone blocks. Register ties names to painters, and
 * paired names share one painter through a direction or an on/off argument, so a change to the
 * shared drawing shows in both. A painter first calls Body for the base, then layers its details
 * on top in painting order. Conveyor and Radio place much of their detail from the rectangle Body
 * returns, while Battery and DroneBlock work from the box size. Nothing is kept between calls.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.BlockPainters;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>Machine blocks (conveyor, battery, radio, drone); on/off states differ in shape as well as colour.</summary>
internal static class DeviceBlockPainters
{
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        d["block_conveyor_left"] = (c, w, h) => Conveyor(c, w, h, -1);
        d["block_conveyor_right"] = (c, w, h) => Conveyor(c, w, h, 1);
        d["block_battery"] = (c, w, h) => Battery(c, w, h, charged: true);
        d["block_battery_spent"] = (c, w, h) => Battery(c, w, h, charged: false);
        d["block_radio"] = (c, w, h) => Radio(c, w, h, on: false);
        d["block_radio_on"] = (c, w, h) => Radio(c, w, h, on: true);
        d["block_drone"] = DroneBlock;
    }

    /// <summary>
    /// dir is -1 for left and 1 for right. It multiplies the horizontal offsets of the chevrons and
    /// the arrow head, which mirrors them about the centre; the belt and rollers do not depend on
    /// it.
    /// </summary>
    private static void Conveyor(SKCanvas c, float w, float h, int dir)
    {
        float u = Unit(w, h);
        var r = Body(c, w, h, Hex(0x5B6B7D));
        var belt = new SKRect(r.Left + u * 0.05f, h * 0.3f, r.Right - u * 0.05f, h * 0.7f);
        FillRound(c, belt, belt.Height / 2, Hex(0x2A313A));
        // Treads are full-height lines starting at the belt's left end, so without the clip they
        // would stick out past its rounded ends.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(belt, belt.Height / 2), antialias: true);
        // The step is a fraction of u, so the loop relies on u being above zero to reach the right
        // end.
        for (float x = belt.Left; x < belt.Right; x += u * 0.1f)
            Line(c, x, belt.Top, x, belt.Bottom, Hex(0x3C4550), u * 0.025f, false);
        c.Restore();
        FillCircle(c, belt.Left + belt.Height / 2, belt.MidY, belt.Height * 0.25f, Hex(0x9AA7B5));
        FillCircle(c, belt.Right - belt.Height / 2, belt.MidY, belt.Height * 0.25f, Hex(0x9AA7B5));
        // Two chevrons pointing the way.
        for (int i = 0; i < 2; i++)
        {
            // For dir = 1 the offsets are -0.06u and 0.10u, so the pair covers -0.14u to 0.16u
            // around the centre. For dir = -1 the same numbers change sign.
            float x = w / 2 + dir * (i * 0.16f - 0.06f) * u;
            using var chev = new SKPath();
            chev.MoveTo(x - dir * u * 0.08f, h / 2 - u * 0.12f);
            chev.LineTo(x + dir * u * 0.06f, h / 2);
            chev.LineTo(x - dir * u * 0.08f, h / 2 + u * 0.12f);
            StrokePath(c, chev, Hex(0xFFD34D), u * 0.06f);
        }
        float ay = r.Top + u * 0.13f;
        Line(c, w / 2 - u * 0.22f, ay, w / 2 + u * 0.22f, ay, Hex(0xFFD34D), u * 0.04f);
        // The head's base at 0.2u lies inside the shaft's end at 0.22u, so no gap shows between
        // them.
        using (var head = Polygon(new(w / 2 + dir * u * 0.3f, ay), new(w / 2 + dir * u * 0.2f, ay - u * 0.06f), new(w / 2 + dir * u * 0.2f, ay + u * 0.06f)))
            FillPath(c, head, Hex(0xFFD34D));
    }

    private static void Battery(SKCanvas c, float w, float h, bool charged)
    {
        float u = Unit(w, h);
        Body(c, w, h, charged ? Hex(0x34404C) : Hex(0x6B7079));
        var cell = new SKRect(w * 0.3f, h * 0.2f, w * 0.7f, h * 0.86f);
        // The terminal reaches 0.01h into the cell, which is painted afterwards and hides the
        // join.
        FillRound(c, new SKRect(w * 0.42f, h * 0.13f, w * 0.58f, h * 0.21f), u * 0.02f, Hex(0xC7CDD4));
        FillRound(c, cell, u * 0.05f, Hex(0x1E252C));
        OutlineRound(c, cell, u * 0.05f, Hex(0xC7CDD4), u * 0.035f);
        var inner = Inset(cell, u * 0.06f);
        // Four bars have three gaps between them. An inner height of 47 with a gap of 1 gives bars
        // of (47 - 3) / 4 = 11.
        float gap = u * 0.025f, bar = (inner.Height - gap * 3) / 4;
        for (int i = 0; i < 4; i++)
        {
            // Counts upward from the bottom: bar 0 rests on inner.Bottom and the top of bar 3
            // meets inner.Top.
            var b = new SKRect(inner.Left, inner.Bottom - (i + 1) * bar - i * gap, inner.Right, inner.Bottom - i * bar - i * gap);
            if (charged)
            {
                FillRound(c, b, u * 0.015f, Hex(0x5BE36B));
                Line(c, b.Left + u * 0.02f, b.Top + u * 0.015f, b.Right - u * 0.02f, b.Top + u * 0.015f, Hex(0xB6FFBF), u * 0.012f);
            }
            else
                OutlineRound(c, b, u * 0.015f, Hex(0x59606A), u * 0.015f);
        }
        // The bolt follows the bars so that it lies over them. A spent cell has neither bolt nor
        // filled bars, so it reads without colour.
        if (charged)
        {
            using var bolt = Polygon(new(w * 0.54f, h * 0.3f), new(w * 0.42f, h * 0.55f), new(w * 0.5f, h * 0.55f),
                new(w * 0.46f, h * 0.76f), new(w * 0.59f, h * 0.49f), new(w * 0.51f, h * 0.49f));
            FillPath(c, bolt, Hex(0xFFF27A));
            StrokePath(c, bolt, Hex(0x2E6B35), u * 0.015f);
        }
    }

    private static void Radio(SKCanvas c, float w, float h, bool on)
    {
        float u = Unit(w, h);
        var r = Body(c, w, h, Hex(0xC4874F));
        var face = new SKRect(r.Left + u * 0.1f, h * 0.38f, r.Right - u * 0.1f, r.Bottom - u * 0.08f);
        FillRound(c, face, u * 0.06f, Hex(0x6E4A2B));
        // Using half the face's height as the left offset gives the dial equal margins on the
        // left, top and bottom: 0.5 - 0.36 = 0.14 of that height.
        float dcx = face.Left + face.Height * 0.5f, dcy = face.MidY, dr = face.Height * 0.36f;
        FillCircle(c, dcx, dcy, dr, Hex(0x1F1A17));
        StrokeCircle(c, dcx, dcy, dr, Hex(0xE8D3B5), u * 0.02f);
        Line(c, dcx, dcy, dcx + dr * 0.6f, dcy - dr * 0.6f, on ? Hex(0xFFD34D) : Hex(0x8A7D70), u * 0.025f);
        for (int i = 0; i < 3; i++)
        {
            float y = face.Top + face.Height * (0.3f + i * 0.2f);
            Line(c, face.MidX + u * 0.02f, y, face.Right - u * 0.08f, y, Hex(0x3E2A18), u * 0.03f);
        }
        // Antenna rises from the top-left shoulder.
        float ax = r.Left + u * 0.24f, ay = r.Top + u * 0.05f;
        Line(c, ax, h * 0.34f, ax + u * 0.22f, ay + u * 0.05f, Hex(0x2B2B2B), u * 0.03f);
        // Repeats the end point of the antenna line above, so the bulb and waves stay on its tip
        // only if both are changed together.
        float tx = ax + u * 0.22f, ty = ay + u * 0.05f;
        if (on)
        {
            SoftCircle(c, tx, ty, u * 0.14f, Hex(0xFFE14A, 200), 0.15f);
            FillCircle(c, tx, ty, u * 0.045f, Hex(0xFFF6B0));
            using var arc = Stroke(Hex(0xFFF27A), u * 0.035f);
            for (int i = 1; i <= 2; i++)
            {
                float rr = u * (0.08f + i * 0.08f);
                // Angles run clockwise from the right, so this arc goes from 60 degrees above
                // horizontal to 15 below it. The next one covers 165 to 225 on the left, leaving
                // the top and bottom open. The radii are 0.16u and 0.24u.
                c.DrawArc(new SKRect(tx - rr, ty - rr, tx + rr, ty + rr), -60, 75, false, arc);
                c.DrawArc(new SKRect(tx - rr, ty - rr, tx + rr, ty + rr), 165, 60, false, arc);
            }
        }
        else
            FillCircle(c, tx, ty, u * 0.04f, Hex(0x4A4A4A));
    }

    private static void DroneBlock(SKCanvas c, float w, float h)
    {
        float u = Unit(w, h);
        Body(c, w, h, Hex(0x86A8C8));
        float cx = w / 2, cy = h / 2;
        // Top-down quad: four rotors on arms around a hub.
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // The sign pairs put rotors on the diagonals. Neighbouring centres are 0.44u apart and
            // the rings have a radius of 0.12u, so about 0.2u stays clear between them.
            float px = cx + dx * u * 0.22f, py = cy + dy * u * 0.22f;
            Line(c, cx, cy, px, py, Hex(0x33475C), u * 0.05f);
            StrokeCircle(c, px, py, u * 0.12f, Hex(0xE9F2FA), u * 0.025f);
            Line(c, px - u * 0.1f, py + u * 0.03f, px + u * 0.1f, py - u * 0.03f, Hex(0x33475C), u * 0.035f);
            FillCircle(c, px, py, u * 0.03f, Hex(0x33475C));
        }
        // Painted after the arms to cover the point where they cross.
        FillRound(c, new SKRect(cx - u * 0.1f, cy - u * 0.1f, cx + u * 0.1f, cy + u * 0.1f), u * 0.04f, Hex(0x33475C));
        FillCircle(c, cx, cy, u * 0.04f, Hex(0x7CF0FF));
    }
}
