using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>The background train (facing right, the way it runs) and the line it runs on.</summary>
internal static class TrainPainters
{
    private static void Wheels(SKCanvas c, float w, float h, params float[] xs)
    {
        float r = h * 0.13f;
        foreach (float x in xs)
        {
            FillCircle(c, w * x, h * 0.85f, r, Hex(0x2E3140));
            FillCircle(c, w * x, h * 0.85f, r * 0.45f, Hex(0x9AA0B5));
        }
    }

    /// <summary>A chunky red engine: cab with a window at the back, a yellow stripe, a headlight at the front.</summary>
    public static void Engine(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), line = u * 0.035f;
        Wheels(c, w, h, 0.2f, 0.48f, 0.76f);
        var red = Hex(0xE8544E);
        ShadedBody(c, new SKRect(w * 0.05f, h * 0.08f, w * 0.42f, h * 0.8f), u * 0.08f, red, line);
        ShadedBody(c, new SKRect(w * 0.03f, h * 0.36f, w * 0.97f, h * 0.8f), u * 0.12f, red, line);
        FillRound(c, new SKRect(w * 0.11f, h * 0.16f, w * 0.36f, h * 0.36f), u * 0.04f, Hex(0xBFE6FF));
        Line(c, w * 0.14f, h * 0.2f, w * 0.2f, h * 0.31f, Hex(0xEFFAFF), line, true);
        using (var stripe = Fill(Hex(0xFFD34D))) c.DrawRect(w * 0.05f, h * 0.58f, w * 0.9f, h * 0.07f, stripe);
        // chimney and a puff of its own colour on the long bonnet
        FillRound(c, new SKRect(w * 0.62f, h * 0.2f, w * 0.7f, h * 0.38f), u * 0.02f, Hex(0x3B3F4F));
        SoftCircle(c, w * 0.95f, h * 0.5f, h * 0.16f, Hex(0xFFF3B0, 180));
        FillCircle(c, w * 0.95f, h * 0.5f, h * 0.055f, Hex(0xFFF8D0));
    }

    /// <summary>A light carriage with three windows; the scene tints each car its own colour.</summary>
    public static void Car(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h), line = u * 0.035f;
        Wheels(c, w, h, 0.22f, 0.78f);
        ShadedBody(c, new SKRect(w * 0.03f, h * 0.18f, w * 0.97f, h * 0.8f), u * 0.1f, Hex(0xF4F1EA), line);
        for (int i = 0; i < 3; i++)
        {
            float x = w * (0.12f + i * 0.28f);
            FillRound(c, new SKRect(x, h * 0.3f, x + w * 0.2f, h * 0.52f), u * 0.04f, Hex(0x9CC9E8));
        }
        using var band = Fill(Hex(0xC9C3B6));
        c.DrawRect(w * 0.04f, h * 0.62f, w * 0.92f, h * 0.05f, band);
    }

    /// <summary>Track on a bank of ballast: sleepers under one steel rail; tiles sideways.</summary>
    public static void Rail(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        using (var bank = new SKPath())
        {
            bank.MoveTo(0, h);
            bank.LineTo(0, h * 0.45f);
            bank.LineTo(w, h * 0.45f);
            bank.LineTo(w, h);
            bank.Close();
            FillPath(c, bank, Hex(0x8E7F6A));
        }
        for (int i = 0; i < 8; i++)
        {
            float x = w * (i + 0.5f) / 8;
            using var p = Fill(Hex(0x5E4C39));
            c.DrawRect(x - w * 0.02f, h * 0.3f, w * 0.04f, h * 0.25f, p);
        }
        Line(c, 0, h * 0.28f, w, h * 0.28f, Hex(0x6D7386), u * 0.14f, false);
        Line(c, 0, h * 0.22f, w, h * 0.22f, Hex(0xB9C0D4), u * 0.05f, false);
    }
}
