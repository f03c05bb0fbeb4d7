using System.Globalization;
using Stackwell.Desktop.Rendering;
using Stackwell.Platform;

namespace Stackwell.Desktop.Window;

/// <summary>
/// "Resuming…" with a bar, over the game being rebuilt, once the rebuild has taken more than a few window
/// frames (a short one shows nothing).
/// </summary>
public sealed class ResumeProgress
{
    /// <summary>Window frames of rebuilding before the panel shows.</summary>
    public const int ShowAfterTicks = 4;

    /// <summary>Time each window frame gives the rebuild, so the window keeps drawing and answering.</summary>
    public static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(50);

    private static readonly ScreenRect Panel = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f, 520f, 200f);
    private static readonly ScreenRect Title = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f + 40f, 480f, 70f);
    private static readonly ScreenRect Track = ScreenRect.Centered(Letterbox.VirtualWidth / 2f, Letterbox.VirtualHeight / 2f - 40f, 440f, 24f);

    private readonly List<OverlayItem> _items = new();

    public int Ticks { get; private set; }

    /// <summary>One window frame of rebuilding went by.</summary>
    public void Tick() => Ticks++;

    public bool Visible => Ticks >= ShowAfterTicks;

    /// <summary>Window frames drawn while the rebuild runs: one in every few.</summary>
    public bool DrawThisTick => Ticks % DrawEvery == 0;

    public const int DrawEvery = 4;

    /// <summary>The panel for <paramref name="progress"/> (0 to 1), or nothing while the rebuild is still short.</summary>
    public IReadOnlyList<OverlayItem> Items(double progress)
    {
        _items.Clear();
        if (!Visible) return _items;
        float t = (float)Math.Clamp(progress, 0.0, 1.0);
        _items.Add(new OverlayItem(Panel, Rgba.Hex(0x1B1E2E), "", 30f, true));
        _items.Add(new OverlayItem(Title, default, string.Create(CultureInfo.InvariantCulture, $"Resuming… {(int)(t * 100f)} %"), 40f));
        _items.Add(new OverlayItem(Track, Rgba.Hex(0x5A6078)));
        _items.Add(new OverlayItem(Track with { Width = Track.Width * t }, Rgba.Hex(0xF2994A)));
        return _items;
    }
}
