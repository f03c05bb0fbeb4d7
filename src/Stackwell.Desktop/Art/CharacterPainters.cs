/*
 * Paints a jointed figure as separate pictures: head, arm, leg, body and ground shadow. Register
 * fills the dictionary it is given with closures, one per part and tier, and the painters run
 * later, when a caller invokes an entry with a canvas and a box size. Positions are fractions of
 * that box, so a part scales with it. The painters keep no state between calls and share just the
 * colour fields. Within a painter, order matters, because later shapes cover the joins and rough
 * ends of earlier ones.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The character's parts. Each upgrade tier changes its own part so upgrades show on the figure.</summary>
internal static class CharacterPainters
{
    private static readonly SKColor Skin = Hex(0xFFCFA3);
    private static readonly SKColor SkinDark = Hex(0xC98A5E);
    private static readonly SKColor Ink = Hex(0x2A2230);
    private static readonly SKColor Shirt = Hex(0x3E8EDE);
    private static readonly SKColor Pants = Hex(0x2F4A7A);

    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        // Head, arm and leg get tiers 0 to 3, while the body loop below stops at 2. A new tier
        // needs the loop bound raised and a look at the catch-all arms in the painters, which
        // would otherwise draw it like an existing one.
        for (int i = 0; i < 4; i++)
        {
            // The closures need their own copy: a for variable is shared by all its iterations, so
            // capturing i would make them see its final value, 4.
            int tier = i;
            d[$"char_head_{tier}"] = (c, w, h) => Head(c, w, h, tier);
            d[$"char_arm_{tier}"] = (c, w, h) => Arm(c, w, h, tier);
            d[$"char_leg_{tier}"] = (c, w, h) => Leg(c, w, h, tier);
        }
        for (int i = 0; i < 3; i++)
        {
            int tier = i;
            d[$"char_body_{tier}"] = (c, w, h) => Body(c, w, h, tier);
        }
        d["char_shadow"] = (c, w, h) =>
        {
            c.Save();
            // Squashes about the centre so the circle below becomes an ellipse that fits the box.
            // With w = 100 and h = 20 the vertical scale is 0.2, and the radius of 48 becomes 9.6
            // vertically.
            c.Scale(1, h / w, w / 2, h / 2);
            SoftCircle(c, w / 2, h / 2, w * 0.48f, new SKColor(0, 0, 0, 110), 0.35f);
            c.Restore();
        };
    }

    private static void Head(SKCanvas c, float w, float h, int tier)
    {
        float u = MathF.Min(w, h);
        float ow = MathF.Max(1, u * 0.05f);
        var face = new SKRect(w * 0.2f, h * 0.22f, w * 0.8f, h * 0.97f);
        FillRound(c, face, face.Width * 0.45f, Skin);
        OutlineRound(c, face, face.Width * 0.45f, SkinDark, ow);
        float ey = face.Top + face.Height * 0.55f;
        foreach (float ex in new[] { w * 0.4f, w * 0.6f })
        {
            FillCircle(c, ex, ey, u * 0.09f, SKColors.White);
            // Both pupils shift the same way, right and slightly down, so the eyes look in one
            // direction.
            FillCircle(c, ex + u * 0.02f, ey + u * 0.01f, u * 0.05f, Ink);
        }
        SoftCircle(c, w * 0.3f, face.Top + face.Height * 0.76f, u * 0.07f, Hex(0xFF7A8A, 150), 0.3f);
        SoftCircle(c, w * 0.7f, face.Top + face.Height * 0.76f, u * 0.07f, Hex(0xFF7A8A, 150), 0.3f);
        // The headgear below reads just Bottom, the brow line: 0.22h + 0.75h * 0.38 = 0.505h.
        // Brims are placed around it, so moving it moves them together.
        var top = new SKRect(face.Left - w * 0.02f, h * 0.02f, face.Right + w * 0.02f, face.Top + face.Height * 0.38f);
        switch (tier)
        {
            case 0: // bare head: a hair tuft
                using (var hair = new SKPath())
                {
                    // Starting at 180 degrees and sweeping 180 traces the upper half of the oval,
                    // and Close adds the flat lower edge at the oval's middle. That is about 0.47h
                    // here, above the eyes at about 0.63h.
                    hair.AddArc(new SKRect(face.Left, face.Top - h * 0.02f, face.Right, face.Top + face.Height * 0.7f), 180, 180);
                    hair.Close();
                    FillPath(c, hair, Hex(0x7A4A2A));
                    using var tuft = Polygon(new(w * 0.45f, face.Top + h * 0.02f), new(w * 0.52f, h * 0.08f), new(w * 0.58f, face.Top + h * 0.03f));
                    FillPath(c, tuft, Hex(0x7A4A2A));
                }
                break;
            case 1: // soft cap with a brim
                using (var cap = new SKPath())
                {
                    cap.AddArc(new SKRect(face.Left, h * 0.1f, face.Right, top.Bottom + face.Height * 0.3f), 180, 180);
                    cap.Close();
                    FillPath(c, cap, Hex(0xE5453A));
                    StrokePath(c, cap, Hex(0x9E2A22), ow);
                }
                // The brim runs from the middle to the right edge, so the cap points right, the
                // same way as the shoe in Leg.
                FillRound(c, new SKRect(w * 0.5f, top.Bottom - h * 0.1f, w * 0.98f, top.Bottom + h * 0.02f), h * 0.05f, Hex(0xB8322A));
                FillCircle(c, w / 2, h * 0.12f, u * 0.05f, Hex(0xFFFFFF));
                break;
            default: // hard hat (2) or spiked steel helmet (3)
                bool steel = tier == 3;
                var shell = steel ? Hex(0x9AA5B1) : Hex(0xFFC933);
                var edge = steel ? Hex(0x525B66) : Hex(0xB5861A);
                // Spikes go down before the dome so that it covers most of their bases. Their
                // centres fall at 0.32w, 0.5w and 0.68w.
                if (steel)
                    for (int s = 0; s < 3; s++)
                    {
                        float sx = w * (0.32f + s * 0.18f);
                        using var spike = Polygon(new(sx - w * 0.06f, h * 0.2f), new(sx, 0.5f), new(sx + w * 0.06f, h * 0.2f));
                        FillPath(c, spike, Hex(0xDDE3EA));
                        StrokePath(c, spike, edge, ow * 0.8f);
                    }
                using (var dome = new SKPath())
                {
                    dome.AddArc(new SKRect(face.Left - w * 0.02f, h * 0.1f, face.Right + w * 0.02f, top.Bottom + face.Height * 0.34f), 180, 180);
                    dome.Close();
                    FillPath(c, dome, shell);
                    StrokePath(c, dome, edge, ow);
                }
                var brim = new SKRect(w * 0.08f, top.Bottom - h * 0.05f, w * 0.92f, top.Bottom + h * 0.05f);
                FillRound(c, brim, h * 0.04f, Darken(shell, 0.15f));
                OutlineRound(c, brim, h * 0.04f, edge, ow * 0.8f);
                if (steel)
                    foreach (float rx in new[] { 0.3f, 0.5f, 0.7f })
                        FillCircle(c, w * rx, top.Bottom - h * 0.12f, u * 0.035f, Hex(0xF2F5F8));
                else
                    Line(c, w / 2, h * 0.14f, w / 2, top.Bottom - h * 0.07f, Darken(shell, 0.2f), u * 0.07f);
                break;
        }
    }

    private static void Body(SKCanvas c, float w, float h, int tier)
    {
        float u = MathF.Min(w, h);
        float ow = MathF.Max(1, u * 0.05f);
        // Heavier tiers fill more of the box.
        float half = w * (0.3f + tier * 0.08f);
        // Half-widths are 0.3w, 0.38w and 0.46w for tiers 0 to 2, which leaves 0.04w free on each
        // side at the widest. A further step of 0.08 would pass the box edge.
        var torso = new SKRect(w / 2 - half, h * 0.04f, w / 2 + half, h * 0.96f);
        float rad = u * (0.3f - tier * 0.06f);
        var shirt = tier switch { 0 => Shirt, 1 => Hex(0x2F9E6E), _ => Hex(0x8D97A5) };
        FillRound(c, torso, rad, shirt);
        var pants = new SKRect(torso.Left, h * 0.66f, torso.Right, torso.Bottom);
        // The clip gives the square-cornered trousers the torso's rounded bottom. It is lifted
        // again before the belt and the details are drawn.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(torso, rad), antialias: true);
        using (var p = Fill(Pants)) c.DrawRect(pants, p);
        c.Restore();
        Line(c, torso.Left + ow, h * 0.66f, torso.Right - ow, h * 0.66f, Hex(0x5A3A1E), u * (0.06f + tier * 0.03f), false);
        FillRound(c, new SKRect(w / 2 - u * 0.07f, h * 0.61f, w / 2 + u * 0.07f, h * 0.71f), u * 0.02f, Hex(0xFFD34D));
        if (tier == 0)
        {
            // overall straps
            Line(c, w * 0.38f, torso.Top, w * 0.38f, h * 0.64f, Pants, u * 0.08f, false);
            Line(c, w * 0.62f, torso.Top, w * 0.62f, h * 0.64f, Pants, u * 0.08f, false);
        }
        else if (tier == 1)
        {
            // padded vest: a stitched centre seam and pocket
            Line(c, w / 2, torso.Top + ow, w / 2, h * 0.6f, Darken(shirt, 0.3f), u * 0.04f, false);
            FillRound(c, new SKRect(w * 0.56f, h * 0.26f, w * 0.72f, h * 0.42f), u * 0.03f, Darken(shirt, 0.2f));
        }
        else
        {
            // armour plate with rivets
            var plate = new SKRect(w * 0.28f, h * 0.14f, w * 0.72f, h * 0.56f);
            FillRound(c, plate, u * 0.04f, Hex(0xB7C0CB));
            OutlineRound(c, plate, u * 0.04f, Hex(0x525B66), ow * 0.8f);
            foreach (float rx in new[] { 0.34f, 0.66f })
                FillCircle(c, w * rx, h * 0.22f, u * 0.035f, Hex(0x525B66));
        }
        // Drawn last so the outline runs unbroken over the trousers, the belt and the tops of the
        // straps.
        OutlineRound(c, torso, rad, Darken(shirt, 0.45f), ow);
    }

    private static void Arm(SKCanvas c, float w, float h, int tier)
    {
        // Shoulder at the top, hand at the bottom; the arm swings about its pivot.
        float thick = w * (0.42f + tier * 0.14f);
        float ow = MathF.Max(1, w * 0.08f);
        var sleeve = new SKRect(w / 2 - thick / 2, h * 0.02f, w / 2 + thick / 2, h * 0.72f);
        var skin = new SKRect(w / 2 - thick * 0.42f, h * 0.5f, w / 2 + thick * 0.42f, h * 0.8f);
        // The forearm comes first because the sleeve overlaps it: skin spans 0.5h to 0.8h and the
        // sleeve ends at 0.72h, so its upper end is hidden.
        FillRound(c, skin, thick * 0.4f, Skin);
        OutlineRound(c, skin, thick * 0.4f, SkinDark, ow);
        // The sleeve colour follows the arm's own tier, not the body's. Green starts at tier 2
        // here but at tier 1 in Body.
        var shirt = tier switch { 0 or 1 => Shirt, 2 => Hex(0x2F9E6E), _ => Hex(0x8D97A5) };
        FillRound(c, sleeve, thick * 0.45f, shirt);
        OutlineRound(c, sleeve, thick * 0.45f, Darken(shirt, 0.45f), ow);
        // The radius grows from 0.3w to 0.45w over tiers 0 to 3. The cap of 0.49w would take
        // effect from tier 4 and keeps the circle inside the box.
        float hand = MathF.Min(w * (0.3f + tier * 0.05f), w * 0.49f);
        var glove = tier >= 2 ? Hex(0xE5453A) : Skin;
        // Subtracting the radius keeps the lowest point of the hand at 0.98h whatever its size.
        FillCircle(c, w / 2, h * 0.98f - hand, hand, glove);
        // The stroke is centred on its radius, so taking off half its width keeps its outer edge
        // level with the filled hand.
        StrokeCircle(c, w / 2, h * 0.98f - hand, hand - ow / 2, tier >= 2 ? Hex(0x8E2219) : SkinDark, ow);
        if (tier >= 1)
        {
            // wristband / cuff
            var band = new SKRect(skin.Left - ow * 0.5f, h * 0.64f, skin.Right + ow * 0.5f, h * (tier >= 3 ? 0.76f : 0.72f));
            FillRound(c, band, ow, tier >= 3 ? Hex(0xFFD34D) : Hex(0xFFFFFF));
            OutlineRound(c, band, ow, Hex(0x5A3A1E), ow * 0.6f);
        }
    }

    private static void Leg(SKCanvas c, float w, float h, int tier)
    {
        float ow = MathF.Max(1, w * 0.08f);
        float shoeTop = tier >= 2 ? 0.56f : 0.68f;
        // The leg runs 0.08h below the shoe's top, and the shoe, painted afterwards, hides its
        // rounded end.
        var leg = new SKRect(w * 0.22f, 0, w * 0.68f, h * (shoeTop + 0.08f));
        FillRound(c, leg, w * 0.18f, Pants);
        OutlineRound(c, leg, w * 0.18f, Darken(Pants, 0.4f), ow);
        var shoeColor = tier switch { 0 => Hex(0x5A3A1E), 1 => Hex(0xE5453A), 2 => Hex(0x2CCFC0), _ => Hex(0xFFFFFF) };
        // Tier 2 lifts the sole to 0.8h to leave room for the spring, which reaches down to the
        // 0.97h where the other soles end.
        float shoeBottom = tier == 2 ? 0.8f : 0.97f;
        var shoe = new SKRect(w * 0.08f, h * shoeTop, w * 0.98f, h * shoeBottom);
        FillRound(c, shoe, shoe.Height * 0.45f, shoeColor);
        OutlineRound(c, shoe, shoe.Height * 0.45f, Hex(0x2A2230), ow);
        if (tier == 1)
            Line(c, shoe.Left + ow, shoe.Bottom - ow * 1.2f, shoe.Right - ow, shoe.Bottom - ow * 1.2f, SKColors.White, ow, false);
        if (tier == 2)
        {
            // a coil spring under the sole
            using var coil = new SKPath();
            coil.MoveTo(w * 0.3f, shoe.Bottom);
            // Zigzags down in four equal drops, ending on the left. With h = 100 the points lie at
            // 84.25, 88.5, 92.75 and 97.
            for (int i = 0; i < 4; i++)
                coil.LineTo(i % 2 == 0 ? w * 0.75f : w * 0.3f, shoe.Bottom + (h * 0.97f - shoe.Bottom) * (i + 1) / 4);
            StrokePath(c, coil, Hex(0x9AA5B1), ow * 1.2f);
        }
        if (tier == 3)
        {
            // a little wing at the heel
            using var wing = new SKPath();
            // The wing sits on the left, opposite the toe, and is painted over the shoe. Its tip
            // at 0.4h rises above the shoe's top at 0.56h.
            wing.MoveTo(w * 0.2f, h * 0.72f);
            wing.CubicTo(0, h * 0.55f, 0, h * 0.45f, w * 0.02f, h * 0.4f);
            wing.CubicTo(w * 0.2f, h * 0.5f, w * 0.3f, h * 0.58f, w * 0.36f, h * 0.68f);
            wing.Close();
            FillPath(c, wing, Hex(0xFFE98A));
            StrokePath(c, wing, Hex(0xB5861A), ow * 0.7f);
        }
    }
}
