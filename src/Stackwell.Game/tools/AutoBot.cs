using Stackwell.Platform;
using static Stackwell.Game.BotGrid;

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
    private readonly Bots.ContinueTaker _continue;
    private readonly Func<bool> _always = static () => true;
    private int _idle;

    public AutoBot(World world, ulong seed)
    {
        _world = world;
        _random = new GameRandom(seed ^ 0xA070UL);
        _idle = _random.Range(30, 90);
        _continue = new Bots.ContinueTaker(world);
    }

    public void BeforeUpdate()
    {
        // at the death menu it watches the break whenever one is offered
        if (_continue.Handle(_always)) return;
        var characters = PlayerController.Characters;
        if (characters.Count == 0 || PauseMenu.paused) return;
        var player = characters[0];
        if (!player.InPlay || !player.moveEnable || player.jumping is not null) return;
        var p = player.GetPos();
        MarkIncoming();
        if (Threatened(p.x, p.y))
        {
            // out of the way if there is a way; otherwise meet the block head first while rising
            var escape = Escape(p) ?? (Moving(p.x, p.y + 2) && Open(p.x, p.y + 1) ? InputActions.Jump : null);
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
            if (!InWell(x) || Threatened(x, p.y)) continue;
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
            if (!InWell(x) || Threatened(x, p.y)) continue;
            bool climb = !Open(x, p.y) && Open(x, p.y + 1) && Open(p.x, p.y + 1);
            if (climb) return dx < 0 ? InputActions.JumpLeft : InputActions.JumpRight;
        }
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (!InWell(x) || Threatened(x, p.y) || !Open(x, p.y)) continue;
            if (LandingRow(x, p.y) >= p.y - 1) return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
        }
        return null;
    }

    /// <summary>Columns a belt item or a crane is bringing a block to, looked up once per decision.</summary>
    private void MarkIncoming()
    {
        Array.Clear(_incoming);
        foreach (var item in _world.FindAll<BlockOnConveyor>())
            if (item.IsReal && item.Owner.ActiveInHierarchy) Mark(item.TravelPosition.X);
        foreach (var crane in _world.FindAll<Crane>())
            if (!crane.HasDropped) Mark(crane.Target.X);
    }

    private void Mark(float x)
    {
        int column = Arith.RoundHalfEven(x);
        if (InWell(column)) _incoming[column] = true;
    }

    /// <summary>Something is falling, dropping or being carried onto column x above row y.</summary>
    private bool Threatened(int x, int y) => _incoming[x] || FallingAbove(x, y);
}
