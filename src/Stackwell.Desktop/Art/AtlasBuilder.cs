using SkiaSharp;

namespace Stackwell.Desktop.Art;

/// <summary>Paints a list of sprites and shelf-packs them into one texture.</summary>
public static class AtlasBuilder
{
    public const int MaxWidth = 4096;

    /// <summary>Gap around each sprite; filled with the sprite's edge pixels so filtering never samples a neighbour.</summary>
    public const int Padding = 2;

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

        // Tallest first keeps shelves tight; the name breaks ties so the layout is stable.
        var order = sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var (atlasW, atlasH, slots) = Pack(order);

        var info = new SKImageInfo(atlasW, atlasH, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        var rects = new Dictionary<string, SKRectI>(StringComparer.Ordinal);
        var missing = new List<string>();
        var dst = bitmap.GetPixelSpan();
        int dstStride = bitmap.RowBytes;
        for (int i = 0; i < order.Count; i++)
        {
            var (name, w, h) = order[i];
            if (!ArtPainter.CanPaint(name)) missing.Add(name);
            using var sprite = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(sprite))
            {
                ArtPainter.Paint(name, canvas, w, h);
                canvas.Flush();
            }
            var at = slots[i];
            CopyExtruded(sprite.GetPixelSpan(), sprite.RowBytes, w, h, dst, dstStride, at.X, at.Y);
            rects[name] = new SKRectI(at.X, at.Y, at.X + w, at.Y + h);
        }
        bitmap.NotifyPixelsChanged();
        missing.Sort(StringComparer.Ordinal);
        return new PaintedAtlas(bitmap, rects, missing);
    }

    /// <summary>Shelf packing; returns power-of-two dimensions and each sprite's top-left (inside its padding).</summary>
    internal static (int Width, int Height, SKPointI[] Slots) Pack(IReadOnlyList<(string Name, int Width, int Height)> order)
    {
        long area = 0;
        int widest = 1;
        foreach (var s in order)
        {
            area += (long)(s.Width + 2 * Padding) * (s.Height + 2 * Padding);
            widest = Math.Max(widest, s.Width + 2 * Padding);
        }
        int width = NextPow2(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        width = Math.Min(width, MaxWidth);
        while (true)
        {
            var slots = new SKPointI[order.Count];
            int x = 0, y = 0, shelf = 0;
            for (int i = 0; i < order.Count; i++)
            {
                int sw = order[i].Width + 2 * Padding, sh = order[i].Height + 2 * Padding;
                if (x + sw > width) { y += shelf; x = 0; shelf = 0; }
                slots[i] = new SKPointI(x + Padding, y + Padding);
                x += sw;
                shelf = Math.Max(shelf, sh);
            }
            int height = NextPow2(Math.Max(1, y + shelf));
            // Prefer a squarer texture when the strip grew much taller than wide.
            if (height > width * 2 && width < MaxWidth) { width *= 2; continue; }
            return (width, height, slots);
        }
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
