using Stackwell.Platform;

namespace Stackwell.Game;

public partial class Player
{
    private readonly List<Block> _pushList = new();

    /// <summary>
    /// Whether the character can step one cell sideways. Allowing a push already sets the pushed
    /// stack (or the pushed character) moving, so the cell is free when the character's own move starts.
    /// </summary>
    public virtual bool CanMove(int diraction)
    {
        if (!moveEnable) return false;
        var p = GetPos();
        int a = p.x + diraction;
        if (a < 0 || a > gridWidth || p.y < 0 || p.y > TopRow) return false;
        var c = GameManager.Cell(a, p.y);
        if (c is null || c == Owner) return true;

        if (c.GetComponent<Player>() is { } other)
        {
            if (!other.CanMove(diraction)) return false;
            other.StartMove(diraction);
            return true;
        }
        if (c.GetComponent<Block>() is null) return false;

        float budget = strengthModifier.Value;
        if (budget <= 0f) return false;
        _pushList.Clear();
        for (int y = p.y; budget > 0f && y <= TopRow; y++)
        {
            var o = GameManager.Cell(a, y);
            if (o is null) break;
            var block = o.GetComponent<Block>();
            if (block is null) continue; // a character on the stack adds no mass
            budget -= block.mass;
            if (budget < 0f || !block.CanMove(diraction)) return false;
            _pushList.Add(block);
        }
        if (_pushList.Count == 0) return false;
        int top = p.y + _pushList.Count;
        if (top > TopRow || GameManager.Cell(a, top) is not null) return false;
        foreach (var block in _pushList) block.StartMove(diraction, moveSpeed);
        _pushList.Clear();
        return true;
    }

    public void StartMove(int diraction)
    {
        if (JumpRunning) moveAfter = diraction;
        // a character busy walking, rising or falling is not refused: the request is dropped or kept for the jump's top
        bool free = moveEnable;
        if (CanMove(diraction)) StartCoroutine(MoveCoroutine(diraction));
        else if (free && diraction != 0 && InPlay) RefuseMove(diraction);
    }

    /// <summary>Moves the character could have made but the wall, the stack's height or its weight refused.</summary>
    public int MovesRefused { get; private set; }

    /// <summary>A nudge towards the refused side and a soft knock, so the player sees why nothing happened.</summary>
    private void RefuseMove(int diraction)
    {
        MovesRefused++;
        ChangeDiraction(diraction);
        animator?.SetTrigger(BumpTrigger);
        PlayPitched(BumpSound);
    }

    public const string BumpTrigger = "Bump";

    /// <summary>Sound of a refused move.</summary>
    public AudioSource? BumpSound { get; set; }

    /// <summary>A walk of one cell, or at the top of a jump an airborne move of up to h + 1 cells.</summary>
    public virtual IEnumerator<Wait?> MoveCoroutine(int diraction)
    {
        int distance = 0;
        if (JumpRunning)
        {
            StopCoroutine(jumping);
            jumping = null;
            distance = (int)horizontalJumpModifier.Value;
        }
        else
        {
            dust?.Play();
        }
        ChangeDiraction(diraction);
        animator?.SetBool("Move", true);
        sparks?.Play();
        MoveSound();
        int i = 0;
        while (i <= distance && CanMove(diraction))
        {
            moveEnable = false;
            var from = GetPos();
            var to = new GridPos(from.x + diraction, from.y);
            UpdatePos(from, to);
            while (Owner.Position.X != to.x)
            {
                MoveTowards(to, moveSpeed);
                yield return null;
            }
            moveEnable = true;
            if (!CanFall()) break;
            i++;
        }
        animator?.SetBool("Move", false);
        moveAfter = 0;
        if (CanFall())
        {
            StartCoroutine(FallCoroutine(fallSpeed));
        }
        else
        {
            ShowShadow(true);
            moveEnable = true;
            CheckForActiveBlocks(diraction);
        }
    }

    /// <summary>Steps aside to the first free side, right before left.</summary>
    public void Dodge()
    {
        StopAllCoroutines();
        jumping = null;
        if (CanMove(1)) StartCoroutine(MoveCoroutine(1));
        else if (CanMove(-1)) StartCoroutine(MoveCoroutine(-1));
    }
}
