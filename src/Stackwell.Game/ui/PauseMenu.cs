using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Stops a game (time scale 0 and the process-wide pause flag), resumes it, opens the settings window
/// and leaves for another scene. Esc, P or the pad's Start pause; losing the window's focus does too, and
/// resuming after that counts 3-2-1 before time runs again.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1708", Justification = "Names fixed by the game's data and saved form")]
public sealed class PauseMenu : Behaviour
{
    public static bool paused;

    public SceneObject? settingsButton;
    public SceneObject? settingsWindow;
    public SceneObject? pauseButton;
    public SceneObject? pauseMenu;
    public ChangeSceneAnimation? changeAnimation;
    public float timeScale = 1f;

    /// <summary>The scene's mixer settings: the pause mix while the panel is up.</summary>
    public AudioMixerController? audioMixer;
    public TextWidget? countdownText;
    /// <summary>Unscaled seconds each number of the resume countdown shows.</summary>
    public float countdownStep = 0.5f;
    public int countdownFrom = 3;

    private bool _afterFocusLoss;
    private Coroutine? _countdown;

    public bool CountingDown => _countdown is { IsRunning: true };

    protected override void Start() => paused = false;

    public void PauseMenuOn()
    {
        // a second pause would save the stopped clock as the one to restore
        if (paused || !CanPause()) return;
        paused = true;
        timeScale = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        pauseButton?.SetActive(false);
        pauseMenu?.SetActive(true);
        audioMixer?.MusicInPause();
        MenuInput.Spend(World, InputActions.Back);
    }

    public void PauseMenuOff()
    {
        pauseButton?.SetActive(true);
        pauseMenu?.SetActive(false);
        SettingsWindow(false);
    }

    public void Play()
    {
        PauseMenuOff();
        World.Time.TimeScale = timeScale;
        paused = false;
        // the tap that resumed must not also steer in swipe mode
        SwipeDetector.isTaping = false;
        audioMixer?.MusicInGame();
    }

    /// <summary>The resume button: straight back to play, or after a focus loss through the countdown.</summary>
    public void Resume()
    {
        if (!paused || CountingDown) return;
        MenuInput.Spend(World, InputActions.Pause);
        MenuInput.Spend(World, InputActions.Back);
        if (!_afterFocusLoss || countdownText is null)
        {
            Play();
            return;
        }
        _afterFocusLoss = false;
        PauseMenuOff();
        pauseButton?.SetActive(false);
        audioMixer?.MusicInGame();
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator<Wait?> Countdown()
    {
        countdownText!.Owner.SetActive(true);
        for (int n = countdownFrom; n >= 1; n--)
        {
            countdownText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.Unscaled(countdownStep);
        }
        countdownText.Owner.SetActive(false);
        pauseButton?.SetActive(true);
        World.Time.TimeScale = timeScale;
        paused = false;
        SwipeDetector.isTaping = false;
    }

    public void SettingsWindow(bool enabled)
    {
        settingsButton?.SetActive(!enabled);
        settingsWindow?.SetActive(enabled);
    }

    public void ChangeScene(int id)
    {
        PauseMenuOff();
        World.Time.TimeScale = 1f;
        if (changeAnimation is null)
        {
            World.Scenes.Load(id);
            return;
        }
        int x = id == Levels.MenuScene ? ChangeSceneAnimation.MENU_SCENE_POSITON_X : ChangeSceneAnimation.GAME_SCENE_POSITION_X;
        changeAnimation.StartCoroutine(changeAnimation.StartAnimationCoroutine(id, x));
    }

    /// <summary>Not while the death menu runs its own stop, nor once the scene is on its way out.</summary>
    private bool CanPause()
    {
        if (changeAnimation is not null && changeAnimation.Changing) return false;
        var gm = GameManager.Instance;
        return !(gm.Alive() && gm!._deathMenu is { } death && death.Owner.Alive() && death.Owner.ActiveInHierarchy);
    }

    protected override void Update()
    {
        if (CountingDown || changeAnimation is { Changing: true }) return;
        if (!paused)
        {
            if (MenuInput.Take(World, InputActions.Pause)) PauseMenuOn();
            return;
        }
        // the controls screen over the settings window has keys of its own
        if (World.Find<ControlsScreen>() is { } controls && controls.Owner.IsAlive) return;
        if (!MenuInput.Take(World, InputActions.Pause)) return;
        MenuInput.Spend(World, InputActions.Back);
        // P or Start again: out of the settings window first, then back to the game
        if (settingsWindow is not null && settingsWindow.ActiveSelf) SettingsWindow(false);
        else Resume();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (CountingDown)
        {
            StopCoroutine(_countdown);
            countdownText?.Owner.SetActive(false);
            pauseMenu?.SetActive(true);
            _afterFocusLoss = true;
            return;
        }
        if (!PauseMenu.paused) PauseMenuOn();
        if (PauseMenu.paused) _afterFocusLoss = true;
    }
}
