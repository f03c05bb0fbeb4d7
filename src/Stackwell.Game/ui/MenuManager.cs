/*
 * Fills the labels from the global player state, which must be loaded before Start runs, and
 * refreshes the coins on each return from the shop. ToShop and ToMenu each fire an animator
 * trigger and start a coroutine that switches the shop manager on or off. Both then hand over to
 * Zoom, which moves the camera, the backdrop's alpha and, on the way back, the menu content in
 * step. Scene references may be null, and the steps that need them are skipped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The main menu: shows the best score and the coins, zooms the camera to the shop and back on
/// unscaled time, opens the settings window, and saves the player's progress when the application
/// goes to the background or quits.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1708", Justification = "Names fixed by the game's data and saved form")]
public sealed class MenuManager : Behaviour
{
    public const float ShopZoom = 3f;
    public const float MenuZoom = 8f;
    public const float ContentRestX = -425f;

    public SceneObject? _cameraContainer;
    public AnimationCurve easyOut = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float timeToZoom = 0.8f;
    public SpriteRenderer? backGroundSprite;
    public SceneObject? settingsWindow;
    public SceneObject? settingsButton;
    public TextWidget? bestScoreText;
    public TextWidget? coinsText;
    public ShopManager? shopManager;
    public SceneObject? content;

    private Animator? _animator;
    private Camera? _camera;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _camera = World.MainCamera;
    }

    protected override void Start()
    {
        if (bestScoreText is not null) bestScoreText.Text = PlayerData.glHighScore.ToString(CultureInfo.InvariantCulture);
        if (coinsText is not null) coinsText.Text = PlayerData.glCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void ToShop()
    {
        _animator?.SetTrigger("ToShop");
        StartCoroutine(ToShopCoroutine());
    }

    public void ToMenu()
    {
        // the balance may have been spent in the shop: the menu must not show coins that are gone
        if (coinsText is not null) coinsText.Text = PlayerData.glCoins.ToString(CultureInfo.InvariantCulture);
        _animator?.SetTrigger("ToMenu");
        StartCoroutine(ToMenuCoroutine());
    }

    public void SettingsWindow(bool enabled)
    {
        settingsButton?.SetActive(!enabled);
        settingsWindow?.SetActive(enabled);
    }

    /// <summary>
    /// Not an iterator itself: the shop manager is enabled at the call, while Zoom's body, which
    /// reads the start values, runs only once the coroutine is stepped.
    /// </summary>
    public IEnumerator<Wait?> ToShopCoroutine()
    {
        if (shopManager is not null) shopManager.Enabled = true;
        return Zoom(0.5f, ShopZoom, 0f, moveContent: false);
    }

    public IEnumerator<Wait?> ToMenuCoroutine()
    {
        if (shopManager is not null) shopManager.Enabled = false;
        return Zoom(0f, MenuZoom, GameManager.ScreenCenter.Y, moveContent: true);
    }

    private IEnumerator<Wait?> Zoom(float endAlpha, float endZoom, float endY, bool moveContent)
    {
        var startColor = backGroundSprite?.Color ?? Rgba.Clear;
        var endColor = startColor.WithAlpha(endAlpha);
        float timer = timeToZoom;
        float startZoom = _camera?.OrthographicSize ?? endZoom;
        var startPos = _cameraContainer?.Position ?? Vector3.Zero;
        // Only the height changes; X and Z stay where the zoom found them.
        var endPos = new Vector3(startPos.X, endY, startPos.Z);
        var contentStart = content?.LocalPosition ?? Vector3.Zero;
        var contentEnd = new Vector3(ContentRestX, contentStart.Y, contentStart.Z);
        while (timer > 0f)
        {
            timer -= Time.UnscaledDeltaTime;
            // Clamped so that a long last frame ends on exactly 0, where the default curve gives 0
            // and everything sits on its end value.
            timer = Math.Clamp(timer, 0f, timeToZoom);
            // The timer runs down, so this factor falls from 1 to 0 and weighs the start values.
            // On the way to the shop from zoom 8, a curve value of 0.5 puts the camera at 3 + (8 -
            // 3) * 0.5 = 5.5.
            float a = Arith.Clamp01(easyOut.Evaluate(timeToZoom > 0f ? timer / timeToZoom : 0f));
            if (_cameraContainer is not null) _cameraContainer.Position = endPos + (startPos - endPos) * a;
            if (_camera is not null) _camera.OrthographicSize = endZoom + (startZoom - endZoom) * a;
            if (backGroundSprite is not null) backGroundSprite.Color = Rgba.Lerp(endColor, startColor, a);
            if (moveContent && content is not null) content.LocalPosition = contentEnd + (contentStart - contentEnd) * a;
            yield return null;
        }
    }

    /// <summary>
    /// Saves on the way to the background, because a mobile system may end a suspended process
    /// without a quit call; coming back saves nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveSystem.SaveData();
    }

    protected override void OnApplicationQuit() => SaveSystem.SaveData();
}
