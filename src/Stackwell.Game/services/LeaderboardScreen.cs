/*
 * Draws a full-screen sheet of leaderboard tables from a snapshot handed to Open, and closes by
 * destroying its own object. Open stores the tables, Build creates the widgets once, and Select
 * then refills the same row widgets whenever another table is chosen. Tabs, keys and the first
 * display all go through Select, which keeps the shown index, tab colours and rows in step.
 */
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The local leaderboard screen: one top-ten table at a time (overall, then each level) with tabs;
/// Left/Right or the tabs switch tables, the close button, Esc/B or Enter/A close it.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int ScreenOrder = 2500;

    /// <summary>
    /// Build takes the tab count and titles from here, and Select the rows, so Open must assign it
    /// before calling either.
    /// </summary>
    private IReadOnlyList<(string Title, IReadOnlyList<LeaderboardEntry> Rows)> _tables = Array.Empty<(string, IReadOnlyList<LeaderboardEntry>)>();
    private readonly List<ButtonWidget> _tabs = new();
    /// <summary>
    /// Holds a fixed set of LocalGamesService.TableSize lines, reused by every table; lines beyond
    /// a table's length are hidden, not removed.
    /// </summary>
    private readonly List<(TextWidget Rank, TextWidget Score, TextWidget Date)> _rows = new();
    private TextWidget? _empty;

    /// <summary>
    /// Index into the tables, kept within range by the wrapping in Select.
    /// </summary>
    public int Shown { get; private set; }

    public ButtonWidget? CloseButton { get; private set; }

    public IReadOnlyList<ButtonWidget> Tabs => _tabs;

    /// <summary>The rows as shown: rank, score, date.</summary>
    public IEnumerable<string> ShownRows =>
        _rows.Where(r => r.Rank.Owner.ActiveSelf).Select(r => $"{r.Rank.Text} {r.Score.Text} {r.Date.Text}");

    public static LeaderboardScreen Open(World world, IReadOnlyList<(string Title, IReadOnlyList<LeaderboardEntry> Rows)> tables, string? notice)
    {
        var root = world.CreateObject("Leaderboard");
        var screen = root.AddComponent<LeaderboardScreen>();
        screen._tables = tables;
        screen.Build(root, notice);
        screen.Select(0);
        // it takes the menu keys while it is open: Enter and Esc close it, Left and Right switch tables
        var focus = root.AddComponent<FocusGroup>();
        // Build has already set the close button by this point, which is what makes the
        // null-forgiving mark hold.
        focus.items.Add(screen.CloseButton!);
        focus.onBack = screen.Close;
        // The sum may fall outside the tables at either end; Select wraps it.
        focus.onHorizontal = d => screen.Select(screen.Shown + d);
        return screen;
    }

    private void Build(SceneObject root, string? notice)
    {
        var world = root.World;
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        // Parents each widget to the root, so the whole screen hangs from the one object that
        // Close destroys.
        T Add<T>(string name, int order = ScreenOrder) where T : Widget, new()
        {
            var widget = world.CreateObject(name, root).AddComponent<T>();
            widget.Order = order;
            return widget;
        }

        var back = Add<ImageWidget>("Backdrop");
        back.Sprite = Sprites.White;
        back.Color = Rgba.Hex(0x14182A, 0.85f);
        back.Rect = new ScreenRect(0f, 0f, w, h);
        back.RaycastTarget = true;

        // a framed sheet: a darker rim, then the paper
        var rim = Add<ImageWidget>("Rim");
        rim.Sprite = Sprites.White;
        rim.Color = Rgba.Hex(0xB9B2A0);
        // The rim is 12 units larger than the sheet in both directions, which leaves a border of 6
        // on each side.
        rim.Rect = ScreenRect.Centered(w / 2f, h / 2f, w - 52f, h - 152f);
        var sheet = Add<ImageWidget>("Sheet");
        sheet.Sprite = Sprites.White;
        sheet.Color = Rgba.Hex(0xF4F1E8);
        sheet.Rect = ScreenRect.Centered(w / 2f, h / 2f, w - 64f, h - 164f);

        var title = Add<TextWidget>("Title");
        title.Text = "Leaderboard";
        title.FontSize = 64f;
        title.Color = Rgba.Hex(0xFFB347);
        title.Rect = ScreenRect.Centered(w / 2f, h - 170f, w - 100f, 90f);

        var local = Add<TextWidget>("Local");
        // A null notice means the ordinary caption; LocalGamesService passes a text instead when
        // the player is not signed in.
        local.Text = notice ?? $"{LocalGamesService.LocalPlayer} - kept on this computer";
        local.FontSize = 26f;
        local.Bold = false;
        local.Outline = false;
        local.Color = Rgba.Hex(0x4A4E69);
        local.Rect = ScreenRect.Centered(w / 2f, h - 235f, w - 100f, 40f);

        // The tabs share the width left by a margin of 60 on each side. With a width of 720 and
        // four tables each slot is 150, and the second tab starts at 60 + 150 + 6 = 216 and is 138
        // wide. The Max keeps the divisor from being zero when there are no tables.
        float tabW = (w - 120f) / Math.Max(1, _tables.Count);
        for (int i = 0; i < _tables.Count; i++)
        {
            var tab = Add<ButtonWidget>("Tab " + _tables[i].Title);
            tab.Sprite = Sprites.UiButton;
            tab.Label = _tables[i].Title;
            tab.FontSize = 34f;
            tab.Rect = new ScreenRect(60f + i * tabW + 6f, h - 350f, tabW - 12f, 84f);
            // The handler needs its own copy: a for loop has a single variable, so capturing i
            // would make every tab select the value it holds after the loop.
            int index = i;
            tab.Click += () => Select(index);
            _tabs.Add(tab);
        }

        float top = h - 430f;
        for (int i = 0; i < LocalGamesService.TableSize; i++)
        {
            // Here y is the middle of the line; boxes 60 high at a step of 68 leave a gap of 8
            // between lines.
            float y = top - i * 68f;
            var rank = Add<TextWidget>("Rank " + (i + 1));
            rank.Rect = new ScreenRect(90f, y - 30f, 90f, 60f);
            rank.Align = TextAlign.Right;
            var score = Add<TextWidget>("Score " + (i + 1));
            score.Rect = new ScreenRect(200f, y - 30f, 200f, 60f);
            score.Align = TextAlign.Right;
            var date = Add<TextWidget>("Date " + (i + 1));
            date.Rect = new ScreenRect(430f, y - 30f, 220f, 60f);
            date.Align = TextAlign.Left;
            date.Bold = false;
            foreach (var t in new[] { rank, score, date })
            {
                t.FontSize = 40f;
                t.Outline = false;
                t.Color = Rgba.Hex(0x22223B);
            }
            _rows.Add((rank, score, date));
        }
        _empty = Add<TextWidget>("Empty");
        _empty.Text = "No scores yet - finish a game!";
        _empty.FontSize = 38f;
        _empty.Outline = false;
        _empty.Color = Rgba.Hex(0x4A4E69);
        _empty.Rect = ScreenRect.Centered(w / 2f, top - 120f, w - 120f, 60f);

        // Drawn with an order one above the rest of the screen's widgets.
        CloseButton = Add<ButtonWidget>("Close", ScreenOrder + 1);
        CloseButton.Sprite = Sprites.UiButton;
        CloseButton.Color = Rgba.Hex(0xFF6B6B);
        CloseButton.Label = "Close";
        CloseButton.Rect = ScreenRect.Centered(w / 2f, 170f, 360f, 110f);
        CloseButton.Click += Close;
    }

    /// <summary>Shows table <paramref name="index"/> (wrapping round).</summary>
    public void Select(int index)
    {
        // Without tables the remainder below would divide by zero.
        if (_tables.Count == 0) return;
        // The remainder takes the sign of the index in C#, so the count is added and the remainder
        // taken again. With four tables, going left from 0 gives -1, then -1 + 4 = 3, the last
        // table; going right from 3 gives 4, then 0.
        Shown = ((index % _tables.Count) + _tables.Count) % _tables.Count;
        for (int i = 0; i < _tabs.Count; i++)
            _tabs[i].Color = i == Shown ? Rgba.Hex(0xFFB347) : Rgba.Hex(0x9A8C98);
        var rows = _tables[Shown].Rows;
        for (int i = 0; i < _rows.Count; i++)
        {
            var (rank, score, date) = _rows[i];
            bool on = i < rows.Count;
            // The three cells of a line are switched together, which lets ShownRows test the rank
            // alone.
            foreach (var t in new[] { rank, score, date }) t.Owner.SetActive(on);
            if (!on) continue;
            rank.Text = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
            score.Text = rows[i].Score.ToString(CultureInfo.InvariantCulture);
            date.Text = rows[i].Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        _empty?.Owner.SetActive(rows.Count == 0);
    }

    public void Close()
    {
        // Closing can be asked for by both the button and the back key, so a repeated call while
        // destruction is pending does nothing.
        if (Owner.IsBeingDestroyed) return;
        World.Destroy(Owner);
    }

}
