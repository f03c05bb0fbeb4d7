using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A coin in the well: a physics body that bounces on the stacks. A character's touch collects it
/// (one coin, once); something coming down on it crushes it. A thrown coin vanishes after a while;
/// a lasting one tells <see cref="OnDestroy"/> when it goes.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game\'s data and saved form")]
public sealed class Coin : Behaviour
{
    public delegate void DestroyAction();

    public const float LifeSeconds = 5f;

    /// <summary>Raised when a lasting coin is destroyed; its spawner places the next one.</summary>
    public static new event DestroyAction? OnDestroy;

    public bool infinite = true;
    public AudioSource? sound;
    private Rigidbody2D? coindRB;
    private CircleCollider2D? coinCollider;
    private Animator? animator;

    public bool Collected { get; private set; }

    public bool IsOn => coinCollider is { Enabled: true } && !Owner.IsBeingDestroyed;

    public float Radius => coinCollider?.Radius ?? 0f;

    public static void ResetStatics() => OnDestroy = null;

    /// <summary>Half a block's body: a coin centre nearer than this to a block's centre on both axes is inside the block.</summary>
    public const float InsideMargin = 0.45f;

    /// <summary>
    /// Whether a coin put at <paramref name="at"/> would start inside a block: the one in that cell, or one still
    /// moving out of it. A moving block already holds the cell it moves into while its body is on the way there,
    /// so the cell it leaves reads empty although the block is still in it.
    /// </summary>
    public static bool WouldStartInsideBlock(Vector3 at)
    {
        int x = Arith.RoundHalfEven(at.X), y = Arith.RoundHalfEven(at.Y);
        if (new GridPos(x, y).InGrid && GameManager.Cell(x, y)?.GetComponent<Block>() is not null) return true;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                if ((dx == 0 && dy == 0) || GameManager.Cell(x + dx, y + dy) is not { } obj || obj.GetComponent<Block>() is null) continue;
                var p = obj.GetComponent<Rigidbody2D>()?.Position ?? new Vector2(obj.Position.X, obj.Position.Y);
                if (MathF.Abs(p.X - at.X) < InsideMargin && MathF.Abs(p.Y - at.Y) < InsideMargin) return true;
            }
        }
        return false;
    }

    protected override void Awake()
    {
        coindRB = GetComponent<Rigidbody2D>();
        coinCollider = GetComponent<CircleCollider2D>();
        animator = GetComponent<Animator>();
    }

    /// <summary>A thrown coin blinks for its last second, so a player sees it is about to go.</summary>
    public const float BlinkSeconds = 1f;

    protected override void Start()
    {
        if (infinite) return;
        World.Destroy(Owner, LifeSeconds);
        Invoke(Blink, LifeSeconds - BlinkSeconds);
    }

    private void Blink() => animator?.SetBool("Expiring", true);

    protected override void OnTriggerEnter2D(Contact2D contact) => DestroyCoin();

    protected override void OnCollisionEnter2D(Contact2D contact)
    {
        if (contact.Tag == Tags.Player)
        {
            Collect();
        }
        else if (contact.Layer == Tags.FallingBlockLayer && (contact.Position.Y > Owner.Position.Y || PinnedBy(contact)))
        {
            DestroyCoin();
        }
    }

    /// <summary>
    /// A block pushed sideways into the cell where the coin lies, with the wall or another block just
    /// beyond the coin: it has nowhere to go, and the physics would only squeeze it into the block.
    /// </summary>
    private bool PinnedBy(Contact2D contact)
    {
        if (contact.Other.GetComponent<Block>() is not { moveEnable: false }) return false;
        var at = Owner.Position;
        var blockAt = contact.Position;
        if (MathF.Abs(at.Y - blockAt.Y) >= 0.5f) return false;
        int row = Arith.RoundHalfEven(blockAt.Y);
        int col = Arith.RoundHalfEven(at.X);
        // a moving block already holds the cell it is moving into
        if (GameManager.Cell(col, row) != contact.Other) return false;
        int side = MathF.Sign(at.X - blockAt.X);
        if (side == 0) return true;
        int beyond = col + side;
        if (beyond < 0 || beyond > GameManager.WIDTH) return true;
        return GameManager.Cell(beyond, row)?.GetComponent<Block>() is not null;
    }

    private void Collect()
    {
        if (Collected) return;
        Collected = true;
        var gm = GameManager.Instance;
        if (gm.Alive() && gm!.ScoreManager.Alive()) gm.ScoreManager.UpdateCoins(1);
        GameStats.CoinsCollected++;
        PlaySound();
        animator?.SetTrigger("Disable");
        if (coindRB is not null) coindRB.BodyType = RigidbodyType2D.Static;
        if (coinCollider is not null) coinCollider.Enabled = false;
    }

    private void PlaySound()
    {
        if (sound is null) return;
        sound.Pitch = World.Random.Range(0.9f, 1f);
        sound.Play();
    }

    /// <summary>Removes the coin; the end of its "Disable" animation calls this too.</summary>
    public void DestroyCoin()
    {
        // a coin goes once: a second call in its last frame must not tell the spawner twice
        if (Owner.IsBeingDestroyed || !Owner.IsAlive) return;
        World.Destroy(Owner);
        if (infinite) OnDestroy?.Invoke();
    }
}
