/*
 * Paints menu icons and shop pieces, and builds one shop item out of two painters that are already
 * in the dictionary. Register looks those two up straight away, so it depends on the order of
 * registration, while its other entries stand alone. Gear and Trophy both start with RoundPad,
 * which gives them the same translucent disc, and then draw their symbol on top.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The menu's icons and the shop's counter pieces.</summary>
internal static class MenuPainters
{
    /// <summary>Needs the device blocks registered first: the battery-and-radio item shows both of them.</summary>
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        // The lookup throws when the name is absent, so a wrong order shows at registration and
        // not at the first paint. The lambda keeps the delegates found here; replacing a block's
        // entry later does not change the shop item.
        var battery = d["block_battery"];
        var radio = d["block_radio"];
        d["shop_battery_radio"] = (c, w, h) =>
        {
            // The largest square that fits twice side by side. For 200 by 80, s is 80: the battery
            // covers x 20 to 100 and the radio 100 to 180. For 100 by 80, s is 50 and both start
            // at y = 15.
            float s = MathF.Min(w / 2, h);
            c.Save();
            c.Translate(w / 2 - s, (h - s) / 2);
            battery(c, s, s);
            c.Restore();
            // The first shift has been undone by now; without that, this translation would be
            // added to the battery's.
            c.Save();
            c.Translate(w / 2, (h - s) / 2);
            radio(c, s, s);
            c.Restore();
        };
        d["shop_pedestal"] = Pedestal;
        d["shop_lock"] = Padlock;
        d["ui_gear"] = Gear;
        d["ui_trophy"] = Trophy;
    }

    private static void Pedestal(SKCanvas c, float w, float h)
    {
        var top = new SKRect(w * 0.04f, h * 0.08f, w * 0.96f, h * 0.5f);
        var side = new SKRect(w * 0.1f, h * 0.4f, w * 0.9f, h * 0.94f);
        // The side goes first so that the top slab covers the strip they share, from 0.4h to 0.5h.
        ShadedBody(c, side, h * 0.12f, Hex(0x8D6E63), MathF.Max(1.5f, h * 0.05f));
        ShadedBody(c, top, h * 0.16f, Hex(0xBCAAA4), MathF.Max(1.5f, h * 0.05f));
    }

    private static void Padlock(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        var body = new SKRect(w * 0.1f, h * 0.42f, w * 0.9f, h * 0.95f);
        using (var shackle = Stroke(Hex(0xB0B8C4), u * 0.13f))
        {
            shackle.Style = SKPaintStyle.Stroke;
            // Starts at the left and sweeps half a turn over the top. The oval's middle lies at
            // 0.38h, exactly where the two legs take over; the body drawn next hides their lower
            // ends.
            c.DrawArc(new SKRect(w * 0.24f, h * 0.08f, w * 0.76f, h * 0.68f), 180, 180, false, shackle);
            c.DrawLine(w * 0.24f, h * 0.38f, w * 0.24f, h * 0.5f, shackle);
            c.DrawLine(w * 0.76f, h * 0.38f, w * 0.76f, h * 0.5f, shackle);
        }
        ShadedBody(c, body, u * 0.1f, Hex(0xF2B53A), MathF.Max(1.5f, u * 0.05f));
        FillCircle(c, w / 2, h * 0.63f, u * 0.08f, Hex(0x5A3E0A));
        FillRound(c, new SKRect(w / 2 - u * 0.035f, h * 0.63f, w / 2 + u * 0.035f, h * 0.82f), u * 0.02f, Hex(0x5A3E0A));
    }

    /// <summary>Round pad with a cog, like the pause button.</summary>
    private static void Gear(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), cx = w / 2, cy = h / 2;
        RoundPad(c, w, h);
        using var cog = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 2; i++)
        {
            // Even steps are teeth at 0.3u, odd ones gaps at 0.22u. Steps are 22.5 degrees apart
            // and each flat spans about 17.3, which leaves roughly 5.2 degrees for the sloping
            // flank between them.
            float a = i * MathF.PI / teeth;
            float r = i % 2 == 0 ? u * 0.3f : u * 0.22f;
            float a0 = a - MathF.PI / (teeth * 2.6f), a1 = a + MathF.PI / (teeth * 2.6f);
            var p0 = new SKPoint(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
            var p1 = new SKPoint(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
            if (i == 0) cog.MoveTo(p0); else cog.LineTo(p0);
            cog.LineTo(p1);
        }
        cog.Close();
        cog.AddCircle(cx, cy, u * 0.1f, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the inner circle into a hole. It is set before the shadow is
        // copied, so the shadow has the hole too.
        cog.FillType = SKPathFillType.EvenOdd;
        using (var shadow = new SKPath(cog))
        {
            shadow.Offset(0, u * 0.02f);
            FillPath(c, shadow, new SKColor(0, 0, 0, 90));
        }
        FillPath(c, cog, SKColors.White);
    }

    private static void Trophy(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), cx = w / 2;
        RoundPad(c, w, h);
        var gold = Hex(0xFFD166);
        using var cup = new SKPath();
        cup.MoveTo(cx - u * 0.2f, h * 0.26f);
        cup.LineTo(cx + u * 0.2f, h * 0.26f);
        cup.CubicTo(cx + u * 0.2f, h * 0.5f, cx + u * 0.1f, h * 0.58f, cx, h * 0.58f);
        cup.CubicTo(cx - u * 0.1f, h * 0.58f, cx - u * 0.2f, h * 0.5f, cx - u * 0.2f, h * 0.26f);
        cup.Close();
        FillPath(c, cup, gold);
        // The handles are full rings in the cup's own colour, so their inner halves merge into it
        // and just the outer halves read as handles.
        StrokeCircle(c, cx - u * 0.2f, h * 0.36f, u * 0.07f, gold, u * 0.035f);
        StrokeCircle(c, cx + u * 0.2f, h * 0.36f, u * 0.07f, gold, u * 0.035f);
        // Stem and base each overlap the piece above by 0.01h, which avoids a faint seam between
        // antialiased edges.
        FillRound(c, new SKRect(cx - u * 0.04f, h * 0.57f, cx + u * 0.04f, h * 0.68f), u * 0.01f, gold);
        FillRound(c, new SKRect(cx - u * 0.14f, h * 0.67f, cx + u * 0.14f, h * 0.74f), u * 0.02f, gold);
    }

    private static void RoundPad(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), r = u * 0.46f;
        FillCircle(c, w / 2, h / 2 + u * 0.02f, r, new SKColor(0, 0, 0, 60));
        FillCircle(c, w / 2, h / 2, r, new SKColor(255, 255, 255, 80));
        // The white ring covers about 0.42u to 0.46u, just inside the pad's rim, where the thin
        // dark ring then separates it from the background.
        StrokeCircle(c, w / 2, h / 2, r - u * 0.02f, new SKColor(255, 255, 255, 200), u * 0.035f);
        StrokeCircle(c, w / 2, h / 2, r, new SKColor(0, 0, 0, 70), u * 0.012f);
    }
}
