using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using SkiaSharp;

namespace Stackwell.Desktop.Art;

/// <summary>
/// The painted atlas: RGBA premultiplied pixels and where each sprite lies in them. A freshly painted atlas
/// holds its bitmap; one read back from the start-up cache reads its rows from the file as they are
/// uploaded, so the whole picture is never held twice (once here, once in the texture).
/// </summary>
public sealed class PaintedAtlas : IDisposable
{
    private SKBitmap? _bitmap;
    // said apart from the bitmap so the row copy of a kept atlas, once compiled again hot, need not look at the
    // drawing library's types (that loads it)
    private bool _hasBitmap;
    private readonly Stream? _rows;
    private readonly long _rowsStart;
    private int _nextRow;

    internal PaintedAtlas(SKBitmap bitmap, IReadOnlyDictionary<string, Rectangle> rects, IReadOnlyList<string> missing,
        IReadOnlyDictionary<string, int>? banded = null)
    {
        Banded = banded ?? new Dictionary<string, int>();
        _bitmap = bitmap;
        _hasBitmap = true;
        Width = bitmap.Width;
        Height = bitmap.Height;
        Rects = rects;
        Missing = missing;
    }

    /// <summary>An atlas whose tightly packed rows, top to bottom, follow in <paramref name="rows"/> from its position on (it is owned from now on).</summary>
    internal PaintedAtlas(int width, int height, Stream rows, IReadOnlyDictionary<string, Rectangle> rects, IReadOnlyList<string> missing,
        IReadOnlyDictionary<string, int>? banded = null)
    {
        Banded = banded ?? new Dictionary<string, int>();
        Width = width;
        Height = height;
        _rows = rows;
        _rowsStart = rows.Position;
        Rects = rects;
        Missing = missing;
    }

    /// <summary>The pixels as a bitmap (an atlas read from the cache reads them all for it).</summary>
    public SKBitmap Bitmap
    {
        get
        {
            if (_bitmap is null)
            {
                _bitmap = ReadBitmap();
                _hasBitmap = true;
            }
            return _bitmap;
        }
    }

    /// <summary>Each sprite's own pixels, without the padding around it (XNA's rectangle, so reading a kept atlas needs no drawing library).</summary>
    public IReadOnlyDictionary<string, Rectangle> Rects { get; }

    /// <summary>
    /// Sprites kept as a column and a band (see <see cref="AtlasBuilder.BandSuffix"/>), each with the first row of its
    /// band: under the name, a one-pixel column of every row's colour; under the name and the suffix, the rows from
    /// that one on that vary along the row, whole (no band when nothing varies: the value is then the sprite's height).
    /// </summary>
    public IReadOnlyDictionary<string, int> Banded { get; }

    /// <summary>Names that no painter knows; they hold a magenta/black placeholder.</summary>
    public IReadOnlyList<string> Missing { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Copies <paramref name="rows"/> rows from row <paramref name="y"/> on, tightly packed, into <paramref name="into"/>.</summary>
    internal void CopyRows(int y, int rows, Span<byte> into)
    {
        int row = Width * 4;
        if (y < 0 || rows < 0 || y + rows > Height || into.Length < rows * row) throw new ArgumentOutOfRangeException(nameof(rows));
        if (_hasBitmap || _rows is null)
        {
            CopyBitmapRows(y, rows, into);
            return;
        }
        if (y != _nextRow) _rows.Position = _rowsStart + (long)y * row;
        _rows.ReadExactly(into[..(rows * row)]);
        _nextRow = y + rows;
    }

    // apart, and never inlined, for the same reason
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CopyBitmapRows(int y, int rows, Span<byte> into)
    {
        int row = Width * 4;
        var src = Bitmap.GetPixelSpan();
        int stride = Bitmap.RowBytes;
        for (int r = 0; r < rows; r++) src.Slice((y + r) * stride, row).CopyTo(into.Slice(r * row, row));
    }

    private SKBitmap ReadBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        try
        {
            int row = Width * 4, stride = bitmap.RowBytes;
            var band = new byte[row];
            IntPtr start = bitmap.GetPixels();
            for (int y = 0; y < Height; y++)
            {
                CopyRows(y, 1, band);
                Marshal.Copy(band, 0, start + y * stride, row);
            }
            bitmap.NotifyPixelsChanged();
            return bitmap;
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A copy of the pixels as tightly packed RGBA8888 with PREMULTIPLIED alpha, rows top to bottom — the layout
    /// Texture2D.SetData&lt;byte&gt; expects for SpriteBatch's default premultiplied AlphaBlend.
    /// </summary>
    public byte[] GetRgbaBytes()
    {
        var bytes = new byte[Width * Height * 4];
        CopyRows(0, Height, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_hasBitmap) DisposeBitmap();
        _rows?.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposeBitmap() => _bitmap?.Dispose();
}
