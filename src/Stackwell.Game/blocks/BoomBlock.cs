using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A block with a fuse, lit by its first landing. When the fuse has burnt down it blows up the
/// 3 × 3 cells around it, sets off other explosive blocks there, shakes the camera and lets what
/// stood above the blast come down. Broken early, by a head or another blast, it goes off at once.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Naming", "CA1708", Justification = "Names fixed by the game's data and saved form")]
public class BoomBlock : Block
{
    private bool canExplode = true;
    private bool exploded;
    public Template? explosion;
    public AudioSource? tntSound;

    /// <summary>Explosions under way, nested one in another during a chain.</summary>
    public static int explosionCount;

    /// <summary>The fuse runs on an animation layer of its own, so later landings never cut it short.</summary>
    private Animator? fuseAnimator;

    /// <summary>Where the fuse layer lives in the template, under the look.</summary>
    public const string FusePath = "Visual/Fuse";

    /// <summary>The look while the fuse burns; also what a line clear shows of a lit block.</summary>
    public Sprite? litSprite;

    public bool FuseLit => !canExplode;

    public bool Exploded => exploded;

    protected override void Awake()
    {
        base.Awake();
        fuseAnimator = Owner.Find(FusePath)?.GetComponent<Animator>() ?? animator;
    }

    public override void FallInAnimation(float speed)
    {
        base.FallInAnimation(speed);
        if (!canExplode) return;
        canExplode = false;
        if (litSprite is not null)
        {
            selectedSprite = litSprite;
            if (Renderer is not null) Renderer.Sprite = litSprite;
        }
        fuseAnimator?.SetTrigger("TNT");
        tntSound?.Play();
    }

    public override void Destroy()
    {
        Explosion();
        if (OwnsItsCell()) base.Destroy();
        else RemoveWithoutCell(withEffect: true);
    }

    public override void Explode()
    {
        Explosion();
        if (OwnsItsCell()) base.Explode();
        else RemoveWithoutCell(withEffect: false);
    }

    /// <summary>
    /// By the time a blast has run, a block that stood above may already be falling into this
    /// block's cell; only a cell that still holds this block is emptied.
    /// </summary>
    private bool OwnsItsCell()
    {
        var p = GetPos();
        return !p.InGrid || GameManager.Grid[p.x, p.y] == Owner;
    }

    private void RemoveWithoutCell(bool withEffect)
    {
        // the cell its rounded position names is someone else's, but a cell it has claimed on the move is its own
        ClearOwnCell();
        if (withEffect && destroyParticle is not null)
        {
            var effect = World.Instantiate(destroyParticle, Owner.Position with { Z = 0f });
            World.Destroy(effect, 1f);
        }
        World.Destroy(Owner);
    }

    /// <summary>The blast. Called by the end of the fuse animation, and first thing when the block is broken.</summary>
    public void Explosion()
    {
        if (Owner is null || !Owner.IsAlive || Owner.IsBeingDestroyed || exploded) return;
        exploded = true;
        var (x, y) = (GetPos().x, GetPos().y);
        var at = Owner.Position with { Z = 0f };
        var blast = explosion is not null ? World.Instantiate(explosion, at) : null;
        var particle = destroyParticle is not null ? World.Instantiate(destroyParticle, at) : null;
        explosionCount++;
        GameStats.Explosions++;
        try
        {
            World.Destroy(blast, 1f);
            World.Destroy(particle, 1f);
            if (explosionCount > 1)
            {
                // in a chain only the outermost blast is heard
                Silence(blast);
                Silence(particle);
            }
            CameraShake.Shake();
            BlastSquare(x, y);
            Settle(x, y);
        }
        finally
        {
            explosionCount--;
        }
    }

    private static void Silence(SceneObject? effect)
    {
        var source = effect?.GetComponentInChildren<AudioSource>(includeInactive: true);
        if (source is not null) source.Enabled = false;
    }

    private void BlastSquare(int x, int y)
    {
        for (int c = x - 1; c <= x + 1; c++)
        {
            if (c < 0 || c > gridWidth) continue;
            for (int r = y - 1; r <= y + 1; r++)
            {
                if (r < 0 || r > GameManager.HEIGHT) continue;
                var obj = GameManager.Cell(c, r);
                if (obj is null) continue;
                if (obj.GetComponent<Player>() is { } player)
                {
                    if (player.InPlay) player.Explode();
                }
                else if (obj.GetComponent<Block>() is { } block && block.CanBeDestroyed())
                {
                    block.Explode();
                }
            }
        }
    }

    /// <summary>Bottom up, so a whole stack above the blast comes down together.</summary>
    private void Settle(int x, int y)
    {
        for (int c = x - 1; c <= x + 1; c++)
        {
            if (c < 0 || c > gridWidth) continue;
            for (int k = Math.Max(y, 0); k <= gridHeight - 1; k++)
            {
                var obj = GameManager.Cell(c, k);
                if (obj is null) continue;
                if (obj.Tag == Tags.Player) obj.GetComponent<Player>()?.StartFall();
                else obj.GetComponent<Block>()?.StartFall();
            }
        }
    }
}
