using System.Diagnostics;
using System.Globalization;
using Stackwell.Desktop.Rendering;
using Stackwell.Platform;

namespace Stackwell.Desktop.Window;

/// <summary>
/// "Resuming…" with a bar on a plain screen, once the rebuild has taken longer than a few window frames (a short
/// one shows nothing). The rebuild has the time: the panel is redrawn a few times a second, and the game is not
/// painted behind it (a whole picture of a moving game would cost the rebuild more than the panel itself).
/// </summary>
public sealed class ResumeProgress
{
    /// <summary>How long a rebuild runs before the panel shows: a few frames.</summary>
    public static readonly TimeSpan ShowAfter = TimeSpan.FromMilliseconds(80);

    /// <summary>Time between two frames drawn while the rebuild runs.</summary>
    public static readonly TimeSpan DrawInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Time each window frame gives the rebuild: the window still answers ten times a second, and the
    /// rebuild loses little to the frames between its slices.</summary>
    public static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(100);

    /// <summary>The plain screen the panel stands on while the game is rebuilt (the scene curtain's colour).</summary>
    private static readonly ScreenRect Screen = new(0f, 0f, Letterbox.VirtualWidth, Letterbox.VirtualHeight);

    private static readonly ScreenRect Panel = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f, 520f, 200f);
    private static readonly ScreenRect Title = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f + 40f, 480f, 70f);
    private static readonly ScreenRect Track = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f - 40f, 440f, 24f);

    private readonly List<OverlayItem> _items = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private TimeSpan? _lastDrawn;

    public bool Visible => _since.Elapsed >= ShowAfter;

    /// <summary>Whether the coming window frame is drawn: the panel is due, and the last drawn frame is long enough ago.</summary>
    public bool DrawDue => Visible && (_lastDrawn is not { } last || _since.Elapsed - last >= DrawInterval);

    public void Drawn()
    {
        _lastDrawn = _since.Elapsed;
        TimesDrawn++;
    }

    /// <summary>How many window frames showed the panel.</summary>
    public int TimesDrawn { get; private set; }

    /// <summary>The panel for <paramref name="progress"/> (0 to 1), or nothing while the rebuild is still short.</summary>
    public IReadOnlyList<OverlayItem> Items(double progress)
    {
        _items.Clear();
        if (!Visible) return _items;
        float t = (float)Math.Clamp(progress, 0.0, 1.0);
        _items.Add(new OverlayItem(Screen, Rgba.Hex(0x2B2D42)));
        _items.Add(new OverlayItem(Panel, Rgba.Hex(0x1B1E2E), "", 30f, true));
        _items.Add(new OverlayItem(Title, default, string.Create(CultureInfo.InvariantCulture, $"Resuming… {(int)(t * 100f)} %"), 40f));
        _items.Add(new OverlayItem(Track, Rgba.Hex(0x5A6078)));
        _items.Add(new OverlayItem(Track with { Width = Track.Width * t }, Rgba.Hex(0xF2994A)));
        return _items;
    }
}
