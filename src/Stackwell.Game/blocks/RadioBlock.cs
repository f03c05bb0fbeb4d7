using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Starts switched off; the first charged battery within reach switches it on, and at the end of
/// its switch-on it calls an extra character in from the top of its column.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class RadioBlock : Block
{
    public bool activated;
    public Template<Player>? player;
    /// <summary>Offsets of the cells where it looks for a battery, in search order.</summary>
    public GridPos[] poses = Array.Empty<GridPos>();

    /// <summary>The look once switched on.</summary>
    public Sprite? onSprite;

    /// <summary>The switch-on runs on an animation layer of its own, so a landing never cuts it short.</summary>
    private Animator? signalAnimator;

    public const string SignalPath = "Visual/Signal";

    protected override void Awake()
    {
        base.Awake();
        signalAnimator = Owner.Find(SignalPath)?.GetComponent<Animator>() ?? animator;
    }

    public override void UpdatePos(GridPos currentPos, GridPos newPos)
    {
        base.UpdatePos(currentPos, newPos);
        if (!activated) ChackForBattory(newPos);
    }

    /// <summary>The first battery in search order decides, charged or not.</summary>
    private void ChackForBattory(GridPos pos)
    {
        var battery = FirstNeighbour(pos, poses, Tags.BatteryBlock)?.GetComponent<BatteryBlock>();
        if (battery is null || !battery.energy) return;
        battery.DisableEnegry();
        Activate();
    }

    public void Activate()
    {
        if (activated) return;
        activated = true;
        if (onSprite is not null)
        {
            selectedSprite = onSprite;
            if (Renderer is not null) Renderer.Sprite = onSprite;
        }
        signalAnimator?.SetTrigger("On");
    }

    /// <summary>
    /// Calls the extra character in at the top of the radio's column. While that cell is taken the
    /// call waits for it to clear; the wait belongs to the game, so it outlives the radio.
    /// </summary>
    public void SummonPlayer()
    {
        // without a template of its own the radio calls the scene's character
        var template = player ?? GameManager.Instance?._characterPrefab;
        if (template is null) return;
        int x = GetPos().x;
        if (x < 0 || x > gridWidth) return;
        if (GameManager.Cell(x, gridHeight) is null)
        {
            Summon(World, template, x, gridHeight);
            return;
        }
        var gm = GameManager.Instance;
        var owner = gm.Alive() && gm!.Owner.ActiveInHierarchy ? (Behaviour)gm : this;
        owner.StartCoroutine(SummonWhenFree(World, template, x, gridHeight));
    }

    private static IEnumerator<Wait?> SummonWhenFree(World world, Template<Player> template, int x, int top)
    {
        yield return Wait.Until(() => GameManager.Cell(x, top) is null);
        Summon(world, template, x, top);
    }

    private static void Summon(World world, Template<Player> template, int x, int top)
    {
        var character = world.Instantiate(template, new Vector3(x, top, 0f));
        character.StartFall();
        // a character that cannot fall yet takes the top cell now, so nothing else is let in there
        if (character.moveEnable)
        {
            var p = new GridPos(x, top);
            character.UpdatePos(p, p);
        }
    }

    public override void FallInAnimation(float speed) => BatteryBlock.PairedLanding(this, speed);
}
