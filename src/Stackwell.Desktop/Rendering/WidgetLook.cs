using Stackwell.Platform;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// How a pressable widget's state changes its picture: lighter and slightly raised under the mouse, darker and
/// pushed in while held. Every pressable widget the window draws goes through here, so a new state (a keyboard
/// focus) is one more entry.
/// </summary>
internal readonly record struct WidgetLook(float Light, float Alpha, float Scale, float Lift)
{
    public static readonly WidgetLook Plain = new(0f, 1f, 1f, 0f);

    public static WidgetLook For(WidgetState state) => state switch
    {
        WidgetState.Hovered => new(0.18f, 1.35f, 1.04f, 3f),
        WidgetState.Pressed => new(-0.2f, 1.5f, 0.94f, -3f),
        _ => Plain,
    };

    /// <summary>The colour: towards white for a positive light, towards black for a negative one; alpha scaled.</summary>
    public Rgba Tint(Rgba c)
    {
        float t = Math.Abs(Light), to = Light > 0f ? 1f : 0f;
        return new Rgba(c.R + (to - c.R) * t, c.G + (to - c.G) * t, c.B + (to - c.B) * t, Math.Clamp(c.A * Alpha, 0f, 1f));
    }

    /// <summary>The rectangle scaled about its centre (with the owner's own scale, which the press pulse animates) and lifted.</summary>
    public ScreenRect Place(ScreenRect r, float ownerScale)
    {
        float s = Scale * (float.IsFinite(ownerScale) && ownerScale > 0f ? ownerScale : 1f);
        if (s == 1f && Lift == 0f) return r;
        var c = r.Center;
        return ScreenRect.Centered(c.X, c.Y + Lift, r.Width * s, r.Height * s);
    }
}
