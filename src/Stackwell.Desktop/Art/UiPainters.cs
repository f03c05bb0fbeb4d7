/*
 * Draws the round on-screen controls, the menu panel and the button, all as vector shapes scaled
 * to the size asked for. Register fills a caller's dictionary with painters keyed by sprite name,
 * and a painter runs only when it is later called with a canvas and its width and height. The
 * arrow and pause painters lay RoundPad down first and put a white glyph with a drop shadow over
 * it. The painters share no state, so their order is free, but within each one later shapes cover
 * earlier ones.
 */
using SkiaSharp;
using static Stackwell.Desktop.Art.PaintKit;

namespace Stackwell.Desktop.Art;

/// <summary>On-screen controls and menu chrome. Panels and buttons are white so they can be tinted at draw time.</summary>
internal static class UiPainters
{
    public static void Register(Dictionary<string, ArtPainter.Painter> d)
    {
        // Canvas y grows downwards, so positive degrees turn clockwise: -90 points the arrow up
        // and -135 up and to the left.
        d["ui_btn_left"] = (c, w, h) => ArrowButton(c, w, h, 180);
        d["ui_btn_right"] = (c, w, h) => ArrowButton(c, w, h, 0);
        d["ui_btn_jump"] = (c, w, h) => ArrowButton(c, w, h, -90);
        d["ui_btn_jump_left"] = (c, w, h) => ArrowButton(c, w, h, -135);
        d["ui_btn_jump_right"] = (c, w, h) => ArrowButton(c, w, h, -45);
        d["ui_coin"] = (c, w, h) => BlockPainters.CoinMark(c, w / 2, h * 0.48f, MathF.Min(w, h) * 0.44f);
        d["ui_panel"] = Panel;
        d["ui_pause"] = Pause;
        d["ui_button"] = MenuButton;
        d["white"] = (c, w, h) => c.Clear(SKColors.White);
    }

    /// <summary>Translucent round pad; a dark rim keeps it visible over bright backdrops.</summary>
    private static void RoundPad(SKCanvas c, float w, float h)
    {
        // The radius stays under half the short side so that the shadow, pushed down by 0.02u,
        // still ends at 0.48u inside the canvas.
        float u = MathF.Min(w, h), cx = w / 2, cy = h / 2, r = u * 0.46f;
        FillCircle(c, cx, cy + u * 0.02f, r, new SKColor(0, 0, 0, 60));
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - r), new SKPoint(0, cy + r),
                [new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 50)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, r, p);
        }
        StrokeCircle(c, cx, cy, r - u * 0.02f, new SKColor(255, 255, 255, 200), u * 0.035f);
        StrokeCircle(c, cx, cy, r, new SKColor(0, 0, 0, 70), u * 0.012f);
    }

    private static void ArrowButton(SKCanvas c, float w, float h, float degrees)
    {
        float u = MathF.Min(w, h);
        RoundPad(c, w, h);
        // The arrow is built pointing right, then turned.
        using var arrow = new SKPath();
        // Coordinates are fractions of the short side, measured from the pad's centre, so the turn
        // below pivots about that centre.
        arrow.MoveTo(-0.22f, -0.07f);
        arrow.LineTo(0.02f, -0.07f);
        arrow.LineTo(0.02f, -0.18f);
        arrow.LineTo(0.24f, 0);
        arrow.LineTo(0.02f, 0.18f);
        arrow.LineTo(0.02f, 0.07f);
        arrow.LineTo(-0.22f, 0.07f);
        arrow.Close();
        // Order matters: scale, turn about the origin, then move to the centre. On a 100 by 100
        // canvas at -90 degrees the tip (0.24, 0) becomes (24, 0), then (0, -24), then (50, 26).
        var m = SKMatrix.CreateScale(u, u);
        m = m.PostConcat(SKMatrix.CreateRotationDegrees(degrees));
        m = m.PostConcat(SKMatrix.CreateTranslation(w / 2, h / 2));
        arrow.Transform(m);
        // Copied after the turn, so the shadow falls down the screen whichever way the arrow
        // points.
        using (var shadow = new SKPath(arrow))
        {
            shadow.Offset(0, u * 0.02f);
            FillPath(c, shadow, new SKColor(0, 0, 0, 90));
        }
        FillPath(c, arrow, SKColors.White);
        using var join = Stroke(SKColors.White, u * 0.03f);
        c.DrawPath(arrow, join);
    }

    private static void Panel(SKCanvas c, float w, float h)
    {
        float rad = MathF.Min(w, h) * 0.18f;
        var r = new SKRect(2, 2, w - 2, h - 4);
        FillRound(c, new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 2), rad, new SKColor(0, 0, 0, 50));
        // solid: a window opened over another must hide the one below
        FillRound(c, r, rad, SKColors.White);
        // Shrinking the radius by the same 5 as the inset keeps both corner curves concentric.
        OutlineRound(c, Inset(r, 5), rad - 5, new SKColor(220, 224, 232), 2);
        OutlineRound(c, r, rad, new SKColor(190, 196, 206), 2);
    }

    private static void Pause(SKCanvas c, float w, float h)
    {
        float u = MathF.Min(w, h);
        RoundPad(c, w, h);
        // On a 100 by 100 canvas the bars span 31 to 45 and 55 to 69.
        foreach (float x in new[] { 0.38f, 0.62f })
        {
            var bar = new SKRect(w * x - u * 0.07f, h * 0.3f, w * x + u * 0.07f, h * 0.7f);
            FillRound(c, new SKRect(bar.Left, bar.Top + u * 0.02f, bar.Right, bar.Bottom + u * 0.02f), u * 0.03f, new SKColor(0, 0, 0, 90));
            FillRound(c, bar, u * 0.03f, SKColors.White);
        }
    }

    private static void MenuButton(SKCanvas c, float w, float h)
    {
        float rad = h * 0.32f;
        // A darker lip under the face gives the button depth.
        var face = new SKRect(3, 3, w - 3, h - 10);
        FillRound(c, new SKRect(3, 9, w - 3, h - 2), rad, new SKColor(176, 182, 194));
        FillRound(c, face, rad, new SKColor(250, 250, 252));
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The gradient ends at the middle of the face, and clamping holds its darker tone
            // through the lower half.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.MidY),
                [new SKColor(255, 255, 255), new SKColor(236, 238, 243)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(Inset(face, 4), rad - 4, rad - 4, p);
        }
        OutlineRound(c, new SKRect(3, 3, w - 3, h - 2), rad, new SKColor(150, 156, 170), 2.5f);
    }
}
