namespace Stackwell.Desktop.Window;

/// <summary>Where the 720 × 1280 virtual screen sits in a window of any size, and how points map between them.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int VirtualWidth = 720;
    public const int VirtualHeight = 1280;

    /// <summary>The largest 9:16 area centred in the window; the rest is black bars.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // compare in integers so exact 9:16 windows get no bar at all
        int w, h;
        if ((long)windowWidth * VirtualHeight > (long)windowHeight * VirtualWidth)
        {
            h = windowHeight;
            w = Math.Max(1, (int)((long)windowHeight * VirtualWidth / VirtualHeight));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)((long)windowWidth * VirtualHeight / VirtualWidth));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window pixel (origin top-left, y down) as a virtual-screen point (origin bottom-left, y up),
    /// clamped into the screen when it lies on a bar.
    /// </summary>
    public System.Numerics.Vector2 ToVirtual(float windowX, float windowY)
    {
        float u = Math.Clamp((windowX - X) / Width, 0f, 1f);
        float v = Math.Clamp((windowY - Y) / Height, 0f, 1f);
        return new System.Numerics.Vector2(u * VirtualWidth, (1f - v) * VirtualHeight);
    }

    /// <summary>
    /// 9:16 window about 85% of the display height, in steps of 90 × 160 px so the sizes stay round
    /// (540 × 960 on a 1080-pixel display, 720 × 1280 on 1440) and the letterbox has no rounding bars.
    /// </summary>
    public static (int Width, int Height) DefaultWindowSize(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (540, 960);
        int steps = (int)Math.Round(displayHeight * 0.85 / 160.0, MidpointRounding.AwayFromZero);
        while (steps > 1 && (steps * 160 > displayHeight * 0.95 || steps * 90 > displayWidth * 0.95)) steps--;
        steps = Math.Max(1, steps);
        return (steps * 90, steps * 160);
    }
}
