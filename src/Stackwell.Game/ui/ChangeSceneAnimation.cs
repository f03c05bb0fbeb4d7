using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The scene change: slides a curtain across the screen, then loads the next scene by number.
/// </summary>
public sealed class ChangeSceneAnimation : Behaviour
{
    public ImageWidget? Curtain { get; set; }
    public float SlideSeconds { get; set; } = 0.6f;

    public bool Changing { get; private set; }

    /// <summary>Runs the change on <paramref name="runner"/> so that hiding this object's window cannot stop it.</summary>
    public void StartAnimationCoroutine(int scene, float startX, Behaviour? runner = null)
    {
        if (Changing) return;
        Changing = true;
        (runner ?? this).StartCoroutine(Slide(scene, startX));
    }

    private IEnumerator<Wait?> Slide(int scene, float startX)
    {
        if (Curtain is not null)
        {
            Curtain.Owner.SetActive(true);
            float w = World.Input.ScreenWidth;
            float from = startX < 0 ? -w : w;
            for (float t = 0f; t < SlideSeconds; t += Time.UnscaledDeltaTime)
            {
                float u = Arith.SmoothStep(Arith.Clamp01(t / SlideSeconds));
                Curtain.Rect = Curtain.Rect with { X = from * (1f - u) };
                yield return null;
            }
            Curtain.Rect = Curtain.Rect with { X = 0f };
        }
        World.Time.TimeScale = 1f;
        World.Scenes.Load(scene);
    }
}
