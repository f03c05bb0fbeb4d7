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

    public static SpriteAtlas Create(GraphicsDevice device, Action<string> log)
    {
        using var painted = AtlasBuilder.Build(ArtPainter.CatalogList(PixelsPerUnit));
        if (painted.Missing.Count > 0) log("sprites without a painter: " + string.Join(", ", painted.Missing));
        var texture = new Texture2D(device, painted.Width, painted.Height, false, SurfaceFormat.Color);
        texture.SetData(painted.GetRgbaBytes());
        var rects = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        foreach (var (name, r) in painted.Rects) rects[name] = new Rectangle(r.Left, r.Top, r.Width, r.Height);
        return new SpriteAtlas(texture, rects);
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
