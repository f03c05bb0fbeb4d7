/*
 * Each activation of the window starts a fade of its background, and the level containers are
 * switched on only when that fade ends. A pressed level takes the reverse path through LoadScene:
 * containers off, fade back, window off, then the scene change. Both directions share
 * FadeCoroutine, which passes control on through its completion callback.
 */
using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The level selection: fades its background in, shows a button per level, and sends a pressed level to the scene change.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1707", Justification = "Names fixed by the game's data and saved form")]
public sealed class LevelSelectionWindow : Behaviour
{
    public const int LEVEL_POS_X = 14;

    public ChangeSceneAnimation? _changeAnimation;
    public float _fadeDuration = 0.25f;
    public AnimationCurve _animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public ImageWidget? _backgroundImage;
    public Rgba _startColor = Rgba.Hex(0x1B1E2E, 0f);
    public Rgba _endColor = Rgba.Hex(0x1B1E2E, 0.9f);
    public SceneObject[] _levelContainers = Array.Empty<SceneObject>();

    protected override void OnEnable() => StartCoroutine(FadeCoroutine(_startColor, _endColor, () => EnableLevels(true)));

    public void Enable(bool enable) => Owner.SetActive(enable);

    public void EnableLevels(bool enable)
    {
        foreach (var level in _levelContainers) level?.SetActive(enable);
    }

    public void LoadScene(int sceneId)
    {
        // The containers go off before the fade starts, so a level cannot be pressed again while
        // it runs.
        EnableLevels(false);
        StartCoroutine(FadeCoroutine(_endColor, _startColor, () =>
        {
            Enable(false);
            // on the scene-change object itself, so that closing this window does not stop it
            if (_changeAnimation is not null) _changeAnimation.StartCoroutine(_changeAnimation.StartAnimationCoroutine(sceneId, LEVEL_POS_X));
            else World.Scenes.Load(sceneId);
        }));
    }

    public IEnumerator<Wait?> FadeCoroutine(Rgba startColor, Rgba endColor, Action? completion)
    {
        float timer = 0f;
        while (true)
        {
            // Checked before the timer advances, so the last colour stays up for a frame before
            // the completion runs. With 0.25 s and frames of 0.1 s, three passes draw at 0.4, 0.8
            // and 1.2 of the duration, and the fourth completes.
            if (timer > _fadeDuration)
            {
                completion?.Invoke();
                yield break;
            }
            timer += Time.DeltaTime;
            float a = Arith.Clamp01(_animationCurve.Evaluate(_fadeDuration > 0f ? timer / _fadeDuration : 1f));
            if (_backgroundImage is not null) _backgroundImage.Color = Rgba.Lerp(startColor, endColor, a);
            yield return null;
        }
    }
}
