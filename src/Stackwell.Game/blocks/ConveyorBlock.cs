using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Slides whatever comes to rest on it one cell sideways: right, or left when the right is taken,
/// or on in the direction it was moved in. A row of them carries an object along. Never breaks.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class ConveyorBlock : Block, IConveyorBlock
{
    public float conveyorSpeed = 5f;
    public float maxMass = 1f;

    /// <summary>Played as each slide starts.</summary>
    public AudioSource? slideSound;

    /// <summary>Looks showing the way the belt last ran; null keeps the block's own look.</summary>
    public Sprite? leftSprite;
    public Sprite? rightSprite;

    public override bool CanBeDestroyed() => false;

    public void ConveyorOn(object target, int diraction)
    {
        switch (target)
        {
            case Block block: ConveyorOn(block, diraction); break;
            case Player player: ConveyorOn(player, diraction); break;
        }
    }

    public void ConveyorOn(Block block, int startDiraction)
    {
        var pos = GridCell();
        int dir = Choose(startDiraction, d => CanMoveObj(block, d));
        if (dir == 0) return;
        Run(dir);
        block.StartCoroutine(MoveBlock(pos, block, dir));
    }

    public void ConveyorOn(Player player, int startDiraction)
    {
        var pos = GridCell();
        int dir = Choose(startDiraction, d => CanMoveObj(player, d));
        if (dir == 0) return;
        Run(dir);
        player.StartCoroutine(MovePlayer(pos, player, dir));
    }

    /// <summary>
    /// The cell this conveyor holds in the grid. At rest that is where it stands; while it is pushed
    /// or carried it has already claimed the cell it is moving into, which its rounded position may not
    /// name yet. Reading the rounded position then would take a rider that came to rest on the claimed
    /// cell to stand one column off, and slide it "into" the cell it already holds: a slide of no length
    /// that ends at once and starts itself again, without end.
    /// </summary>
    private GridPos GridCell()
    {
        var p = GetPos();
        if (GameManager.Cell(p) == Owner) return p;
        for (int x = 0; x <= GameManager.WIDTH; x++)
            for (int y = 0; y <= GameManager.HEIGHT; y++)
                if (GameManager.Cell(x, y) == Owner) return new GridPos(x, y);
        return p;
    }

    /// <summary>Right is always tried first; a moved object goes on only the way it was going.</summary>
    private static int Choose(int startDiraction, Func<int, bool> can)
    {
        if (startDiraction != 0) return can(startDiraction) ? startDiraction : 0;
        if (can(1)) return 1;
        if (can(-1)) return -1;
        return 0;
    }

    public bool CanMoveObj(Block block, int diraction) => maxMass - block.mass >= 0f && block.CanMove(diraction);

    public bool CanMoveObj(Player player, int diraction)
    {
        var p = player.GetPos();
        int x = p.x + diraction;
        if (x < 0 || x > gridWidth || p.y < 0 || p.y > GameManager.HEIGHT) return false;
        return GameManager.Cell(x, p.y) is null;
    }

    private void Run(int dir)
    {
        var look = dir < 0 ? leftSprite : rightSprite;
        if (look is not null)
        {
            selectedSprite = look;
            if (Renderer is not null) Renderer.Sprite = look;
        }
        animator?.SetTrigger("Run");
        slideSound?.Play();
    }

    private IEnumerator<Wait?> MoveBlock(GridPos pos, Block block, int diraction) =>
        Slide(pos, diraction, block, new Rider(block.UpdatePos, e => block.moveEnable = e, block.CanFall, block.FallCoroutine, block.CheckForActiveBlocks));

    private IEnumerator<Wait?> MovePlayer(GridPos pos, Player player, int diraction) =>
        Slide(pos, diraction, player, new Rider(player.UpdatePos, e => player.moveEnable = e, player.CanFall, player.FallCoroutine, player.CheckForActiveBlocks));

    /// <summary>What a slide needs of the block or character it carries.</summary>
    private readonly record struct Rider(
        Action<GridPos, GridPos> UpdatePos,
        Action<bool> SetMoveEnable,
        Func<bool> CanFall,
        Func<float, IEnumerator<Wait?>> Fall,
        Action<int> CheckForActiveBlocks);

    /// <summary>One cell sideways from above the conveyor, then a fall, the next slide or rest.</summary>
    private IEnumerator<Wait?> Slide(GridPos pos, int diraction, Behaviour moved, Rider rider)
    {
        var from = new GridPos(pos.x, pos.y + 1);
        var to = new GridPos(pos.x + diraction, pos.y + 1);
        rider.UpdatePos(from, to);
        rider.SetMoveEnable(false);
        var target = new Vector3(to.x, to.y, 0f);
        // read through the moved behaviour every time: stopping a sequence clears the locals it holds
        while (moved.Owner.Position.X != to.x)
        {
            moved.Owner.Position = Arith.MoveTowards(moved.Owner.Position, target, conveyorSpeed * moved.Time.DeltaTime);
            yield return null;
        }
        if (rider.CanFall())
        {
            moved.StartCoroutine(rider.Fall(fallSpeed));
            yield break;
        }
        // a block broken as it arrived (a rising head) has nothing left to rest on
        if (moved.Owner.IsBeingDestroyed) yield break;
        rider.SetMoveEnable(true);
        rider.CheckForActiveBlocks(diraction);
    }

    public override void FallInAnimation(float speed)
    {
        if (fallSound is not null)
        {
            fallSound.Pitch = World.Random.Range(0.9f, 1.1f);
            fallSound.Volume = IsHardLanding(speed) ? 0.6f : 0.3f;
            fallSound.Play();
        }
        if (!IsHardLanding(speed)) return;
        var p = GetPos();
        if (p.y < 1) return;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null || below.Tag == Tags.Player || below.Tag == Tags.HeavyBlock) return;
        animator?.SetTrigger("FallIn");
        below.GetComponent<Animator>()?.SetTrigger("SmallFallIn");
    }
}
