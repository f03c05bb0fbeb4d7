using Stackwell.Platform;

namespace Stackwell.Desktop.Window;

/// <summary>
/// The window's size, place and fullscreen state as the player left them, kept in the settings file.
/// The size and place are the windowed ones: going fullscreen never overwrites them, so leaving it
/// brings back the window the player had.
/// </summary>
public sealed record WindowGeometry(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "Fullscreen";

    /// <summary>No window smaller than this, so a damaged entry never leaves a window too small to find.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>The stored geometry, or <paramref name="fallback"/> for what is missing; fitted to the display.</summary>
    public static WindowGeometry Load(SettingsStore store, (int Width, int Height) fallback, int displayWidth, int displayHeight) =>
        StoredWindow.Read(store).Fit(fallback, displayWidth, displayHeight);

    public void Save(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (X is int x && Y is int y)
        {
            store.SetInt(XKey, x);
            store.SetInt(YKey, y);
        }
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// No smaller than the minimum, no larger than the display, and placed so that at least the title bar's
    /// worth of the window stays on it (a display that went away must not leave the window out of reach).
    /// An unknown display (0 × 0) checks only the minimum.
    /// </summary>
    public WindowGeometry FitTo(int displayWidth, int displayHeight)
    {
        int w = Math.Max(MinWidth, Width), h = Math.Max(MinHeight, Height);
        if (displayWidth > 0 && displayHeight > 0)
        {
            w = Math.Min(w, Math.Max(MinWidth, displayWidth));
            h = Math.Min(h, Math.Max(MinHeight, displayHeight));
        }
        int? x = X, y = Y;
        if (x is int px && y is int py && displayWidth > 0 && displayHeight > 0)
        {
            const int Grip = 48;
            bool reachable = px < displayWidth - Grip && px + w > Grip && py >= 0 && py < displayHeight - Grip;
            if (!reachable) (x, y) = (null, null);
        }
        return this with { Width = w, Height = h, X = x, Y = y };
    }
}

/// <summary>What the window does as the player resizes, moves and toggles it; the last windowed size is kept throughout.</summary>
public sealed class WindowState
{
    public WindowState(WindowGeometry start) => Windowed = start with { Fullscreen = false };

    /// <summary>The size and place of the window when it is not fullscreen.</summary>
    public WindowGeometry Windowed { get; private set; }

    public bool Fullscreen { get; private set; }

    public void Resized(int width, int height)
    {
        if (!Fullscreen && width > 0 && height > 0) Windowed = Windowed with { Width = width, Height = height };
    }

    public void Moved(int x, int y)
    {
        // asked every frame: a new record only when the window did move
        if (!Fullscreen && (Windowed.X != x || Windowed.Y != y)) Windowed = Windowed with { X = x, Y = y };
    }

    /// <summary>Enters or leaves fullscreen; on leaving, the returned geometry is the window to bring back.</summary>
    public WindowGeometry SetFullscreen(bool on)
    {
        Fullscreen = on;
        return Current;
    }

    /// <summary>What is stored at exit.</summary>
    public WindowGeometry Current => Windowed with { Fullscreen = Fullscreen };
}

/// <summary>The window's entries as they stand in the settings file, read before the display is known.</summary>
public sealed record StoredWindow(int? Width, int? Height, int? X, int? Y, bool Fullscreen)
{
    public static StoredWindow Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool sized = store.HasKey(WindowGeometry.WidthKey) && store.HasKey(WindowGeometry.HeightKey);
        bool placed = store.HasKey(WindowGeometry.XKey) && store.HasKey(WindowGeometry.YKey);
        return new StoredWindow(
            sized ? store.GetInt(WindowGeometry.WidthKey) : null,
            sized ? store.GetInt(WindowGeometry.HeightKey) : null,
            placed ? store.GetInt(WindowGeometry.XKey) : null,
            placed ? store.GetInt(WindowGeometry.YKey) : null,
            store.GetInt(WindowGeometry.FullscreenKey, 0) == 1);
    }

    /// <summary>The stored geometry, or <paramref name="fallback"/> for a size not stored; fitted to the display.</summary>
    public WindowGeometry Fit((int Width, int Height) fallback, int displayWidth, int displayHeight) =>
        new WindowGeometry(Width ?? fallback.Width, Height ?? fallback.Height, X, Y, Fullscreen).FitTo(displayWidth, displayHeight);
}
