using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// One crane, for one delivery: carries a picture of the block to the target column, slowing over
/// the last cell, drops the real block where the picture hangs, and goes back to remove itself.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class Crane : Behaviour
{
    /// <summary>World units per second, before the delivery's speed multiplier.</summary>
    public float speed = 4f;
    public SpriteRenderer? childrenBlock;
    public Animator? animator;

    /// <summary>Plays when the block is let go.</summary>
    public AudioSource? DropSound { get; set; }

    public bool HasDropped { get; private set; }

    /// <summary>Where the crane is taking its block.</summary>
    public Vector2 Target { get; private set; }

    /// <summary>The block it is bringing, shown hanging from it.</summary>
    public Template<Block>? Carrying { get; private set; }

    protected override void Awake() => animator = Owner.GetComponent<Animator>();

    public void StartMove(Vector2 newPos, Template<Block> block, float speedMultiplier) =>
        StartCoroutine(MoveToPoint(newPos, block, speedMultiplier));

    public IEnumerator<Wait?> MoveToPoint(Vector2 newPos, Template<Block> block, float speedMultiplier)
    {
        var startPos = Owner.Position;
        Target = newPos;
        Carrying = block;
        int diraction = newPos.X > startPos.X ? 1 : -1;
        float startSpeed = speed + speedMultiplier;
        float endSpeed = startSpeed / 5f;
        float pause = speedMultiplier / 50f;
        float animSpeed = speedMultiplier / 2.5f;
        animator?.SetInteger("Diraction", diraction);
        var sprites = block.Prototype.sprites;
        var look = sprites.Length > 0 ? Helpers.GetRandomFromList(sprites) : null;
        if (childrenBlock is not null)
        {
            childrenBlock.Sprite = look;
            childrenBlock.Enabled = true;
        }

        var target = new Vector3(newPos.X, newPos.Y, 0f);
        while (Owner.Position.X != newPos.X)
        {
            float t = Arith.Clamp01(Arith.Round2(MathF.Abs(Owner.Position.X - newPos.X)));
            animator?.SetFloat("Speed", t * (animSpeed + 1f));
            float step = (endSpeed + (startSpeed - endSpeed) * t) * Time.DeltaTime;
            Owner.Position = Arith.MoveTowards(Owner.Position, target, step);
            yield return null;
        }

        animator?.SetTrigger("Drop");
        DropSound?.Play();
        yield return Wait.Seconds(0.15f - pause);

        GameManager.Instance?.ScoreManager.UpdateScore(1);
        var at = (childrenBlock?.Owner ?? Owner).Position with { Z = 0f };
        if (childrenBlock is not null) childrenBlock.Enabled = false;
        var created = World.Instantiate(block, at);
        created.selectedSprite = look;
        if (created.Renderer is not null) created.Renderer.Sprite = look;
        GameStats.Delivered(created);
        HasDropped = true;

        yield return Wait.Seconds(0.1f);
        StartCoroutine(MoveBack(startPos, speedMultiplier, diraction));
    }

    private IEnumerator<Wait?> MoveBack(Vector3 startPos, float speedMultiplier, int diraction)
    {
        animator?.SetInteger("Diraction", -diraction);
        animator?.SetFloat("Speed", speedMultiplier / 2.5f + 1f);
        var target = startPos with { Z = 0f };
        while (Owner.Position.X != startPos.X)
        {
            Owner.Position = Arith.MoveTowards(Owner.Position, target, (speed + speedMultiplier) * Time.DeltaTime);
            yield return null;
        }
        World.Destroy(Owner);
    }
}
