/*
 * Paints the particle sprites, the flash for cleared lines, the coin and the drone. Register maps
 * each name to its painter; dust and coin need just one call, the coin's going to BlockPainters.
 * Soft edges are made in three ways: a radial fade for dust, spark and smoke, stacked translucent
 * layers for the flash's halo, and a blur for its core.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>Particles, the line-clear flash, and the free-standing coin and drone.</summary>
internal static class ParticlePainters
{
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        // Dust, smoke and debris stay near-neutral: the renderer tints them.
        d["particle_dust"] = (c, w, h) => SoftCircle(c, w / 2, h / 2, MathF.Min(w, h) * 0.48f, Hex(0xF4F4F4, 230), 0.3f);
        d["particle_spark"] = Spark;
        d["particle_debris"] = Debris;
        d["particle_smoke"] = Smoke;
        d["clear_flash"] = ClearFlash;
        d["coin"] = (c, w, h) => BlockPainters.CoinMark(c, w / 2, h * 0.48f, MathF.Min(w, h) * 0.44f);
        d["drone"] = Drone;
    }

    private static void Spark(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), cx = w / 2, cy = h / 2;
        SoftCircle(c, cx, cy, u * 0.5f, Hex(0xFFE680, 150), 0.1f);
        // The inner radius is a quarter of the outer, which gives four thin rays. The white core,
        // at 0.14u, is slightly larger than the inner radius of 0.12u and so hides the notches
        // between them.
        using var star = Star(cx, cy, u * 0.48f, u * 0.12f, 4);
        FillPath(c, star, Hex(0xFFF3A0));
        FillCircle(c, cx, cy, u * 0.14f, SKColors.White);
    }

    private static void Debris(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        using var chunk = Polygon(new(w * 0.2f, h * 0.3f), new(w * 0.55f, h * 0.1f), new(w * 0.9f, h * 0.35f),
            new(w * 0.8f, h * 0.85f), new(w * 0.35f, h * 0.9f), new(w * 0.1f, h * 0.6f));
        FillPath(c, chunk, Hex(0xD8D8D8));
        // Shares its first three corners with the chunk, so the lit face ends exactly on the
        // chunk's upper edge; the outline comes last to cover both fills there.
        using var facet = Polygon(new(w * 0.2f, h * 0.3f), new(w * 0.55f, h * 0.1f), new(w * 0.9f, h * 0.35f), new(w * 0.5f, h * 0.45f));
        FillPath(c, facet, Hex(0xF5F5F5));
        StrokePath(c, chunk, Hex(0x8A8A8A), MathF.Max(1, u * 0.07f));
    }

    private static void Smoke(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        var grey = Hex(0xC8C8C8, 200);
        // The three translucent puffs overlap around the middle, where their alpha adds up, so the
        // cloud is denser at its centre than at its rim.
        SoftCircle(c, w * 0.38f, h * 0.55f, u * 0.3f, grey, 0.35f);
        SoftCircle(c, w * 0.62f, h * 0.52f, u * 0.3f, grey, 0.35f);
        SoftCircle(c, w * 0.5f, h * 0.38f, u * 0.3f, Hex(0xDCDCDC, 200), 0.35f);
    }

    private static void ClearFlash(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        // Soft halo made of stacked, fading rounded squares; a bright core in the middle.
        for (int i = 0; i < 6; i++)
        {
            // Each layer lies 0.035u further in than the one before. One layer alone covers about
            // 16 percent at the rim; all six together reach about 64 percent in the middle.
            float inset = u * (0.01f + i * 0.035f);
            FillRound(c, new SKRect(inset, inset, w - inset, h - inset), u * 0.22f - inset * 0.5f, new SKColor(255, 255, 255, 40));
        }
        // The core's edge is 0.22u from the sprite's edge, over four times the blur's sigma of
        // 0.05u, so the blur fades out before it could be cut off.
        using var p = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.05f) };
        p.Color = new SKColor(255, 255, 255, 230);
        c.DrawRoundRect(new SKRect(u * 0.22f, u * 0.22f, w - u * 0.22f, h - u * 0.22f), u * 0.12f, u * 0.12f, p);
    }

    private static void Drone(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        float ow = MathF.Max(1, u * 0.06f);
        var dark = Hex(0x33475C);
        // Side view: a pod body, two masts, and spinning rotors drawn as blurred discs with a blade.
        foreach (float x in new[] { 0.2f, 0.8f })
        {
            Line(c, w * x, h * 0.28f, w * x, h * 0.5f, dark, ow);
            using var disc = Fill(Hex(0xDDEBF7, 150));
            // Each disc reaches 0.18w to either side of its mast, so the pair spans 0.02w to 0.38w
            // and 0.62w to 0.98w without meeting or leaving the sprite.
            c.DrawOval(new SKRect(w * (x - 0.18f), h * 0.14f, w * (x + 0.18f), h * 0.3f), disc);
            Line(c, w * (x - 0.16f), h * 0.22f, w * (x + 0.16f), h * 0.22f, dark, ow);
        }
        // The arm joins the feet of both masts and is drawn before the pod, which hides its
        // middle.
        Line(c, w * 0.2f, h * 0.5f, w * 0.8f, h * 0.5f, dark, ow * 1.4f);
        var pod = new SKRect(w * 0.3f, h * 0.38f, w * 0.7f, h * 0.82f);
        ShadedBody(c, pod, pod.Height * 0.45f, Hex(0x86A8C8), ow);
        FillCircle(c, w / 2, h * 0.6f, u * 0.1f, Hex(0x1F2A36));
        FillCircle(c, w / 2, h * 0.6f, u * 0.05f, Hex(0x7CF0FF));
        // The legs start on the pod's bottom edge and splay outwards by 0.06w.
        Line(c, w * 0.4f, h * 0.82f, w * 0.34f, h * 0.96f, dark, ow);
        Line(c, w * 0.6f, h * 0.82f, w * 0.66f, h * 0.96f, dark, ow);
    }
}
