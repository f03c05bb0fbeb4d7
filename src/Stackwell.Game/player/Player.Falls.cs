using Stackwell.Platform;

namespace Stackwell.Game;

public partial class Player
{
    /// <summary>True over an empty cell; a character on another character stays put. No effects.</summary>
    public bool CanFall()
    {
        var below = GetPos() + new GridPos(0, -1);
        return below.InGrid && GameManager.Cell(below) is null;
    }

    public void StartFall()
    {
        if (moveEnable && !JumpRunning && CanFall()) StartCoroutine(FallCoroutine(fallSpeed));
    }

    /// <summary>One cell down, a little faster as the cell closes; each further cell starts one cell per second faster.</summary>
    public virtual IEnumerator<Wait?> FallCoroutine(float speed)
    {
        moveEnable = false;
        ShowShadow(false);
        var from = GetPos();
        var to = new GridPos(from.x, from.y - 1);
        UpdatePos(from, to);
        float startSpeed = speed;
        float nextSpeed = speed + 1f;
        while (Owner.Position.Y != to.y)
        {
            MoveTowards(to, Block.FallStepSpeed(Owner.Position.Y - to.y, startSpeed));
            yield return null;
        }
        if (CanFall())
        {
            StartCoroutine(FallCoroutine(nextSpeed));
            yield break;
        }
        ShowShadow(true);
        FallSpund();
        animator?.SetTrigger("FallIn");
        moveEnable = true;
        CheckForActiveBlocks(0);
    }

    /// <summary>Reacts to what the character stands on: a conveyor carries it, a light block may give way.</summary>
    public void CheckForActiveBlocks(int diraction)
    {
        var p = GetPos();
        if (p.y <= 0) return;
        var below = GameManager.Cell(p.x, p.y - 1);
        if (below is null) return;
        var block = below.GetComponent<Block>();
        if (block is IConveyorBlock conveyor)
        {
            conveyor.ConveyorOn(this, diraction);
        }
        else if (block is LightBlock light)
        {
            if (light.CanBeCrashed() && weightModifier.Value < 1f)
            {
                light.DestroyBlock();
                StartCoroutine(FallCoroutine(fallSpeed));
            }
            else
            {
                block.Owner.GetComponent<Animator>()?.SetTrigger("SmallFallIn");
            }
        }
    }
}
