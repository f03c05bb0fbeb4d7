/*
 * Supplies the paints, colour arithmetic and shapes that painters combine, and a seeded number
 * generator for repeatable variation. Drawing helpers create their paint, draw under the canvas's
 * current transform and clip, and dispose the paint before returning, so no state passes between
 * calls. Fill, Stroke, Star and Polygon instead return an object that the caller must dispose.
 * ShadedBody layers several of the helpers into one bevelled shape, and WrapX and WrapY repeat a
 * drawing so that it tiles.
 */
using SkiaSharp;

namespace Stackwell.Desktop.Art;

/// <summary>Drawing primitives shared by every painter: shapes, outlines, highlights, shadows, colours.</summary>
internal static class PaintKit
{
    public static SKPaint Fill(SKColor color) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// With round set to false the caps are butt and the joins mitred, so a line stops exactly at
    /// its end points; tiles rely on this at their edges. The caller owns the paint.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width, bool round = true) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    /// <summary>
    /// Takes the low three bytes as red, green and blue: 0xFFC233 gives FF, C2 and 33. A fourth
    /// byte is dropped, so transparency has to come through alpha.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // The difference is taken as an int, so it may be negative. From 100 to 200 at t = 0.25
        // gives 125; a t outside 0 to 1 extrapolates, and the clamp stops the byte from wrapping
        // round.
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new SKColor(L(a.Red, b.Red, t), L(a.Green, b.Green, t), L(a.Blue, b.Blue, t), L(a.Alpha, b.Alpha, t));
    }

    /// <summary>
    /// White takes on the colour's own alpha, so blending changes the shade without changing the
    /// transparency; t = 0 returns the colour itself. Darken does the same with black.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static void FillRound(SKCanvas canvas, SKRect r, float radius, SKColor color)
    {
        using var p = Fill(color);
        canvas.DrawRoundRect(r, radius, radius, p);
    }

    public static void OutlineRound(SKCanvas canvas, SKRect r, float radius, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        // A stroke is centred on its path, so moving the path in by half the width keeps the
        // outline within r: a width of 4 covers 0 to 4 from the edge. The corner radius shrinks by
        // the same half, but not below zero.
        var inner = Inset(r, width / 2);
        float rr = MathF.Max(0, radius - width / 2);
        canvas.DrawRoundRect(inner, rr, rr, p);
    }

    public static void FillCircle(SKCanvas canvas, float cx, float cy, float r, SKColor color)
    {
        using var p = Fill(color);
        canvas.DrawCircle(cx, cy, r, p);
    }

    /// <summary>
    /// Unlike OutlineRound, the stroke is centred on r and reaches half its width beyond it.
    /// </summary>
    public static void StrokeCircle(SKCanvas canvas, float cx, float cy, float r, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        canvas.DrawCircle(cx, cy, r, p);
    }

    public static void Line(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor color, float width, bool round = true)
    {
        using var p = Stroke(color, width, round);
        canvas.DrawLine(x0, y0, x1, y1, p);
    }

    public static void FillPath(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var p = Fill(color);
        canvas.DrawPath(path, p);
    }

    public static void StrokePath(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        canvas.DrawPath(path, p);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>A rounded body with a light band on its top edge, a dark band on its bottom edge and an outline.</summary>
    public static void ShadedBody(SKCanvas canvas, SKRect r, float radius, SKColor color, float outlineWidth)
    {
        FillRound(canvas, r, radius, color);
        // The clip makes the two square-cornered bands follow the rounded corners. It is lifted
        // before the gloss line and outline are drawn.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(r, radius, radius);
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        float h = r.Height;
        using (var shade = new SKPaint { IsAntialias = true })
        {
            // Fades from the body colour at alpha 0 and not from transparent black, so the tint
            // does not shift on the way. At a height of 100 this band takes the lowest 22 and the
            // highlight the top 20.
            shade.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, r.Bottom - h * 0.22f), new SKPoint(0, r.Bottom),
                [Darken(color, 0f).WithAlpha(0), Darken(color, 0.35f)], SKShaderTileMode.Clamp);
            canvas.DrawRect(new SKRect(r.Left, r.Bottom - h * 0.22f, r.Right, r.Bottom), shade);
        }
        using (var hi = new SKPaint { IsAntialias = true })
        {
            hi.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, r.Top), new SKPoint(0, r.Top + h * 0.2f),
                [Lighten(color, 0.55f), Lighten(color, 0.0f).WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + h * 0.2f), hi);
        }
        canvas.Restore();
        // A crisp gloss line just under the top edge sells the rounded bevel.
        float inset = outlineWidth * 1.6f;
        // The offset clears the outline: with an outline of 4 the line is centred 6.4 below the
        // top and spans 4.6 to 8.2, while the outline covers 0 to 4.
        Line(canvas, r.Left + radius * 0.8f + inset, r.Top + inset, r.Right - radius * 0.8f - inset, r.Top + inset,
            Lighten(color, 0.75f).WithAlpha(200), outlineWidth * 0.9f);
        OutlineRound(canvas, r, radius, Darken(color, 0.5f), outlineWidth);
    }

    /// <summary>A disc whose alpha falls off smoothly to zero at radius r.</summary>
    public static void SoftCircle(SKCanvas canvas, float cx, float cy, float r, SKColor color, float solid = 0.2f)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Full colour up to the solid fraction of r, then a straight fade: with r = 50 and solid =
        // 0.2 it holds to 10 and reaches zero at 50. Keep solid between 0 and 1, as gradient stops
        // must ascend.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            [color, color, color.WithAlpha(0)], [0f, solid, 1f], SKShaderTileMode.Clamp);
        canvas.DrawCircle(cx, cy, r, p);
    }

    /// <summary>
    /// Alternates outer and inner corners, so 4 points give 8 corners 45 degrees apart. The default
    /// rotation points the first one up. The caller disposes the path.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float a = rotation + i * MathF.PI / points;
            float rad = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var path = new SKPath();
        path.AddPoly(pts, true);
        return path;
    }

    /// <summary>Draws <paramref name="draw"/> at x-offsets -w, 0, +w so a horizontally tiled sprite wraps seamlessly.</summary>
    public static void WrapX(SKCanvas canvas, float w, Action draw)
    {
        // Whatever overhangs one side comes back in at the other from a shifted copy: a shape
        // reaching w + 5 also shows at 0 to 5. The action runs three times and must draw the same
        // each time, so pick random values before the call, not inside it.
        for (int k = -1; k <= 1; k++)
        {
            canvas.Save();
            canvas.Translate(k * w, 0);
            draw();
            canvas.Restore();
        }
    }

    /// <summary>
    /// The same wrap from top to bottom, with the same demand on the action.
    /// </summary>
    public static void WrapY(SKCanvas canvas, float h, Action draw)
    {
        for (int k = -1; k <= 1; k++)
        {
            canvas.Save();
            canvas.Translate(0, k * h);
            draw();
            canvas.Restore();
        }
    }

    /// <summary>
    /// Without stops the colours are spread evenly; otherwise pass one ascending stop per colour.
    /// </summary>
    public static void VerticalGradient(SKCanvas canvas, SKRect r, SKColor[] colors, float[]? stops = null)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colors, stops,
            SKShaderTileMode.Clamp);
        canvas.DrawRect(r, p);
    }
}

/// <summary>Small seeded generator so every run paints the same pixels (System.Random's algorithm is not a contract).</summary>
internal struct ArtRng(uint seed)
{
    /// <summary>
    /// Xorshift never leaves zero, so a zero seed is replaced. As this is a struct, a copy
    /// continues the sequence on its own; pass it by reference to share one sequence.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        // xorshift32
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, and divides by 2 to the 24th, so the
    /// result is at least 0 and below 1.
    /// </summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Next();
}
