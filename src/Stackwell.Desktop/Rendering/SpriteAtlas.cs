using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackwell.Desktop.Art;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Rendering;

/// <summary>The game's sprite catalog painted into one texture, with each sprite's place in it.</summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PixelsPerUnit = 96;

    private readonly Dictionary<string, Rectangle> _byName;
    private readonly Dictionary<Sprite, Rectangle> _bySprite = new(ReferenceEqualityComparer.Instance);

    private SpriteAtlas(Texture2D texture, Dictionary<string, Rectangle> byName)
    {
        Texture = texture;
        _byName = byName;
        White = byName.TryGetValue(Sprites.White.Name, out var w) ? Inset(w) : new Rectangle(0, 0, 1, 1);
    }

    public Texture2D Texture { get; }

    /// <summary>A plain white patch, for untextured images and bars.</summary>
    public Rectangle White { get; }

    public static SpriteAtlas Create(GraphicsDevice device, Action<string> log) => Create(device, Paint(), log);

    /// <summary>Paints the catalog; needs no graphics device, so it can run on a worker while the window opens.</summary>
    public static PaintedAtlas Paint() => Paint(Host.StartCache.Default());

    /// <summary>The catalog from the start-up cache when this build painted it before; else painted, and kept there.</summary>
    internal static PaintedAtlas Paint(Host.StartCache? cache)
    {
        var list = ArtPainter.CatalogList(PixelsPerUnit);
        if (cache is null) return AtlasBuilder.Build(list);
        var key = AtlasFile.Key(list);
        if (AtlasFile.TryRead(cache, key) is { } kept) return kept;
        var painted = AtlasBuilder.Build(list);
        AtlasFile.Write(cache, key, painted);
        return painted;
    }

    /// <summary>Uploads a painted catalog (and disposes of it).</summary>
    public static SpriteAtlas Create(GraphicsDevice device, PaintedAtlas painted, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(painted);
        ArgumentNullException.ThrowIfNull(log);
        using var owned = painted;
        if (painted.Missing.Count > 0) log("sprites without a painter: " + string.Join(", ", painted.Missing));
        var texture = new Texture2D(device, painted.Width, painted.Height, false, SurfaceFormat.Color);
        Upload(texture, painted);
        var rects = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        foreach (var (name, r) in painted.Rects) rects[name] = new Rectangle(r.Left, r.Top, r.Width, r.Height);
        return new SpriteAtlas(texture, rects);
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

    /// <summary>Where a sprite lies; unknown sprites draw as the white patch.</summary>
    public Rectangle Source(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var r)) return r;
        r = _byName.TryGetValue(sprite.Name, out var found) ? found : White;
        _bySprite[sprite] = r;
        return r;
    }

    // the middle of a tiny patch, so filtering never reaches its edge
    private static Rectangle Inset(Rectangle r) =>
        r.Width > 2 && r.Height > 2 ? new Rectangle(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2) : r;

    public void Dispose() => Texture.Dispose();
}
