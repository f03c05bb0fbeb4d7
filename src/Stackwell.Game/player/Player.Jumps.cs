using Stackwell.Platform;

namespace Stackwell.Game;

public partial class Player
{
    /// <summary>Whether there is room above; a block light enough for the head is broken on the way.</summary>
    public virtual bool CanJump()
    {
        var above = GetPos() + new GridPos(0, 1);
        if (!above.InGrid) return false;
        var c = GameManager.Cell(above);
        if (c is null) return true;
        var block = c.GetComponent<Block>();
        if (block is null) return false;
        if (block.mass >= headModifier.Value || !block.CanBeDestroyed()) return false;
        block.Destroy();
        return true;
    }

    public void StartJump(int diraction)
    {
        if (diraction != 0 && JumpRunning) moveAfter = diraction;
        if (moveEnable && !JumpRunning)
        {
            var routine = StartCoroutine(JumpCoroutine(diraction));
            // a jump that ended in its first step leaves no handle behind
            jumping = routine.IsRunning ? routine : null;
        }
    }

    /// <summary>Rises one row; at the top a sideways move goes on through the air, otherwise the character falls back.</summary>
    public virtual IEnumerator<Wait?> JumpCoroutine(int diraction)
    {
        moveEnable = false;
        if (!CanJump())
        {
            moveEnable = true;
            yield break;
        }
        // the head broke an explosive block and the blast took the character with it
        if (!InPlay) yield break;
        if (CanFall())
        {
            moveEnable = true;
            jumping = null;
            StartCoroutine(FallCoroutine(fallSpeed));
            yield break;
        }
        PlayJumpSound();
        dust?.Play();
        animator?.SetTrigger("Jump");
        ShowShadow(false);
        var from = GetPos();
        var to = new GridPos(from.x, from.y + 1);
        UpdatePos(from, to);
        while (Owner.Position.Y != to.y)
        {
            MoveTowards(to, jumpSpeed);
            yield return null;
        }
        moveEnable = true;
        if (diraction != 0) StartMove(diraction);
        else if (moveAfter != 0) StartMove(moveAfter);
        // the buffered request is spent here, carried out or refused, so it never steers a later jump
        moveAfter = 0;
        Invoke(FallAfterJump, 0.1f);
        jumping = null;
    }

    /// <summary>The end of a straight jump: back down unless something is underneath or a move is under way.</summary>
    protected void FallAfterJump()
    {
        if (moveEnable && CanFall()) StartCoroutine(FallCoroutine(fallSpeed));
        jumping = null;
    }
}
