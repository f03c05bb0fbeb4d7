using System.Runtime.InteropServices;
using SkiaSharp;
using Stackwell.Desktop.Art;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Window;

/// <summary>The game's icon, painted from the game's own block and character art, set on the window.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    private const string Sdl = "libSDL2-2.0.so.0";
    // bytes R, G, B, A in memory, as Skia's Rgba8888 lays them out
    private const uint PixelFormatRgba32 = 0x16762004;

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    /// <summary>A rounded tile of sky with a small stack of blocks and the character on top.</summary>
    public static SKBitmap Paint(int size = Size)
    {
        using var premul = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        PaintInto(premul, size);
        // the window system wants straight alpha
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var image = SKImage.FromBitmap(premul)) image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    private static void PaintInto(SKBitmap bitmap, int size)
    {
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        float u = size;
        var tile = new SKRect(u * 0.02f, u * 0.02f, u * 0.98f, u * 0.98f);
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(tile, u * 0.2f, u * 0.2f);
            canvas.Save();
            canvas.ClipPath(clip, antialias: true);
            VerticalGradient(canvas, tile, [Hex(0x5DB7E8), Hex(0xBFE6F7)]);
            FillRound(canvas, new SKRect(tile.Left, u * 0.86f, tile.Right, tile.Bottom + u * 0.2f), 0, Hex(0x6FBF73));
            canvas.Restore();
        }
        OutlineRound(canvas, tile, u * 0.2f, Hex(0x2B2D42, 200), MathF.Max(1f, u * 0.03f));

        float cell = u * 0.3f, floor = u * 0.86f;
        Sprite(canvas, "block_plain_3", u * 0.2f, floor - cell, cell, cell);
        Sprite(canvas, "block_plain_0", u * 0.5f, floor - cell, cell, cell);
        Sprite(canvas, "block_plain_4", u * 0.2f, floor - 2 * cell, cell, cell);
        // the character stands on the right-hand block
        float feet = floor - cell + cell * 0.1f;
        Sprite(canvas, "char_body_0", u * 0.52f, feet - cell * 0.72f, cell * 0.9f, cell * 0.72f);
        Sprite(canvas, "char_head_0", u * 0.47f, feet - cell * 1.55f, cell * 1.0f, cell * 0.85f);
        canvas.Flush();
    }

    private static void Sprite(SKCanvas canvas, string name, float x, float y, float w, float h)
    {
        int pw = Math.Max(1, (int)MathF.Round(w * 4)), ph = Math.Max(1, (int)MathF.Round(h * 4));
        using var part = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(part)) ArtPainter.Paint(name, c, pw, ph);
        using var paint = new SKPaint { IsAntialias = true };
        using var image = SKImage.FromBitmap(part);
        canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    private const string CacheKind = "icon";

    /// <summary>
    /// The icon's straight-alpha RGBA rows, tightly packed: from the start-up cache when this build painted it before
    /// (so a cached start never loads the painting library), else painted and kept there.
    /// </summary>
    internal static byte[] Pixels(Host.StartCache? cache)
    {
        const int bytes = Size * Size * 4;
        var key = cache is null ? null : Host.StartCache.Key(CacheKind, [typeof(WindowIcon).Assembly], $"{Host.StartCache.DrawingLibrary}\nicon {Size}");
        if (cache is not null)
        {
            using var file = cache.Open(CacheKind, key!, out long length);
            if (file is not null && length == bytes)
            {
                var kept = new byte[bytes];
                try
                {
                    file.ReadExactly(kept);
                    return kept;
                }
                catch (IOException)
                {
                    // damaged: painted afresh below
                }
            }
        }
        var pixels = new byte[bytes];
        using (var bitmap = Paint())
            for (int y = 0; y < Size; y++) bitmap.GetPixelSpan().Slice(y * bitmap.RowBytes, Size * 4).CopyTo(pixels.AsSpan(y * Size * 4));
        cache?.Write(CacheKind, key!, bytes, stream => stream.Write(pixels));
        return pixels;
    }

    /// <summary>Sets the icon on an SDL window; a failure only costs the icon.</summary>
    public static void Set(IntPtr sdlWindow, Action<string> log)
    {
        if (sdlWindow == IntPtr.Zero) return;
        try
        {
            var pixels = Pixels(Host.StartCache.Default());
            var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                // the window system takes its own copy of the pixels
                IntPtr surface = SDL_CreateRGBSurfaceWithFormatFrom(pinned.AddrOfPinnedObject(), Size, Size, 32, Size * 4, PixelFormatRgba32);
                if (surface == IntPtr.Zero) return;
                SDL_SetWindowIcon(sdlWindow, surface);
                SDL_FreeSurface(surface);
            }
            finally
            {
                pinned.Free();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"window icon not set: {ex.GetType().Name}");
        }
    }
}
