using SkiaSharp;

namespace Stackwell.Desktop.Art;

/// <summary>The painted atlas: one RGBA premultiplied bitmap and where each sprite lies in it.</summary>
public sealed class PaintedAtlas : IDisposable
{
    internal PaintedAtlas(SKBitmap bitmap, IReadOnlyDictionary<string, SKRectI> rects, IReadOnlyList<string> missing)
    {
        Bitmap = bitmap;
        Rects = rects;
        Missing = missing;
    }

    public SKBitmap Bitmap { get; }

    /// <summary>Each sprite's own pixels, without the padding around it.</summary>
    public IReadOnlyDictionary<string, SKRectI> Rects { get; }

    /// <summary>Names that no painter knows; they hold a magenta/black placeholder.</summary>
    public IReadOnlyList<string> Missing { get; }

    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    /// <summary>
    /// A copy of the pixels as tightly packed RGBA8888 with PREMULTIPLIED alpha, rows top to bottom — the layout
    /// Texture2D.SetData&lt;byte&gt; expects for SpriteBatch's default premultiplied AlphaBlend.
    /// </summary>
    public byte[] GetRgbaBytes()
    {
        int w = Bitmap.Width, h = Bitmap.Height, stride = Bitmap.RowBytes;
        var src = Bitmap.GetPixelSpan();
        var bytes = new byte[w * h * 4];
        if (stride == w * 4) src[..bytes.Length].CopyTo(bytes);
        else
            for (int y = 0; y < h; y++)
                src.Slice(y * stride, w * 4).CopyTo(bytes.AsSpan(y * w * 4));
        return bytes;
    }

    public void Dispose() => Bitmap.Dispose();
}
