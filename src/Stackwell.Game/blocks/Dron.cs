using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A flying guard: it flies to a character, hovers above it and follows it, and carries off the
/// first block about to land on it, away to the left out of the well. One character per drone,
/// at most one drone per character.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class Dron : Behaviour
{
    public enum State
    {
        ToPlayer = 0,
        Follow = 1,
        MoveAway = 2,
    }

    public bool activated;
    /// <summary>Profile of the departure, from 1 (slow, as caught) down to 0 (full speed, tilted).</summary>
    public AnimationCurve rotateAnimCurve = new(true, (0f, 0f), (1f, 1f));
    public float timeToSpeedUp = 1f;
    public float pauseTime = 0.5f;
    private Player? player;
    private SceneObject? playerTransform;
    public Vector3 offset = new(0f, 0.85f, 0f);
    public SpriteRenderer? blockSprite;
    public float maxFlySpeed = 8f;
    public float minFlySpeed = 2f;
    public float followSpeed = 10f;
    private Animator? animator;
    public const string animationKEY = "GetBlock";
    private State currentState = State.ToPlayer;

    /// <summary>Played when a block is caught, and as the drone leaves with it.</summary>
    public AudioSource? flySound;

    /// <summary>Squared distance under which two positions count as the same point.</summary>
    private const float ArrivedSq = 9.9999994e-11f;

    /// <summary>Ten units left of column 0: out of the well and out of sight.</summary>
    public const float AwayX = -10f;

    public State CurrentState => currentState;

    /// <summary>The character this drone serves, if any.</summary>
    public Player? Player => player;

    protected override void Awake() => animator = Owner.GetComponent<Animator>();

    protected override void Update()
    {
        if (!DronEvaible())
        {
            World.Destroy(Owner);
            return;
        }
        if (currentState == State.MoveAway) return;
        if (currentState == State.ToPlayer) MoveToPlayer();
        if (currentState == State.Follow) Follow();
    }

    private bool FollowedAlive => playerTransform is { IsAlive: true, IsBeingDestroyed: false };

    private bool DronEvaible()
    {
        if (player is not null && player.Owner is { IsAlive: true, IsBeingDestroyed: false } && FollowedAlive) return true;
        player = null;
        playerTransform = null;
        var characters = PlayerController.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            // a character already given this drone (by the character's own side) is its own
            if (c.Drone == this || c.GetDronState())
            {
                Attach(c);
                return true;
            }
        }
        return false;
    }

    private void Attach(Player c)
    {
        player = c;
        playerTransform = c.Owner;
        c.SetDron(this);
    }

    private void MoveToPlayer()
    {
        var d = Owner.Position;
        var followed = playerTransform!.Position;
        var t = followed + offset;
        float speed = minFlySpeed + MathF.Min((t - d).Length(), 1f) * (maxFlySpeed - minFlySpeed);
        Rotate(d, followed);
        MoveEven(new Vector2(d.X, d.Y), new Vector2(t.X, t.Y), speed);
        // tested against the position before this frame's move: arrival shows one frame after reaching the point
        if ((d - t).LengthSquared() < ArrivedSq)
        {
            activated = true;
            currentState = State.Follow;
        }
    }

    private void Follow()
    {
        var d = Owner.Position;
        var p = playerTransform!.Position;
        Rotate(d, p);
        MoveUneven(new Vector2(d.X, d.Y), new Vector2(p.X + offset.X, p.Y + offset.Y), followSpeed);
    }

    /// <summary>Leans towards the target; targets above and below lean alike, straight down is upright.</summary>
    private void Rotate(Vector3 startPos, Vector3 endPos)
    {
        float deg = MathF.Atan2(MathF.Abs(endPos.Y - startPos.Y), endPos.X - startPos.X) * (180f / MathF.PI);
        Owner.LocalRotation = deg - 90f;
    }

    private void MoveEven(Vector2 startPos, Vector2 endPos, float speed)
    {
        var next = Arith.MoveTowards(new Vector3(startPos, 0f), new Vector3(endPos, 0f), speed * Time.DeltaTime);
        Owner.Position = next with { Z = 0f };
    }

    private void MoveUneven(Vector2 startPos, Vector2 endPos, float speed)
    {
        var next = startPos + (endPos - startPos) * Arith.Clamp01(speed * Time.DeltaTime);
        Owner.Position = new Vector3(next, 0f);
    }

    /// <summary>Catches the block about to land on its character: out of the grid and the scene, without its own removal rules.</summary>
    public virtual void GetBlock(Block block)
    {
        animator?.SetTrigger(animationKEY);
        currentState = State.MoveAway;
        var followed = FollowedAlive ? playerTransform!.Position : Owner.Position - offset;
        Owner.Position = new Vector3(followed.X + offset.X, followed.Y + offset.Y, 0f);
        Owner.LocalRotation = 0f;
        var p = block.GetPos();
        if (p.InGrid && GameManager.Grid[p.x, p.y] == block.Owner) GameManager.Grid[p.x, p.y] = null;
        if (blockSprite is not null)
        {
            blockSprite.Sprite = block.selectedSprite;
            blockSprite.Enabled = true;
        }
        World.Destroy(block.Owner);
        flySound?.Play();
        StartCoroutine(MoveAway());
    }

    /// <summary>
    /// Its character died before the drone arrived: it turns to the first other live character
    /// without a drone, or to nobody (and then looks again next frame). It never follows a body.
    /// </summary>
    public virtual void ChangeCharacter()
    {
        var dying = player;
        player = null;
        playerTransform = null;
        var characters = PlayerController.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c == dying || !c.InPlay || !c.GetDronState()) continue;
            Attach(c);
            return;
        }
    }

    private IEnumerator<Wait?> MoveAway()
    {
        yield return Wait.Seconds(pauseTime);
        var here = Owner.Position;
        var e = new Vector3(AwayX, here.Y, here.Z);
        float timer = timeToSpeedUp;
        var startRotation = AboutZ(Owner.LocalRotation);
        var endRotation = AboutZ(15f);
        while ((Owner.Position - e).LengthSquared() >= ArrivedSq)
        {
            timer -= Time.DeltaTime;
            float a = rotateAnimCurve.Evaluate(timeToSpeedUp > 0f ? timer / timeToSpeedUp : 0f);
            float speed = maxFlySpeed + a * (minFlySpeed - maxFlySpeed);
            var d = Owner.Position;
            MoveEven(new Vector2(d.X, d.Y), new Vector2(e.X, e.Y), speed);
            Owner.LocalRotation = Blend(startRotation, endRotation, Arith.Clamp01(a));
            yield return null;
        }
    }

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>Normalised linear blend: weight 1 gives <paramref name="from"/>, 0 gives <paramref name="to"/>.</summary>
    private static float Blend(Quaternion from, Quaternion to, float weight)
    {
        var q = Quaternion.Normalize(new Quaternion(
            from.X * weight + to.X * (1f - weight),
            from.Y * weight + to.Y * (1f - weight),
            from.Z * weight + to.Z * (1f - weight),
            from.W * weight + to.W * (1f - weight)));
        return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
    }
}
