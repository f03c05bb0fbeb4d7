using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The death menu: when the last character dies with a life left it freezes the game with a fade,
/// shows the score and the best, and for a few seconds offers an extra life for a rewarded break.
/// A watched break brings a character back and the game goes on after the next tap; otherwise the
/// game ends. Fades and countdown run on unscaled time, since the time scale is 0 meanwhile.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class DeathMenu : Behaviour
{
    public ImageWidget? loadingBar;
    public ImageWidget? backGround;
    public float timeToFade = 0.35f;
    public float timeToChoose = 3f;
    public Color32 enableColor = new(18, 20, 34, 190);
    public Color32 disableColor = new(18, 20, 34, 0);
    public GameManager? gameManager;
    public RewardedAd? rewardedAd;
    private Coroutine? timerCoroutine;
    public TextWidget? tapText;
    public SceneObject? deathMenu;
    public ButtonWidget? adButton;
    public TextWidget? scoreText;
    public TextWidget? highScoreText;

    /// <summary>Times a death menu opened, and extra lives it gave, since the process started.</summary>
    public static int Opened;
    public static int Continues;

    internal static void ResetStatics()
    {
        Opened = 0;
        Continues = 0;
    }

    public enum Phase
    {
        Inactive,
        Opening,
        Choosing,
        WaitingForAd,
        WaitingForTap,
        Closing,
    }

    public Phase State { get; private set; }

    /// <summary>True while the ad button can be pressed: a bot's or a key's cue.</summary>
    public bool OffersContinue => State == Phase.Choosing && adButton is { Interactable: true };

    protected override void Awake()
    {
        // the button waits for the opening fade to end before it can be pressed
        if (adButton is not null)
        {
            adButton.Interactable = false;
            adButton.Click += DopLife;
        }
        if (tapText is not null) tapText.Enabled = false;
    }

    protected override void Start()
    {
        Opened++;
        StartCoroutine(Opening());
    }

    private IEnumerator<Wait?> Opening()
    {
        State = Phase.Opening;
        SetText();
        yield return Wait.For(Fade(disableColor, enableColor, 0f));
        // blocks still arrive while the game slows to a stop: show the score it stopped at, as the HUD does
        SetText();
        SetButtonInteracteble();
        State = Phase.Choosing;
        timerCoroutine = StartCoroutine(Timer());
    }

    private void SetText()
    {
        var score = gameManager?.ScoreManager;
        if (score is null) return;
        if (scoreText is not null) scoreText.Text = score.Score.ToString(CultureInfo.InvariantCulture);
        if (highScoreText is not null) highScoreText.Text = score.HighScore.ToString(CultureInfo.InvariantCulture);
    }

    private void SetButtonInteracteble()
    {
        if (adButton is not null) adButton.Interactable = rewardedAd is { AdLoaded: true };
    }

    private IEnumerator<Wait?> Fade(Color32 startColor, Color32 endColor, float timeScale)
    {
        float remaining = timeToFade;
        float startScale = Time.TimeScale;
        while (remaining > 0f)
        {
            remaining -= Time.UnscaledDeltaTime;
            float t = timeToFade > 0f ? Arith.Clamp01(remaining / timeToFade) : 0f;
            if (backGround is not null) backGround.Color = Color32.Fade(startColor, endColor, t).ToRgba();
            Time.TimeScale = timeScale + (startScale - timeScale) * t;
            yield return null;
        }
        // a fade of no length still lands on its end
        if (backGround is not null) backGround.Color = endColor.ToRgba();
        Time.TimeScale = timeScale;
    }

    private IEnumerator<Wait?> Timer()
    {
        float remaining = timeToChoose;
        while (remaining > 0f)
        {
            remaining -= Time.UnscaledDeltaTime;
            if (loadingBar is not null) loadingBar.FillAmount = timeToChoose > 0f ? Math.Max(0f, remaining / timeToChoose) : 0f;
            yield return null;
        }
        yield return Wait.For(GiveUp());
    }

    /// <summary>Hides the panel, lets the game run again and ends it.</summary>
    private IEnumerator<Wait?> GiveUp()
    {
        State = Phase.Closing;
        deathMenu?.SetActive(false);
        yield return Wait.For(Fade(enableColor, disableColor, 1f));
        State = Phase.Inactive;
        Owner.SetActive(false);
        gameManager?.Defeat();
    }

    public void DopLife()
    {
        if (State != Phase.Choosing) return;
        State = Phase.WaitingForAd;
        if (adButton is not null) adButton.Interactable = false;
        rewardedAd?.ShowAd();
        if (timerCoroutine is { IsRunning: true })
        {
            StopCoroutine(timerCoroutine);
            timerCoroutine = null;
        }
        StartCoroutine(WaitForLife());
    }

    private IEnumerator<Wait?> WaitForLife()
    {
        yield return Wait.Until(() => rewardedAd is null || rewardedAd.AdShowed || rewardedAd.ShowEndedUnrewarded);
        if (rewardedAd is not { AdShowed: true })
        {
            // a break that failed or was closed early ends the game as a timeout does
            yield return Wait.For(GiveUp());
            yield break;
        }
        if (tapText is not null) tapText.Enabled = true;
        deathMenu?.SetActive(false);
        Continues++;
        gameManager?.DopLife();
        // the continue is spent: a crash from here on must not give it back
        SaveSystem.SaveData();
        State = Phase.WaitingForTap;
        yield return Wait.Until(NewTouch);
        if (InputSettings.currentInput == InputSettings.InputSystem.Swipe) SwipeDetector.isTaping = false;
        if (tapText is not null) tapText.Enabled = false;
        State = Phase.Closing;
        yield return Wait.For(Fade(enableColor, disableColor, 0.25f));
        State = Phase.Inactive;
        Owner.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>A touch that has just begun; on the desktop a key or pad button pressed now counts too.</summary>
    private bool NewTouch()
    {
        var input = World.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) return true;
        return input.WasPressed(InputActions.AnyKey);
    }

    protected override void Update()
    {
        if (OffersContinue && World.Input.WasPressed(InputActions.Confirm)) adButton!.PerformClick();
    }
}
