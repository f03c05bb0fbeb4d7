using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// One textured quad of a frame, everything that decides its pixels, and who drew it: the owner (a sprite
/// renderer, a widget) and its place among the owner's quads, so the same quad can be found next frame.
/// </summary>
internal struct DrawCommand
{
    public object? Owner;
    public int Part;
    public Texture2D? Texture;
    public Rectangle Source;
    public XnaVector2 Position;
    public XnaColor Color;
    public float Rotation;
    public XnaVector2 Origin;
    public XnaVector2 Scale;
    public SpriteEffects Effects;
    public SamplerState? Sampler;
    public BlendState? Blend;

    /// <summary>The pixels the quad can touch, in the picture's pixels.</summary>
    public Rectangle Bounds;

    /// <summary>Which of the frame's sprites (a quad, a text) it belongs to.</summary>
    public int Sprite;

    /// <summary>Changes every frame (particles): never kept in the cached picture.</summary>
    public bool Volatile;

    public readonly bool Same(in DrawCommand o) =>
        ReferenceEquals(Texture, o.Texture) && Source == o.Source && Position == o.Position && Color == o.Color
        && Rotation == o.Rotation && Origin == o.Origin && Scale == o.Scale && Effects == o.Effects
        && ReferenceEquals(Sampler, o.Sampler) && ReferenceEquals(Blend, o.Blend);

    /// <summary>
    /// The pixels a quad placed as SpriteBatch places it can cover, after the picture's scale: the turned
    /// corners' box, widened by a pixel for rounding.
    /// </summary>
    public static Rectangle BoundsOf(XnaVector2 position, Rectangle source, float rotation, XnaVector2 origin, XnaVector2 scale, float toPixelsX, float toPixelsY)
    {
        float w = source.Width, h = source.Height;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            float lx = ((c & 1) == 0 ? 0f : w) - origin.X, ly = ((c & 2) == 0 ? 0f : h) - origin.Y;
            lx *= scale.X;
            ly *= scale.Y;
            float x = (position.X + lx * cos - ly * sin) * toPixelsX;
            float y = (position.Y + lx * sin + ly * cos) * toPixelsY;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return Rectangle.Empty;
        // far outside any picture: clamped so the integer box cannot overflow
        const float Far = 1 << 20;
        int x0 = (int)MathF.Floor(Math.Clamp(minX, -Far, Far)) - 1, y0 = (int)MathF.Floor(Math.Clamp(minY, -Far, Far)) - 1;
        int x1 = (int)MathF.Ceiling(Math.Clamp(maxX, -Far, Far)) + 1, y1 = (int)MathF.Ceiling(Math.Clamp(maxY, -Far, Far)) + 1;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
