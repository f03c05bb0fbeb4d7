using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

public partial class Player
{
    public const float DeathSparksSeconds = 2f;

    /// <summary>
    /// A block is about to fall into the character's cell. True when the character is crushed and
    /// the block falls on; false when the rising head broke it or the drone took it.
    /// </summary>
    public bool Death(Block block)
    {
        if (JumpRunning && block.CanBeDestroyed() && headModifier.Value >= block.mass)
        {
            block.Destroy();
            CameraShake.Shake();
            return false;
        }
        if (dron.Alive())
        {
            if (dron!.activated)
            {
                dron.GetBlock(block);
                dron = null;
                return false;
            }
            dron.ChangeCharacter();
        }

        DisableCharacter();
        GameStats.CharactersLost++;
        var rider = block.Owner.Children.Count > 0 ? block.Owner.GetChild(0) : block.Owner;
        Owner.SetParent(rider, keepWorldPosition: false);
        Owner.LocalPosition = Vector3.Zero;
        animator?.SetTrigger("Death");

        if (deathSparks is not null)
        {
            var sparksObj = World.Instantiate(deathSparks, Owner.Position);
            sparksObj.SetParent(block.Owner, keepWorldPosition: false);
            sparksObj.LocalPosition = new Vector3(0f, -0.5f, 0f);
            World.Destroy(sparksObj, DeathSparksSeconds);
        }

        if (PlayerController.Characters.Count == 0) StartWaitForDeath();
        return true;
    }

    /// <summary>Blown up: neither head, drone nor a jump protects against it.</summary>
    public void Explode()
    {
        DisableCharacter();
        GameStats.CharactersLost++;
        World.Destroy(Owner);
        if (PlayerController.Characters.Count == 0) StartWaitForDeath();
    }

    /// <summary>Takes the character out of play; its scene object stays for the caller to decide on.</summary>
    public void DisableCharacter()
    {
        StopAllCoroutines();
        // a fall still due from the top of a jump must not move a character out of play
        CancelInvoke();
        jumping = null;
        var p = GetPos();
        Enabled = false;
        // out of play, it collects no more coins
        var body = GetComponent<Collider2D>();
        if (body is not null) body.Enabled = false;
        PlayerController.RemovePlayer(this);
        LastPosition = p;
        // a move cut short may have claimed a cell other than the rounded one, and the rounded
        // one may already belong to someone else: empty exactly the cells that hold this character
        GameManager.ClearCellsOf(Owner);
    }

    internal static Coroutine? deathWait;

    /// <summary>The last character's death has a defeat on its way already.</summary>
    public static bool DefeatPending => deathWait is { IsRunning: true };

    private static void StartWaitForDeath()
    {
        var gm = GameManager.Instance;
        if (gm.Alive() && gm!.Owner.ActiveInHierarchy) deathWait = gm.StartCoroutine(WaitForDeath());
    }

    private static IEnumerator<Wait?> WaitForDeath()
    {
        yield return Wait.Seconds(1f);
        if (PauseMenu.paused) yield return Wait.Until(static () => !PauseMenu.paused);
        GameManager.Instance?.Defeat();
    }
}
