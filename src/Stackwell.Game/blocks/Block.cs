/*
 * Keeps a block's claimed cell in the shared grid and its position in the scene in step. Start
 * picks a look, then either begins a fall or claims the cell the block stands in; after that,
 * movement runs as coroutines of one cell each, which claim the target cell through UpdatePos
 * before the object moves. At the end of a step CanFall decides between another fall and coming to
 * rest, where conveyors, light blocks and, after a fall to the bottom row, full lines are dealt
 * with. CanFall is not a plain query: it can kill a character or break a light block, so call it
 * only when the fall will follow.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// What every block shares: its look, its cell in the grid, falling cell by cell faster with every
/// cell, being pushed one cell sideways, its landing, and its two ways of being removed.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1708", Justification = "Names fixed by the game's data and saved form")]
public class Block : Behaviour
{
    public enum BlockType
    {
        DefaultBlock = 0,
        SpecialBlock = 1,
        BonusBlock = 2,
    }

    public Template? destroyParticle;
    protected Animator? animator;
    public AudioSource? fallSound;
    public float minPitch = 0.8f;
    public float maxPitch = 1f;
    public float minVolume = 0.2f;
    public float maxVolume = 0.5f;
    public float mass = 1f;
    public BlockType blockType = BlockType.DefaultBlock;
    /// <summary>
    /// The highest column index, not a count: checks reject only x &gt; gridWidth, so columns run
    /// from 0 to 6.
    /// </summary>
    protected int gridWidth = 6;
    protected int gridHeight = 13;
    protected const float fallSpeed = 17f;
    /// <summary>
    /// Shared by the blocks of a world; Start makes a new one when it is gone or belongs to another
    /// world.
    /// </summary>
    protected internal static SceneObject? parentBlock;
    /// <summary>
    /// True only at rest. It is false until the first landing or claim and during each step, which
    /// keeps CanMove and StartFall from starting a second motion.
    /// </summary>
    public bool moveEnable;
    private SpriteRenderer? spriteRenderer;
    public Sprite? selectedSprite;
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>Clip played instead of the landing sound's own on a hard landing, for a heavier thud.</summary>
    public string? HardFallClip { get; set; }

    /// <summary>The landing sound's own clip, for soft landings.</summary>
    protected string? softFallClip;

    /// <summary>
    /// Falls begin at 17 and gain 1 per cell, so one or two cells reach at most 19 and land softly;
    /// the third cell can pass 19 and land hard.
    /// </summary>
    public const float HardLandingMargin = 2f;

    protected override void Awake()
    {
        animator = Owner.GetComponent<Animator>();
        spriteRenderer = Owner.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        // Kept here because FallInAnimation overwrites the sound's clip on landing.
        softFallClip = fallSound?.Clip;
    }

    protected override void Start()
    {
        if (selectedSprite is null && sprites.Length > 0) selectedSprite = sprites[World.Random.Range(0, sprites.Length)];
        if (spriteRenderer is not null) spriteRenderer.Sprite = selectedSprite;
        if (!parentBlock.Alive() || parentBlock!.World != World)
        {
            parentBlock = World.CreateObject("Blocks");
            parentBlock!.IsStatic = true;
        }
        // GetPos derives the cell from the world position, so changing the parent must not shift
        // it.
        Owner.SetParent(parentBlock, keepWorldPosition: true);
        if (CanFall())
        {
            StartCoroutine(FallCoroutine(fallSpeed));
        }
        else if (!Owner.IsBeingDestroyed)
        {
            // a block broken by the head below it while asking has no cell to take
            var p = GetPos();
            // Claims the cell without a move; going through the virtual method also lets a
            // subclass react, as a battery does by looking for a radio.
            UpdatePos(p, p);
            moveEnable = true;
        }
    }

    public SpriteRenderer? Renderer => spriteRenderer;

    public GridPos GetPos() => GridPos.FromWorld(Owner.Position);

    public void StartFall()
    {
        // moveEnable is tested first so that CanFall, with its side effects, is not run for a
        // block already in motion.
        if (moveEnable && CanFall()) StartCoroutine(FallCoroutine(fallSpeed));
    }

    /// <summary>
    /// Checks nothing itself: ask CanMove first, or the block may slide into an occupied cell or
    /// out of the well.
    /// </summary>
    public void StartMove(int diraction, float speed) => StartCoroutine(MoveCoroutine(diraction, speed));

    public virtual bool CanBeDestroyed() => true;

    public virtual void Explode()
    {
        ClearOwnCell();
        World.Destroy(Owner);
    }

    public virtual void Destroy()
    {
        ClearOwnCell();
        if (destroyParticle is not null)
        {
            var effect = World.Instantiate(destroyParticle, Owner.Position with { Z = 0f });
            World.Destroy(effect, 1f);
        }
        World.Destroy(Owner);
    }

    /// <summary>Empties exactly the cells that hold this block (see <see cref="GameManager.ClearCellsOf"/>).</summary>
    protected void ClearOwnCell() => GameManager.ClearCellsOf(Owner);

    public virtual void UpdatePos(GridPos currentPos, GridPos newPos) => GameManager.UpdatePos(currentPos, newPos, Owner);

    public virtual bool CanFall()
    {
        var p = GetPos();
        if (p.y - 1 < 0) return false;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null) return true;
        // The character's own answer decides, and asking may break this block, so callers check
        // IsBeingDestroyed after a false.
        if (below.Tag == Tags.Player && below.GetComponent<Player>() is { } player) return player.Death(this);
        if (below.GetComponent<Block>() is LightBlock light && light.CanBeCrashed())
        {
            light.DestroyBlock();
            return true;
        }
        return false;
    }

    public virtual bool CanMove(int diraction)
    {
        if (!moveEnable) return false;
        var p = GetPos();
        int x = p.x + diraction;
        if (x < 0 || x > gridWidth) return false;
        return GameManager.Cell(x, p.y) is null;
    }

    /// <summary>The first block tagged <paramref name="tag"/> at <paramref name="pos"/> plus one of <paramref name="offsets"/>, in their order, within the well.</summary>
    protected SceneObject? FirstNeighbour(GridPos pos, GridPos[] offsets, string tag)
    {
        ArgumentNullException.ThrowIfNull(offsets);
        foreach (var o in offsets)
        {
            var c = new GridPos(pos.x + o.x, pos.y + o.y);
            if (c.x < 0 || c.x > gridWidth || c.y < 0 || c.y > GameManager.HEIGHT) continue;
            var obj = GameManager.Cell(c);
            if (obj is not null && obj.Tag == tag) return obj;
        }
        return null;
    }

    /// <summary>
    /// Called on coming to rest, with 0 after a fall or the push direction after a slide, which is
    /// handed on to the conveyor.
    /// </summary>
    public virtual void CheckForActiveBlocks(int diraction)
    {
        var p = GetPos();
        if (p.y < 1) return;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null) return;
        var block = below.GetComponent<Block>();
        if (block is IConveyorBlock conveyor)
        {
            conveyor.ConveyorOn(this, diraction);
        }
        else if (block is LightBlock light && light.CanBeCrashed())
        {
            light.DestroyBlock();
            StartCoroutine(FallCoroutine(fallSpeed));
        }
    }

    /// <summary>The speed at a point of a one-cell fall: from <paramref name="startSpeed"/> up to one more as the cell closes.</summary>
    public static float FallStepSpeed(float remaining, float startSpeed)
    {
        float nextSpeed = startSpeed + 1f;
        // Clamped to 0..1, so from 17 the speed is 17 with a whole cell left, 17.5 at half and 18
        // on arrival.
        float t = Arith.Clamp01(Arith.Round2(remaining));
        return nextSpeed + (startSpeed - nextSpeed) * t;
    }

    public virtual IEnumerator<Wait?> FallCoroutine(float speed)
    {
        moveEnable = false;
        var from = GetPos();
        var to = new GridPos(from.x, from.y - 1);
        // Claimed before the first movement, so that other blocks find the target cell taken while
        // this one is still on its way.
        UpdatePos(from, to);
        float startSpeed = speed;
        float nextSpeed = speed + 1f;
        float current = speed;
        var target = new Vector3(to.x, to.y, 0f);
        // An exact comparison, so the loop ends only because the last step lands on the target
        // itself.
        while (Owner.Position.Y != to.y)
        {
            current = FallStepSpeed(Owner.Position.Y - to.y, startSpeed);
            Owner.Position = Arith.MoveTowards(Owner.Position, target, current * Time.DeltaTime);
            yield return null;
        }
        if (CanFall())
        {
            // Each further cell is a new coroutine that starts where this one's speed ended: 17 to
            // 18, then 18 to 19.
            StartCoroutine(FallCoroutine(nextSpeed));
            yield break;
        }
        // broken on arrival (a rising head): no landing for a block that is gone
        if (Owner.IsBeingDestroyed) yield break;
        // Must come before CheckForActiveBlocks, which may start another motion that turns it off;
        // set later, it could mark a moving block as resting.
        moveEnable = true;
        FallInAnimation(current);
        CheckForActiveBlocks(0);
        if (to.y == 0) GameManager.CheckForLine();
    }

    private IEnumerator<Wait?> MoveCoroutine(int diraction, float speed)
    {
        moveEnable = false;
        var from = GetPos();
        var to = new GridPos(from.x + diraction, from.y);
        UpdatePos(from, to);
        var target = new Vector3(to.x, to.y, 0f);
        while (Owner.Position.X != to.x)
        {
            Owner.Position = Arith.MoveTowards(Owner.Position, target, speed * Time.DeltaTime);
            yield return null;
        }
        // Sliding off an edge starts a fresh fall at the base speed, whatever the speed of the
        // push.
        if (CanFall())
        {
            StartCoroutine(FallCoroutine(fallSpeed));
        }
        else
        {
            moveEnable = true;
            CheckForActiveBlocks(diraction);
        }
    }

    public static bool IsHardLanding(float speed) => speed - fallSpeed > HardLandingMargin;

    public virtual void FallInAnimation(float speed)
    {
        bool hard = IsHardLanding(speed);
        animator?.SetTrigger(hard ? "FallIn" : "SmallFallIn");
        if (fallSound is null) return;
        fallSound.Pitch = World.Random.Range(minPitch, maxPitch);
        fallSound.Volume = hard ? maxVolume : minVolume;
        // Chosen anew at each landing, so a hard clip does not linger into a soft one; without a
        // HardFallClip only the volume and animation differ.
        fallSound.Clip = hard ? HardFallClip ?? softFallClip : softFallClip;
        fallSound.Play();
    }
}
