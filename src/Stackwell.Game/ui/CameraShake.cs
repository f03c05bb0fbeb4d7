using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The camera shaker other rules call on a blast or a head break; the shake itself is an animation on its object.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class CameraShake : Behaviour
{
    public static CameraShake? shaker;

    private Animator? animator;

    /// <summary>A short jolt of the object's own position, back to rest at the end.</summary>
    public static readonly AnimatorController ShakeAnimation = Jolt(1f);

    /// <summary>The same jolt for the "low" effect intensity.</summary>
    public static readonly AnimatorController LowShakeAnimation = Jolt(EffectIntensity.LowScale);

    private static AnimatorController Jolt(float s) => new()
    {
        Triggers =
        {
            ["Shake"] = new AnimationClip("Shake", 0.3f)
            {
                Tracks =
                {
                    new Track("", AnimatedProperty.OffsetX, new AnimationCurve(false, (0f, 0f), (0.04f, 0.14f * s), (0.09f, -0.12f * s), (0.15f, 0.08f * s), (0.21f, -0.05f * s), (0.3f, 0f))),
                    new Track("", AnimatedProperty.OffsetY, new AnimationCurve(false, (0f, 0f), (0.05f, -0.1f * s), (0.11f, 0.08f * s), (0.18f, -0.04f * s), (0.3f, 0f))),
                },
            },
        },
    };

    public static void Shake()
    {
        if (shaker.Alive()) shaker!.Play();
    }

    /// <summary>The jolt at the player's effect intensity: full, low or none.</summary>
    private void Play()
    {
        if (animator is null) return;
        int level = EffectIntensity.Level(World.Settings);
        if (level == EffectIntensity.Off) return;
        // a camera with animations of its own keeps them; only the jolts are swapped
        if (animator.Controller == ShakeAnimation || animator.Controller == LowShakeAnimation)
            animator.Controller = level == EffectIntensity.Low ? LowShakeAnimation : ShakeAnimation;
        animator.SetTrigger("Shake");
    }

    /// <summary>Makes the camera's object the scene's shaker.</summary>
    public static CameraShake AddTo(SceneObject camera)
    {
        var animator = camera.GetComponent<Animator>() ?? camera.AddComponent<Animator>();
        animator.Controller ??= ShakeAnimation;
        return camera.AddComponent<CameraShake>();
    }

    protected override void Awake()
    {
        shaker = this;
        animator = GetComponent<Animator>();
    }
}
