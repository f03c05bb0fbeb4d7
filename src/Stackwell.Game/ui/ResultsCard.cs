using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>How a finished game ended: its level, its score and the best score before and after it.</summary>
public sealed record GameResult(int Scene, int Score, int PreviousBest, int Best)
{
    /// <summary>The game raised the best score (a first game's points count too).</summary>
    public bool NewBest => Score > 0 && Score > PreviousBest;
}

/// <summary>
/// The card the menu shows after a game's final defeat: the score, the best, "New best!" when it is one, and the
/// game's place in its level's local top ten, with "Play again" focused and a way back to the menu.
/// </summary>
[SuppressMessage("Usage", "CA2211", Justification = "Process-wide hand-over between two scenes, reset with the process")]
public sealed class ResultsCard : Behaviour
{
    public const string NewBestText = "New best!";

    /// <summary>The result of the game that just ended, waiting for the menu to show it.</summary>
    public static GameResult? pending;

    public GameResult? Result { get; private set; }

    /// <summary>The game's place in its level's top ten (1 the best), or null when it is not on the table.</summary>
    public int? Rank { get; private set; }

    public TextWidget? RankText { get; private set; }

    public TextWidget? NewBestLabel { get; private set; }

    public ButtonWidget? PlayAgain { get; private set; }

    public ButtonWidget? WatchReplay { get; private set; }

    /// <summary>The line under the buttons that names the replay's key or pad button.</summary>
    public TextWidget? ReplayHint { get; private set; }

    /// <summary>
    /// The place <paramref name="score"/> holds on a top-ten table that holds it: one more than the scores above it.
    /// Null when the table does not hold it (not kept, or not good enough).
    /// </summary>
    public static int? RankIn(IReadOnlyList<LeaderboardEntry> board, long score)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (score <= 0) return null;
        bool held = false;
        int above = 0;
        foreach (var e in board)
        {
            if (e.Score > score) above++;
            else if (e.Score == score) held = true;
        }
        return held && above < LocalGamesService.TableSize ? above + 1 : null;
    }

    /// <summary>Shows the waiting result over the menu, if there is one; the menu's Play and scene change are passed in.</summary>
    public static ResultsCard? ShowPending(World world, ChangeSceneAnimation change, ClickSound? click)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (pending is not { } result) return null;
        pending = null;
        return Build(world, result, change, click);
    }

    private static ResultsCard Build(World world, GameResult result, ChangeSceneAnimation? change, ClickSound? click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        const int order = MenuScene.PopupOrder;
        var root = world.CreateObject("ResultsCard");
        var card = root.AddComponent<ResultsCard>();
        card.Result = result;
        var level = Levels.ForScene(result.Scene);
        string title = level?.Title ?? "the level";

        UiKit.Shade(root, order);
        UiKit.Panel(root, ScreenRect.Centered(w / 2f, h / 2f, 600f, 760f), order + 1).Color = UiKit.PanelColor.WithAlpha(1f);
        UiKit.Text(root, "Title", "GAME OVER", ScreenRect.Centered(w / 2f, h / 2f + 300f, 560f, 80f), 60f, order + 2);
        UiKit.Text(root, "Level", title, ScreenRect.Centered(w / 2f, h / 2f + 235f, 560f, 50f), 34f, order + 2);
        UiKit.Text(root, "ScoreLabel", "SCORE", ScreenRect.Centered(w / 2f, h / 2f + 170f, 400f, 44f), 30f, order + 2);
        UiKit.Text(root, "Score", result.Score.ToString(CultureInfo.InvariantCulture), ScreenRect.Centered(w / 2f, h / 2f + 100f, 500f, 100f), 96f, order + 2);
        card.NewBestLabel = UiKit.Text(root, "NewBest", NewBestText, ScreenRect.Centered(w / 2f, h / 2f + 25f, 500f, 60f), 48f, order + 2);
        card.NewBestLabel.Color = Rgba.Hex(0xFFD54A);
        card.NewBestLabel.Owner.SetActive(result.NewBest);
        UiKit.Text(root, "Best", "Best " + result.Best.ToString(CultureInfo.InvariantCulture), ScreenRect.Centered(w / 2f, h / 2f - 35f, 500f, 50f), 38f, order + 2);

        var board = Services.Games is LocalGamesService local && level is not null
            ? local.Board(Services.Settings.LevelLeaderboardId(level))
            : Array.Empty<LeaderboardEntry>();
        card.Rank = RankIn(board, result.Score);
        string rank = card.Rank is int r
            ? $"#{r.ToString(CultureInfo.InvariantCulture)} in the {title} top ten"
            : result.Score > 0 && board.Count >= LocalGamesService.TableSize ? $"Not in the {title} top ten" : "";
        card.RankText = UiKit.Text(root, "Rank", rank, ScreenRect.Centered(w / 2f, h / 2f - 95f, 560f, 50f), 32f, order + 2);

        card.PlayAgain = UiKit.Button(root, "PlayAgain", "Play again", ScreenRect.Centered(w / 2f, h / 2f - 168f, 420f, 100f), UiKit.ButtonGreen, order + 2,
            () => card.Again(change), click, 48f);
        card.WatchReplay = UiKit.Button(root, "WatchReplay", "Replay", ScreenRect.Centered(w / 2f - 140f, h / 2f - 272f, 260f, 86f), UiKit.ButtonBlue, order + 2,
            card.Watch, click, 40f);
        var menu = UiKit.Button(root, "ToMenu", "Menu", ScreenRect.Centered(w / 2f + 140f, h / 2f - 272f, 260f, 86f), UiKit.ButtonGrey, order + 2,
            card.Close, click, 40f);
        card.ReplayHint = UiKit.Text(root, "ReplayHint", "", ScreenRect.Centered(w / 2f, h / 2f - 336f, 560f, 34f), 24f, order + 2);
        card.ReplayHint.Color = Rgba.Hex(0xC9CCE0);
        UiKit.Focus(root, card.Close, card.PlayAgain, card.WatchReplay, menu);
        card.ShowHint();
        return card;
    }

    /// <summary>What the replay's key or pad button is, for the input in use (a click needs no word).</summary>
    public static string HintFor(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var names = input.LastDevice switch
        {
            InputDevice.Keyboard => input.KeyNames,
            InputDevice.Gamepad => input.PadNames,
            _ => null,
        };
        if (names is null || !names.TryGetValue(InputActions.Replay, out var all) || all.Length == 0) return "";
        string first = input.LastDevice == InputDevice.Gamepad ? all.Split('\n')[0] : all.Split(" / ")[0];
        return input.LastDevice == InputDevice.Gamepad ? $"Pad {first}: watch the replay" : $"{first}: watch the replay";
    }

    private InputDevice _hintDevice;

    private void ShowHint()
    {
        _hintDevice = World.Input.LastDevice;
        if (ReplayHint is not null) ReplayHint.Text = HintFor(World.Input);
    }

    protected override void Update()
    {
        if (World.Input.LastDevice != _hintDevice) ShowHint();
        if (WatchReplay is { Interactable: true } && MenuInput.Take(World, InputActions.Replay)) WatchReplay.PerformClick();
    }

    /// <summary>Opens the game just ended in the replay viewer (the host plays it in a session of its own).</summary>
    public void Watch()
    {
        if (SessionRequest.WatchLastGame()) return;
        World.Log.Info("no recording of that game to watch");
    }

    private void Again(ChangeSceneAnimation? change)
    {
        if (Result is not { } result) return;
        if (Levels.ForScene(result.Scene) is null)
        {
            Close();
            return;
        }
        if (change is not null) change.StartCoroutine(change.StartAnimationCoroutine(result.Scene, LevelSelectionWindow.LEVEL_POS_X));
        else World.Scenes.Load(result.Scene);
        // the card goes as the scene slides away, and takes no second press
        if (PlayAgain is not null) PlayAgain.Interactable = false;
    }

    public void Close() => World.Destroy(Owner);
}
