using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackwell.Desktop.Art;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// The game's sprite catalog painted into textures, with each sprite's place in them. The usual look is one
/// texture, uploaded at start-up; the high-contrast sprites are a second one, uploaded the first time one of
/// them is drawn, so a game that never shows that look never holds it.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PixelsPerUnit = 96;

    private readonly Dictionary<string, Rectangle> _byName;
    private readonly Dictionary<string, int> _banded;
    private readonly Dictionary<Sprite, Place> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly GraphicsDevice _device;
    private readonly Action<string> _log;
    private readonly Func<PaintedAtlas> _paintContrast;
    private Texture2D? _contrast;
    private Dictionary<string, Rectangle>? _contrastByName;
    private Dictionary<string, int>? _contrastBanded;

    /// <summary>Where a sprite lies: its texture and rectangle, and for a sprite kept as a column and a band, the band.</summary>
    private readonly record struct Place(Texture2D Texture, Rectangle Rect, int BandTop = -1, Rectangle Band = default);
    private bool _contrastFailed;

    private SpriteAtlas(GraphicsDevice device, Texture2D texture, Dictionary<string, Rectangle> byName, Dictionary<string, int> banded,
        Func<PaintedAtlas> paintContrast, Action<string> log)
    {
        _device = device;
        Texture = texture;
        _byName = byName;
        _banded = banded;
        _paintContrast = paintContrast;
        _log = log;
        White = byName.TryGetValue(Sprites.White.Name, out var w) ? Inset(w) : new Rectangle(0, 0, 1, 1);
    }

    /// <summary>The usual look's texture: every sprite but the high-contrast ones.</summary>
    public Texture2D Texture { get; }

    /// <summary>The high-contrast texture once it has been needed, else null.</summary>
    public Texture2D? ContrastTexture => _contrast;

    /// <summary>A plain white patch, for untextured images and bars.</summary>
    public Rectangle White { get; }

    public static SpriteAtlas Create(GraphicsDevice device, Action<string> log) => Create(device, Paint(), log);

    /// <summary>Paints the usual look; needs no graphics device, so it can run on a worker while the window opens.</summary>
    public static PaintedAtlas Paint() => Paint(Host.StartCache.Default(), contrast: false);

    /// <summary>The high-contrast sprites alone, painted (or read from the start-up cache) as <see cref="Paint()"/> does.</summary>
    public static PaintedAtlas PaintContrast() => Paint(Host.StartCache.Default(), contrast: true);

    /// <summary>The sprites of one texture with their sizes in atlas pixels: the high-contrast ones, or all the others.</summary>
    internal static IReadOnlyList<(string Name, int Width, int Height)> Catalog(bool contrast) =>
        ArtPainter.CatalogList(PixelsPerUnit).Where(s => IsContrast(s.Name) == contrast).ToList();

    private static bool IsContrast(string name) => name.EndsWith(Sprites.ContrastSuffix, StringComparison.Ordinal);

    /// <summary>A texture's sprites from the start-up cache when this build painted them before; else painted, and kept there.</summary>
    internal static PaintedAtlas Paint(Host.StartCache? cache, bool contrast)
    {
        var list = Catalog(contrast);
        if (cache is null) return AtlasBuilder.Build(list);
        string kind = contrast ? AtlasFile.ContrastKind : AtlasFile.Kind;
        var key = AtlasFile.Key(list, kind);
        if (AtlasFile.TryRead(cache, key, kind) is { } kept) return kept;
        var painted = AtlasBuilder.Build(list);
        AtlasFile.Write(cache, key, painted, kind);
        return painted;
    }

    /// <summary>
    /// Paints the high-contrast sprites into the start-up cache when this build has not yet (a worker does it
    /// after a first start), so that switching the look on later reads them rather than paints them.
    /// </summary>
    internal static void KeepContrast(Host.StartCache? cache)
    {
        if (cache is null) return;
        try
        {
            KeepContrastIn(cache);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // painted when first drawn instead
        }
    }

    private static void KeepContrastIn(Host.StartCache cache)
    {
        var list = Catalog(contrast: true);
        var key = AtlasFile.Key(list, AtlasFile.ContrastKind);
        using (var kept = AtlasFile.TryRead(cache, key, AtlasFile.ContrastKind))
            if (kept is not null) return;
        using var painted = AtlasBuilder.Build(list);
        AtlasFile.Write(cache, key, painted, AtlasFile.ContrastKind);
    }

    /// <summary>Uploads a painted catalog (and disposes of it); the high-contrast sprites come from <paramref name="paintContrast"/> when first drawn.</summary>
    public static SpriteAtlas Create(GraphicsDevice device, PaintedAtlas painted, Action<string> log, Func<PaintedAtlas>? paintContrast = null)
    {
        ArgumentNullException.ThrowIfNull(painted);
        ArgumentNullException.ThrowIfNull(log);
        var (texture, rects, banded) = Upload(device, painted, log);
        return new SpriteAtlas(device, texture, rects, banded, paintContrast ?? PaintContrast, log);
    }

    private static (Texture2D Texture, Dictionary<string, Rectangle> Rects, Dictionary<string, int> Banded) Upload(GraphicsDevice device, PaintedAtlas painted, Action<string> log)
    {
        using var owned = painted;
        if (painted.Missing.Count > 0) log("sprites without a painter: " + string.Join(", ", painted.Missing));
        var texture = new Texture2D(device, painted.Width, painted.Height, false, SurfaceFormat.Color);
        try
        {
            Upload(texture, painted);
        }
        catch
        {
            texture.Dispose();
            throw;
        }
        var rects = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        foreach (var (name, r) in painted.Rects) rects[name] = new Rectangle(r.Left, r.Top, r.Width, r.Height);
        return (texture, rects, new Dictionary<string, int>(painted.Banded, StringComparer.Ordinal));
    }

    /// <summary>In bands of rows through one small buffer, so the picture is never copied whole into managed memory.</summary>
    private static void Upload(Texture2D texture, PaintedAtlas painted)
    {
        const int BandRows = 16;
        int w = painted.Width, h = painted.Height;
        var band = new byte[w * 4 * BandRows];
        for (int y = 0; y < h; y += BandRows)
        {
            int rows = Math.Min(BandRows, h - y);
            painted.CopyRows(y, rows, band);
            texture.SetData(0, new Rectangle(0, y, w, rows), band, 0, w * 4 * rows);
        }
    }

    /// <summary>Where a sprite of the usual look lies in <see cref="Texture"/>; other sprites draw as the white patch.</summary>
    public Rectangle Source(Sprite sprite)
    {
        var r = Source(sprite, out var texture);
        return ReferenceEquals(texture, Texture) ? r : White;
    }

    /// <summary>
    /// Where a sprite lies, and in which texture; unknown sprites draw as the white patch. A high-contrast sprite
    /// whose texture cannot be made draws as its usual look.
    /// </summary>
    public Rectangle Source(Sprite sprite, out Texture2D texture) => Source(sprite, out texture, out _, out _);

    /// <summary>
    /// As <see cref="Source(Sprite, out Texture2D)"/>; a sprite kept as a column and a band (a sky) gives its column
    /// (every row's colour, one pixel wide), with <paramref name="bandTop"/> the first row of <paramref name="band"/>,
    /// the rows that vary, whole. <paramref name="bandTop"/> is -1 for every other sprite, and the column's height when
    /// no row varies.
    /// </summary>
    public Rectangle Source(Sprite sprite, out Texture2D texture, out int bandTop, out Rectangle band)
    {
        if (!_bySprite.TryGetValue(sprite, out var found))
        {
            found = Find(sprite.Name, _byName, _banded, Texture)
                ?? (IsContrast(sprite.Name) && Contrast() is { } contrast ? Find(sprite.Name, _contrastByName!, _contrastBanded!, contrast) : null)
                ?? (IsContrast(sprite.Name) ? Find(sprite.Name[..^Sprites.ContrastSuffix.Length], _byName, _banded, Texture) : null)
                ?? new Place(Texture, White);
            _bySprite[sprite] = found;
        }
        texture = found.Texture;
        bandTop = found.BandTop;
        band = found.Band;
        return found.Rect;
    }

    private static Place? Find(string name, Dictionary<string, Rectangle> rects, Dictionary<string, int> banded, Texture2D texture)
    {
        if (!rects.TryGetValue(name, out var r)) return null;
        if (!banded.TryGetValue(name, out int top)) return new Place(texture, r);
        return new Place(texture, r, top, rects.TryGetValue(name + AtlasBuilder.BandSuffix, out var band) ? band : default);
    }

    private Texture2D? Contrast()
    {
        if (_contrast is not null || _contrastFailed) return _contrast;
        try
        {
            (_contrast, _contrastByName, _contrastBanded) = Upload(_device, _paintContrast(), _log);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _contrastFailed = true;
            _log($"the high-contrast sprites could not be painted ({ex.GetType().Name}: {ex.Message}); the usual look is drawn");
        }
        return _contrast;
    }

    // the middle of a tiny patch, so filtering never reaches its edge
    private static Rectangle Inset(Rectangle r) =>
        r.Width > 2 && r.Height > 2 ? new Rectangle(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2) : r;

    public void Dispose()
    {
        Texture.Dispose();
        _contrast?.Dispose();
    }
}
