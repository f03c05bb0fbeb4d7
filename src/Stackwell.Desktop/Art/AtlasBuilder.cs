using SkiaSharp;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Stackwell.Desktop.Art;

/// <summary>Paints a list of sprites and packs them into one texture.</summary>
public static class AtlasBuilder
{
    public const int MaxWidth = 4096;

    /// <summary>Gap around each sprite; filled with the sprite's edge pixels so filtering never samples a neighbour.</summary>
    public const int Padding = 2;

    /// <summary>The name under which a banded sprite's varying rows lie (see <see cref="PaintedAtlas.Banded"/>).</summary>
    public const string BandSuffix = "@band";

    /// <summary>Rows kept above and below those that vary, so filtering at the band's edges reads plain rows.</summary>
    private const int BandMargin = 2;

    public static PaintedAtlas Build(IReadOnlyList<(string Name, int Width, int Height)> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, w, h) in sprites)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!seen.Add(name)) throw new ArgumentException($"Sprite '{name}' is listed twice.", nameof(sprites));
            if (w <= 0 || h <= 0) throw new ArgumentException($"Sprite '{name}' has size {w}x{h}.", nameof(sprites));
            if (w + 2 * Padding > MaxWidth) throw new ArgumentException($"Sprite '{name}' is wider than the atlas.", nameof(sprites));
        }

        // A sky is a colour a row with a sun in a few of them: it is kept as a column and the band of the sun.
        var whole = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        var banded = new Dictionary<string, int>(StringComparer.Ordinal);
        var entries = new List<(string Name, int Width, int Height)>(sprites.Count + 2);
        try
        {
            foreach (var (name, w, h) in sprites)
            {
                if (!ArtPainter.IsPaintedInRows(name) || w < 2) { entries.Add((name, w, h)); continue; }
                var sprite = PaintAlone(name, w, h);
                var (top, bottom) = VaryingRows(sprite);
                if ((long)(bottom - top) * 2 > h)
                {
                    sprite.Dispose();
                    entries.Add((name, w, h));
                    continue;
                }
                whole[name] = sprite;
                banded[name] = bottom > top ? top : h;
                entries.Add((name, 1, h));
                if (bottom > top) entries.Add((name + BandSuffix, w, bottom - top));
            }
            return Build(entries, whole, banded);
        }
        finally
        {
            foreach (var b in whole.Values) b.Dispose();
        }
    }

    private static SKBitmap PaintAlone(string name, int w, int h)
    {
        var sprite = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sprite);
        ArtPainter.Paint(name, canvas, w, h);
        canvas.Flush();
        return sprite;
    }

    /// <summary>The rows [top, bottom) in which some pixel differs from the row's first, with a margin; top == bottom when none does.</summary>
    internal static (int Top, int Bottom) VaryingRows(SKBitmap sprite)
    {
        var px = sprite.GetPixelSpan();
        int stride = sprite.RowBytes, row = sprite.Width * 4, top = -1, bottom = -1;
        for (int y = 0; y < sprite.Height; y++)
        {
            var line = px.Slice(y * stride, row);
            var first = line[..4];
            for (int x = 4; x < row; x += 4)
            {
                if (line.Slice(x, 4).SequenceEqual(first)) continue;
                if (top < 0) top = y;
                bottom = y + 1;
                break;
            }
        }
        if (top < 0) return (0, 0);
        return (Math.Max(0, top - BandMargin), Math.Min(sprite.Height, bottom + BandMargin));
    }

    private static PaintedAtlas Build(List<(string Name, int Width, int Height)> sprites, Dictionary<string, SKBitmap> whole, Dictionary<string, int> banded)
    {
        // Tallest first keeps shelves tight; the name breaks ties so the layout is stable.
        var order = sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var (atlasW, atlasH, slots) = Pack(order);

        var info = new SKImageInfo(atlasW, atlasH, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        var rects = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        var missing = new List<string>();
        int dstStride = bitmap.RowBytes;
        for (int i = 0; i < order.Count; i++)
        {
            var (name, w, h) = order[i];
            if (!ArtPainter.CanPaint(name) && !IsBand(name, whole)) missing.Add(name);
            var at = slots[i];
            rects[name] = new Rectangle(at.X, at.Y, w, h);
        }
        // the sprites are painted side by side: each has its own canvas and a slot (with its padding) no other touches
        Parallel.For(0, order.Count, i =>
        {
            var (name, w, h) = order[i];
            var at = slots[i];
            if (whole.TryGetValue(name, out var full))
            {
                // the column: each row's first pixel
                CopyExtruded(full.GetPixelSpan(), full.RowBytes, 1, h, bitmap.GetPixelSpan(), dstStride, at.X, at.Y);
                return;
            }
            if (IsBand(name, whole))
            {
                var of = whole[name[..^BandSuffix.Length]];
                int top = banded[name[..^BandSuffix.Length]];
                CopyExtruded(of.GetPixelSpan()[(top * of.RowBytes)..], of.RowBytes, w, h, bitmap.GetPixelSpan(), dstStride, at.X, at.Y);
                return;
            }
            using var sprite = PaintAlone(name, w, h);
            CopyExtruded(sprite.GetPixelSpan(), sprite.RowBytes, w, h, bitmap.GetPixelSpan(), dstStride, at.X, at.Y);
        });
        bitmap.NotifyPixelsChanged();
        missing.Sort(StringComparer.Ordinal);
        return new PaintedAtlas(bitmap, rects, missing, banded);
    }

    private static bool IsBand(string name, Dictionary<string, SKBitmap> whole) =>
        name.EndsWith(BandSuffix, StringComparison.Ordinal) && whole.ContainsKey(name[..^BandSuffix.Length]);

    /// <summary>
    /// Skyline packing (shelves whose floor can step, so short sprites fill the space beside tall ones), tried at
    /// every power-of-two width up to <see cref="MaxWidth"/>; the smallest texture wins. Height is rounded up to a
    /// multiple of 16 rather than a power of two: one tall backdrop would otherwise double the texture.
    /// Returns each sprite's top-left inside its padding.
    /// </summary>
    internal static (int Width, int Height, SKPointI[] Slots) Pack(IReadOnlyList<(string Name, int Width, int Height)> order)
    {
        int widest = 1;
        foreach (var s in order) widest = Math.Max(widest, s.Width + 2 * Padding);
        (int W, int H, SKPointI[] Slots)? best = null;
        for (int width = NextPow2(widest); width <= MaxWidth; width *= 2)
        {
            var (height, slots) = Skyline(order, width);
            height = Math.Max(16, (height + 15) / 16 * 16);
            long area = (long)width * height, bestArea = best is { } b ? (long)b.W * b.H : long.MaxValue;
            // On equal area prefer the squarer texture.
            if (area < bestArea || (area == bestArea && Math.Abs(width - height) < Math.Abs(best!.Value.W - best.Value.H)))
                best = (width, height, slots);
        }
        return best!.Value;
    }

    private static (int Height, SKPointI[] Slots) Skyline(IReadOnlyList<(string Name, int Width, int Height)> order, int width)
    {
        // Each segment is a run of the skyline: [X, X+W) is filled up to Y.
        var sky = new List<(int X, int Y, int W)> { (0, 0, width) };
        var slots = new SKPointI[order.Count];
        int top = 0;
        for (int n = 0; n < order.Count; n++)
        {
            int rw = order[n].Width + 2 * Padding, rh = order[n].Height + 2 * Padding;
            int bestY = int.MaxValue, bestX = 0, bestI = -1;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + rw > width) break;
                int y = 0;
                for (int j = i; j < sky.Count && sky[j].X < x + rw; j++) y = Math.Max(y, sky[j].Y);
                if (y < bestY) (bestY, bestX, bestI) = (y, x, i);
            }
            slots[n] = new SKPointI(bestX + Padding, bestY + Padding);
            top = Math.Max(top, bestY + rh);

            // Raise the skyline under the new sprite.
            int end = bestX + rw, k = bestI;
            while (k < sky.Count && sky[k].X < end)
            {
                var seg = sky[k];
                if (seg.X + seg.W <= end) sky.RemoveAt(k);
                else { sky[k] = (end, seg.Y, seg.X + seg.W - end); break; }
            }
            sky.Insert(bestI, (bestX, bestY + rh, rw));
            for (int i = sky.Count - 1; i > 0; i--)
                if (sky[i].Y == sky[i - 1].Y)
                {
                    sky[i - 1] = (sky[i - 1].X, sky[i - 1].Y, sky[i - 1].W + sky[i].W);
                    sky.RemoveAt(i);
                }
        }
        return (top, slots);
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    private static void CopyExtruded(ReadOnlySpan<byte> src, int srcStride, int w, int h,
        Span<byte> dst, int dstStride, int x0, int y0)
    {
        for (int y = -Padding; y < h + Padding; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            var srcRow = src.Slice(sy * srcStride, w * 4);
            var dstRow = dst.Slice((y0 + y) * dstStride + (x0 - Padding) * 4, (w + 2 * Padding) * 4);
            srcRow.CopyTo(dstRow.Slice(Padding * 4));
            var first = srcRow[..4];
            var last = srcRow.Slice((w - 1) * 4, 4);
            for (int p = 0; p < Padding; p++)
            {
                first.CopyTo(dstRow.Slice(p * 4));
                last.CopyTo(dstRow.Slice((Padding + w + p) * 4));
            }
        }
    }
}
