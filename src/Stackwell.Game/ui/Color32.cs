using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A colour with 8 bits per component, as the menus' fades compute it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Rgba ToRgba() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>end + (start − end) × t per component, truncated toward zero.</summary>
    public static Color32 Fade(Color32 start, Color32 end, float t) => new(
        Mix(start.R, end.R, t), Mix(start.G, end.G, t), Mix(start.B, end.B, t), Mix(start.A, end.A, t));

    private static byte Mix(byte start, byte end, float t) => (byte)Math.Clamp((int)(end + (start - end) * t), 0, 255);
}
