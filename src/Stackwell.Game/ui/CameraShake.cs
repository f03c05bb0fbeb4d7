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
    public static readonly AnimatorController ShakeAnimation = new()
    {
        Triggers =
        {
            ["Shake"] = new AnimationClip("Shake", 0.3f)
            {
                Tracks =
                {
                    new Track("", AnimatedProperty.OffsetX, new AnimationCurve(false, (0f, 0f), (0.04f, 0.14f), (0.09f, -0.12f), (0.15f, 0.08f), (0.21f, -0.05f), (0.3f, 0f))),
                    new Track("", AnimatedProperty.OffsetY, new AnimationCurve(false, (0f, 0f), (0.05f, -0.1f), (0.11f, 0.08f), (0.18f, -0.04f), (0.3f, 0f))),
                },
            },
        },
    };

    public static void Shake()
    {
        if (shaker.Alive()) shaker!.animator?.SetTrigger("Shake");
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
