using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Window;

/// <summary>
/// The menu's "Unfinished game" card, shown by the window over a kept game that stands rebuilt and still. The card
/// lives in a small world of its own, so the game's world runs no frame, records nothing and plays nothing while
/// the player decides; the keys, the pad and the mouse work it as they work every menu.
/// </summary>
internal sealed class ResumeCard
{
    public enum Choice
    {
        None,
        Resume,
        NotNow,
    }

    private readonly World _game;
    private readonly SceneObject _card;
    private readonly bool _gameShowFocus;

    /// <param name="game">The rebuilt game's world, handed back the process-wide helpers when the card closes.</param>
    public ResumeCard(World game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        // the game's own answer to "was the focus frame shown" goes back to it as it was
        _gameShowFocus = FocusGroup.showFocus;
        World = new World(1, SettingsStore.InMemory());
        World.Input.ScreenWidth = Letterbox.VirtualWidth;
        World.Input.ScreenHeight = Letterbox.VirtualHeight;
        var click = UiKit.AddClickSound(World);
        _card = ReplaysMenu.ResumeCard(World, () => Take(Choice.Resume), () => Take(Choice.NotNow), click);
        // "Resume" shows its focus frame, as the menu's card does at a start
        FocusGroup.showFocus = true;
    }

    /// <summary>The card's own world: its widgets, their input and their sounds.</summary>
    public World World { get; }

    public Choice Chosen { get; private set; }

    private void Take(Choice choice)
    {
        if (Chosen == Choice.None) Chosen = choice;
    }

    /// <summary>One window frame of the card (its input is already in <see cref="World"/>).</summary>
    public void Step()
    {
        World.MakeCurrent();
        World.Step(GameSession.FrameSeconds);
    }

    /// <summary>The card goes; the game's world is the running one again, as it was before the card came.</summary>
    public void Close()
    {
        _card.SetActive(false);
        FocusGroup.showFocus = _gameShowFocus;
        _game.MakeCurrent();
    }
}
