using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The menu's "Daily" and "Replays" buttons with their windows, and the offer to go on with a game
/// left unfinished.
/// </summary>
public static class ReplaysMenu
{
    public const int Slots = 8;

    public sealed record Buttons(ButtonWidget Daily, ButtonWidget Replays);

    public static Buttons Add(World world, SceneObject ui, ChangeSceneAnimation change, ClickSound click)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(ui);
        float w = world.Input.ScreenWidth;
        var replays = ReplaysWindow(world, click);
        var daily = DailyWindow(world, change, click);
        var dailyButton = UiKit.Button(ui, "Daily", "Daily", ScreenRect.Centered(w / 2f - 108f, 440f, 204f, 76f), UiKit.ButtonGreen, MenuScene.UiOrder,
            () => daily.Open(), click, 38f);
        var replaysButton = UiKit.Button(ui, "Replays", "Replays", ScreenRect.Centered(w / 2f + 108f, 440f, 204f, 76f), UiKit.ButtonGrey, MenuScene.UiOrder,
            () => replays.Open(), click, 38f);
        return new Buttons(dailyButton, replaysButton);
    }

    /// <summary>The replays kept beside the settings file, or null when the settings live in memory only.</summary>
    public static ReplayLibrary? Library(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Settings.FilePath is { } f && Path.GetDirectoryName(f) is { Length: > 0 } dir ? new ReplayLibrary(dir, world.Log.Info) : null;
    }

    private static ReplaysWindow ReplaysWindow(World world, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        int order = MenuScene.WindowOrder;
        var obj = world.CreateObject("ReplaysWindow");
        var window = new ReplaysWindow();
        UiKit.Shade(obj, order);
        Sheet(obj, ScreenRect.Centered(w / 2f, h / 2f, 680f, 1120f), order);
        UiKit.Text(obj, "Title", "REPLAYS", ScreenRect.Centered(w / 2f, h - 200f, 640f, 80f), 60f, order + 1);
        window.Empty = UiKit.Text(obj, "Empty", "", ScreenRect.Centered(w / 2f, h / 2f + 120f, 600f, 60f), 30f, order + 1);
        var items = new List<Widget>();
        for (int i = 0; i < Slots; i++)
        {
            int slot = i;
            var b = UiKit.Button(obj, $"Replay {i}", "", ScreenRect.Centered(w / 2f, h - 310f - i * 96f, 620f, 80f), UiKit.ButtonBlue, order + 1,
                () => window.Choose(slot), click, 26f);
            window.Slots.Add(b);
            items.Add(b);
        }
        var back = UiKit.Button(obj, "Back", "Back", ScreenRect.Centered(w / 2f, 150f, 320f, 90f), UiKit.ButtonGrey, order + 1,
            () => window.Close(), click);
        items.Add(back);
        UiKit.Focus(obj, () => window.Close(), items.ToArray());
        obj.SetActive(false);
        obj.AddComponent(window);
        return window;
    }

    private static DailyWindow DailyWindow(World world, ChangeSceneAnimation change, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        int order = MenuScene.WindowOrder;
        var obj = world.CreateObject("DailyWindow");
        var window = new DailyWindow { Change = change };
        UiKit.Shade(obj, order);
        Sheet(obj, ScreenRect.Centered(w / 2f, h / 2f, 640f, 1000f), order);
        UiKit.Text(obj, "Title", "DAILY CHALLENGE", ScreenRect.Centered(w / 2f, h - 260f, 620f, 80f), 54f, order + 1);
        window.About = UiKit.Text(obj, "About", "", ScreenRect.Centered(w / 2f, h - 340f, 600f, 50f), 32f, order + 1);
        window.Table = UiKit.Text(obj, "Table", "", ScreenRect.Centered(w / 2f, h / 2f + 40f, 560f, 520f), 30f, order + 1);
        var play = UiKit.Button(obj, "Play", "Play", ScreenRect.Centered(w / 2f, 300f, 380f, 100f), UiKit.ButtonOrange, order + 1,
            () => window.Play(), click, 48f);
        var back = UiKit.Button(obj, "Back", "Back", ScreenRect.Centered(w / 2f, 190f, 320f, 90f), UiKit.ButtonGrey, order + 1,
            () => window.Close(), click);
        UiKit.Focus(obj, () => window.Close(), play, back);
        obj.SetActive(false);
        obj.AddComponent(window);
        return window;
    }

    /// <summary>A window's panel: opaque, so the menu never shows through.</summary>
    private static void Sheet(SceneObject obj, ScreenRect rect, int order) => UiKit.Panel(obj, rect, order);

    /// <summary>
    /// Whether the menu offers a kept unfinished game. The player's "Not now" turns it off for the session, and
    /// the window carries the answer to the menus it opens later in the same run.
    /// </summary>
    public static bool OfferKeptGame { get; set; } = true;

    /// <summary>
    /// The offer to go on with a game left unfinished, when one is kept. Made after the menu's own buttons, so its
    /// focus is the one the keys and the pad steer while it is open.
    /// </summary>
    public static void OfferResume(World world, ClickSound click)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!OfferKeptGame || Library(world) is not { HasSuspended: true }) return;
        SceneObject? card = null;
        card = ResumeCard(world, () =>
        {
            SessionRequest.Pending = SessionRequest.Kind.Resume;
            card!.SetActive(false);
        }, () =>
        {
            OfferKeptGame = false;
            card!.SetActive(false);
        }, click);
    }

    /// <summary>
    /// The "Unfinished game" card: "Resume" (focused) and "Not now"; Esc or pad B is "Not now". The menu shows it,
    /// and so does the window over a kept game rebuilt while it opened.
    /// </summary>
    public static SceneObject ResumeCard(World world, Action resume, Action notNow, ClickSound? click)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(resume);
        ArgumentNullException.ThrowIfNull(notNow);
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        int order = MenuScene.PopupOrder;
        var obj = world.CreateObject("ResumeOffer");
        UiKit.Shade(obj, order);
        Sheet(obj, ScreenRect.Centered(w / 2f, h / 2f, 620f, 420f), order);
        UiKit.Text(obj, "Title", "UNFINISHED GAME", ScreenRect.Centered(w / 2f, h / 2f + 140f, 580f, 70f), 46f, order + 1);
        UiKit.Text(obj, "About", "Go on where you left off?", ScreenRect.Centered(w / 2f, h / 2f + 60f, 580f, 50f), 32f, order + 1);
        var resumeButton = UiKit.Button(obj, "Resume", "Resume", ScreenRect.Centered(w / 2f, h / 2f - 40f, 380f, 96f), UiKit.ButtonOrange, order + 1,
            resume, click, 46f);
        var later = UiKit.Button(obj, "NotNow", "Not now", ScreenRect.Centered(w / 2f, h / 2f - 150f, 320f, 84f), UiKit.ButtonGrey, order + 1,
            notNow, click, 36f);
        UiKit.Focus(obj, notNow, resumeButton, later);
        return obj;
    }
}

/// <summary>The list of kept replays: date, level, score and length; choosing one asks the host to play it.</summary>
public sealed class ReplaysWindow : Behaviour
{
    public List<ButtonWidget> Slots { get; } = new();

    public TextWidget? Empty { get; set; }
    private readonly List<string> _paths = new();

    public void Open()
    {
        Owner.SetActive(true);
        _paths.Clear();
        var library = ReplaysMenu.Library(World);
        var entries = library?.List() ?? Array.Empty<ReplayLibrary.Entry>();
        int shown = 0;
        foreach (var e in entries)
        {
            if (shown == Slots.Count) break;
            // the list shows what the file says; a file that cannot be read is left out
            if (Replay.Load(e.Path, out _) is not { } r) continue;
            Slots[shown].Label = r.Describe();
            Slots[shown].Owner.SetActive(true);
            _paths.Add(e.Path);
            shown++;
        }
        for (int i = shown; i < Slots.Count; i++) Slots[i].Owner.SetActive(false);
        if (Empty is not null)
            Empty.Text = shown > 0 ? "" : library is null ? "No replays: the game keeps no files this run" : "No games played yet";
    }

    public void Choose(int slot)
    {
        if (slot >= _paths.Count) return;
        SessionRequest.ReplayPath = _paths[slot];
        SessionRequest.Pending = SessionRequest.Kind.PlayReplay;
        Close();
    }

    public void Close() => Owner.SetActive(false);
}

/// <summary>Today's challenge: its level and the day's ten best scores, and a button to play it.</summary>
public sealed class DailyWindow : Behaviour
{
    public ChangeSceneAnimation? Change { get; set; }

    public TextWidget? About { get; set; }

    public TextWidget? Table { get; set; }

    public void Open()
    {
        Owner.SetActive(true);
        var day = DailyChallenge.Today();
        if (About is not null) About.Text = $"{DailyChallenge.Key(day)}  ·  {DailyChallenge.Level(day).Title}";
        if (Table is null) return;
        var rows = DailyChallenge.Table(World.Settings, day);
        Table.Text = rows.Count == 0
            ? "No scores yet today"
            : string.Join("\n", rows.Select((e, i) => string.Create(CultureInfo.InvariantCulture, $"{i + 1,2}.  {e.Score}")));
    }

    public void Play()
    {
        Close();
        DailyChallenge.Begin(World, DailyChallenge.Today(), Change);
    }

    public void Close() => Owner.SetActive(false);
}
