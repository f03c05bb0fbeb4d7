using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Falls on a character without crushing it: takes it out of play and falls on into its cell, and
/// half a second after landing lets a new character out on top of itself, once in its life.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class CharacterBlock : Block
{
    public Template<Player>? character;
    private Player? instCharacter;
    private bool activate;
    private Coroutine? instCoroutine;

    public const float ReleaseSeconds = 0.5f;

    public Player? Released => instCharacter;

    public override bool CanFall()
    {
        var p = GetPos();
        if (p.y <= 0) return false;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null) return true;
        if (below.Tag == Tags.Player && below.GetComponent<Player>() is { } player)
        {
            TakeIn(player);
            activate = true;
            // a block that has let its one character out lets nobody out again
            if (instCoroutine is not null) CheckForPlayerCount();
            return true;
        }
        return false;
    }

    /// <summary>Out of play and out of sight: it stays behind the block.</summary>
    private static void TakeIn(Player player)
    {
        player.DisableCharacter();
        Show(player, false);
    }

    private static void Show(Player player, bool shown)
    {
        player.character?.SetActive(shown);
        if (player.shadow is not null) player.shadow.Enabled = shown;
    }

    public override IEnumerator<Wait?> FallCoroutine(float speed)
    {
        moveEnable = false;
        var from = GetPos();
        var to = new GridPos(from.x, from.y - 1);
        UpdatePos(from, to);
        float current = speed;
        var target = new Vector3(to.x, to.y, 0f);
        while (Owner.Position.Y != to.y)
        {
            current = FallStepSpeed(Owner.Position.Y - to.y, speed);
            Owner.Position = Arith.MoveTowards(Owner.Position, target, current * Time.DeltaTime);
            yield return null;
        }
        if (CanFall())
        {
            StartCoroutine(FallCoroutine(speed + 1f));
            yield break;
        }
        if (Owner.IsBeingDestroyed) yield break;
        if (activate)
        {
            activate = false;
            instCoroutine ??= StartCoroutine(InstCharacter());
        }
        moveEnable = true;
        // no conveyor ride and no light-block crash at this landing
        FallInAnimation(current);
        if (to.y == 0) GameManager.CheckForLine();
    }

    private bool CanInstCharacter(GridPos pos)
    {
        if (pos.y == 0 && GameManager.HasLine()) return false;
        if (pos.y >= gridHeight) return false;
        var above = GameManager.Cell(pos.x, pos.y + 1);
        if (above is null) return true;
        return instCharacter.Alive() && above == instCharacter!.Owner;
    }

    /// <summary>With nobody left the game is lost, once: a death already on its way to a defeat is left to it.</summary>
    private static void CheckForPlayerCount()
    {
        if (PlayerController.Characters.Count > 0 || Player.DefeatPending) return;
        GameManager.Instance?.Defeat();
    }

    private IEnumerator<Wait?> InstCharacter()
    {
        var pos = GetPos();
        // without a template of its own the block lets the scene's character out
        var template = character ?? GameManager.Instance?._characterPrefab;
        if (!CanInstCharacter(pos) || template is null)
        {
            CheckForPlayerCount();
            yield break;
        }
        var released = World.Instantiate(template, new Vector3(pos.x, pos.y + 1, 0f));
        instCharacter = released;
        Show(released, false);
        released.moveEnable = false;
        yield return Wait.Seconds(ReleaseSeconds);
        // one still in play is let out even where the room check fails now (its row is being
        // cleared, say): kept hidden and still it would stand there forever, counted as live
        if (released.InPlay) LetOut(released);
        else CheckForPlayerCount();
    }

    private static void LetOut(Player released)
    {
        Show(released, true);
        released.moveEnable = true;
    }

    protected override void OnDestroy()
    {
        // the release ends with the block; whoever was on the way out is let out all the same
        if (instCharacter is { } released && released.InPlay && !released.moveEnable && released.character is { ActiveSelf: false })
            LetOut(released);
        // taken in on the way down and gone before landing: nobody comes out of it
        if (activate && GameManager.Instance is { } gm && gm.Owner.IsAlive && !gm.Owner.IsBeingDestroyed && gm.Owner.ActiveInHierarchy)
            gm.StartCoroutine(CheckNextFrame());
    }

    private static IEnumerator<Wait?> CheckNextFrame()
    {
        yield return null;
        CheckForPlayerCount();
    }
}
