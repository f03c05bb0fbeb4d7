/*
 * Gives the art tests pixels to compare, either by painting one sprite on its own or by copying a
 * region out of a bitmap such as the atlas. Both ways end in the same byte reader, which stores
 * the raw channels in SKColor without conversion, so equal pixels compare exactly.
 */
using Microsoft.Xna.Framework;
using SkiaSharp;
using Stackwell.Desktop.Art;

namespace Stackwell.Desktop.Tests.Art;

/// <summary>Pixel helpers for the art tests. Colours are read raw (premultiplied) unless said.</summary>
internal static class Pixels
{
    /// <summary>
    /// Single throws when the catalogue lacks the name or holds it twice.
    /// </summary>
    public static (int W, int H) DefaultSize(string name)
    {
        var s = ArtPainter.CatalogList().Single(x => x.Name == name);
        return (s.Width, s.Height);
    }

    public static SKColor[] Paint(string name, int w = 0, int h = 0)
    {
        // Only the width decides: when it is 0, both sides come from the catalogue and a given
        // height is ignored.
        if (w == 0) (w, h) = DefaultSize(name);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp)) ArtPainter.Paint(name, canvas, w, h);
        return Of(bmp, new SKRectI(0, 0, w, h));
    }

    /// <summary>An atlas place as the drawing library's rectangle.</summary>
    public static SKRectI Sk(this Rectangle r) => new(r.Left, r.Top, r.Right, r.Bottom);

    public static SKColor[] Of(SKBitmap bmp, Rectangle r) => Of(bmp, r.Sk());

    /// <summary>Raw RGBA of a region, so premultiplied values are compared as stored.</summary>
    public static SKColor[] Of(SKBitmap bmp, SKRectI r)
    {
        var span = bmp.GetPixelSpan();
        var result = new SKColor[r.Width * r.Height];
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                // Rows are stepped by RowBytes, which may exceed width times 4. The bitmap must
                // have four bytes per pixel in RGBA order.
                int i = (r.Top + y) * bmp.RowBytes + (r.Left + x) * 4;
                result[y * r.Width + x] = new SKColor(span[i], span[i + 1], span[i + 2], span[i + 3]);
            }
        return result;
    }

    /// <summary>
    /// Sums the four channel differences, from 0 for equal colours up to 4 * 255 = 1020.
    /// </summary>
    public static int Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);

    public static SKColor UnPremultiply(this SKColor p)
    {
        // Zero alpha holds no colour to recover and would divide by zero below.
        if (p.Alpha == 0) return p;
        // Adding half the alpha rounds to nearest: 64 at alpha 128 gives (16320 + 64) / 128 = 128.
        byte U(byte c) => (byte)Math.Min(255, (c * 255 + p.Alpha / 2) / p.Alpha);
        return new SKColor(U(p.Red), U(p.Green), U(p.Blue), p.Alpha);
    }
}
