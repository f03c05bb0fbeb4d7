using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A bot that plays to survive: it watches for blocks coming down on its character (falling in
/// its column, dropping from the belt or carried there by a crane) and steps or climbs out of the
/// way; otherwise it wanders now and then. For demos and long soak runs.
/// </summary>
internal sealed class AutoBot : IFrameSystem
{
    private readonly World _world;
    private readonly GameRandom _random;
    private readonly bool[] _incoming = new bool[GameManager.WIDTH + 1];
    private readonly List<GridPos> _litBooms = new();
    private int _idle;

    public AutoBot(World world, ulong seed)
    {
        _world = world;
        _random = new GameRandom(seed ^ 0xA070UL);
        _idle = _random.Range(30, 90);
    }

    public void BeforeUpdate()
    {
        var characters = PlayerController.Characters;
        if (characters.Count == 0 || PauseMenu.paused) return;
        var player = characters[0];
        if (!player.InPlay || !player.moveEnable || player.jumping is not null) return;
        var p = player.GetPos();
        MarkIncoming();
        if (Threatened(p.x, p.y))
        {
            // out of the way if there is a way; otherwise meet the block head first while rising
            var escape = Escape(p) ?? (FallingInto(p.x, p.y + 2) && Open(p.x, p.y + 1) && !ExplosiveAt(p.x, p.y + 2) ? InputActions.Jump : null);
            if (escape is not null) _world.Input.Press(escape);
            return;
        }
        if (--_idle > 0) return;
        _idle = _random.Range(30, 90);
        var wander = Wander(p);
        if (wander is not null) _world.Input.Press(wander);
    }

    public void AfterFrame() { }

    private string? Escape(GridPos p)
    {
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (x < 0 || x > GameManager.WIDTH || Threatened(x, p.y)) continue;
            if (Open(x, p.y)) return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
            if (Open(p.x, p.y + 1) && Open(x, p.y + 1) && !Threatened(x, p.y + 1))
                return dx < 0 ? InputActions.JumpLeft : InputActions.JumpRight;
        }
        return null;
    }

    /// <summary>Keeps to the tops of the stacks: climbs when it can, never drops into a pit it cannot leave.</summary>
    private string? Wander(GridPos p)
    {
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (x < 0 || x > GameManager.WIDTH || Threatened(x, p.y)) continue;
            bool climb = !Open(x, p.y) && Open(x, p.y + 1) && Open(p.x, p.y + 1);
            if (climb) return dx < 0 ? InputActions.JumpLeft : InputActions.JumpRight;
        }
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (x < 0 || x > GameManager.WIDTH || Threatened(x, p.y) || !Open(x, p.y)) continue;
            if (LandingRow(x, p.y) >= p.y - 1) return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
        }
        return null;
    }

    private static int LandingRow(int x, int y)
    {
        while (y > 0 && Open(x, y - 1)) y--;
        return y;
    }

    /// <summary>An explosive block broken by the head takes the head with it.</summary>
    private static bool ExplosiveAt(int x, int y) =>
        y <= GameManager.HEIGHT && GameManager.Cell(x, y)?.GetComponent<BoomBlock>() is not null;

    private static bool FallingInto(int x, int y) =>
        y <= GameManager.HEIGHT && GameManager.Cell(x, y)?.GetComponent<Block>() is { moveEnable: false };

    /// <summary>Columns a belt item or a crane is bringing a block to, looked up once per decision.</summary>
    private void MarkIncoming()
    {
        Array.Clear(_incoming);
        foreach (var item in _world.FindAll<BlockOnConveyor>())
            if (item.IsReal && item.Owner.ActiveInHierarchy) Mark(item.TravelPosition.X);
        foreach (var crane in _world.FindAll<Crane>())
            if (!crane.HasDropped) Mark(crane.Target.X);
        _litBooms.Clear();
        foreach (var boom in _world.FindAll<BoomBlock>())
            if (boom.FuseLit && !boom.Exploded && !boom.Owner.IsBeingDestroyed) _litBooms.Add(boom.GetPos());
    }

    /// <summary>Inside the square a lit explosive block will blow up (one still falling is lit only when it lands).</summary>
    private bool InBlast(int x, int y)
    {
        foreach (var at in _litBooms)
            if (Math.Abs(at.x - x) <= 1 && Math.Abs(at.y - y) <= 1) return true;
        return false;
    }

    private void Mark(float x)
    {
        int column = Arith.RoundHalfEven(x);
        if (column >= 0 && column <= GameManager.WIDTH) _incoming[column] = true;
    }

    /// <summary>Something is falling, dropping or being carried onto column x above row y.</summary>
    private bool Threatened(int x, int y)
    {
        if (_incoming[x] || InBlast(x, y)) return true;
        for (int row = y + 1; row <= GameManager.HEIGHT; row++)
            if (GameManager.Cell(x, row)?.GetComponent<Block>() is { moveEnable: false }) return true;
        return false;
    }

    private static bool Open(int x, int y) =>
        x >= 0 && x <= GameManager.WIDTH && y >= 0 && y <= GameManager.HEIGHT && GameManager.Cell(x, y) is null;
}
