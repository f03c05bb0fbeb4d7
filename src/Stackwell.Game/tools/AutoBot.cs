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
    private int _tutorialGap;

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
        if (_world.Scenes.Current == Levels.TutorialScene && PlayTutorial()) return;
        var characters = PlayerController.Characters;
        if (characters.Count == 0 || PauseMenu.paused) return;
        var player = characters[0];
        if (!player.InPlay || !player.moveEnable || player.jumping is not null) return;
        var p = player.GetPos();
        MarkIncoming(_world, _incoming);
        if (Threatened(p.x, p.y))
        {
            // out of the way if there is a way; otherwise meet the block head first while rising
            var escape = Escape(p) ?? (Breakable(player, p.x, p.y + 2) && Open(p.x, p.y + 1) ? InputActions.Jump : null);
            if (escape is not null) _world.Input.Press(escape);
            return;
        }
        // a pit one deep is climbed out of at once: two deep, it can no longer be left
        if (InPit(p) && Climb(p) is { } climb)
        {
            _world.Input.Press(climb);
            return;
        }
        if (TowardsCoin(p) is { } fetch)
        {
            _world.Input.Press(fetch);
            return;
        }
        if (--_idle > 0) return;
        _idle = _random.Range(30, 90);
        var wander = Wander(p);
        if (wander is not null) _world.Input.Press(wander);
    }

    public void AfterFrame() { }

    /// <summary>
    /// Through the tutorial's lesson: a tap once the instruction shows, then each direction still to
    /// try, one at a time while the character stands still. False once the lesson is done.
    /// </summary>
    private bool PlayTutorial()
    {
        var tutorial = _world.Find<Tutorial>();
        if (tutorial is null || PauseMenu.paused) return false;
        if (tutorial.WaitingForTouch)
        {
            var input = _world.Input;
            input.AddTouch(new Touch(0, TouchPhase.Began, new System.Numerics.Vector2(input.ScreenWidth / 2f, input.ScreenHeight * 0.7f)));
            return true;
        }
        if (!tutorial.Practising) return tutorial.Remaining.Count > 0;
        if (--_tutorialGap > 0) return true;
        var characters = PlayerController.Characters;
        if (characters.Count > 0 && (!characters[0].moveEnable || characters[0].jumping is not null)) return true;
        _tutorialGap = 40;
        var next = tutorial.Remaining[0];
        _world.Input.Press(KeyboardInput.Map.First(m => m.Diraction == next).Action);
        return true;
    }

    /// <summary>Out from under: a way that does not drop it into a deep pit first, any way after that.</summary>
    private string? Escape(GridPos p) => Escape(p, shallowOnly: true) ?? Escape(p, shallowOnly: false);

    private string? Escape(GridPos p, bool shallowOnly)
    {
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (!InWell(x) || Threatened(x, p.y)) continue;
            if (Open(x, p.y))
            {
                if (shallowOnly && LandingRow(x, p.y) < p.y - 1) continue;
                return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
            }
            if (Open(p.x, p.y + 1) && Open(x, p.y + 1) && !Threatened(x, p.y + 1))
                return dx < 0 ? InputActions.JumpLeft : InputActions.JumpRight;
        }
        return null;
    }

    /// <summary>Coins this near, on its row or the row above, are worth a detour.</summary>
    private const int CoinReach = 3;

    /// <summary>One safe step towards the nearest coin lying within reach, if there is one.</summary>
    private string? TowardsCoin(GridPos p)
    {
        int best = int.MaxValue, target = -1;
        var bodies = _world.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].GetComponent<Coin>() is not { IsOn: true, Collected: false } coin) continue;
            var at = coin.Owner.Position;
            int cx = Arith.RoundHalfEven(at.X), cy = Arith.RoundHalfEven(at.Y);
            int d = Math.Abs(cx - p.x);
            if (d == 0 || d > CoinReach || (cy != p.y && cy != p.y + 1) || d >= best) continue;
            best = d;
            target = cx;
        }
        if (target < 0) return null;
        int dx = Math.Sign(target - p.x);
        int x = p.x + dx;
        if (!InWell(x) || Threatened(x, p.y)) return null;
        // never down after a coin: a pit is easier to fall into than to leave
        if (Open(x, p.y)) return LandingRow(x, p.y) == p.y ? (dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight) : null;
        bool climb = Open(x, p.y + 1) && Open(p.x, p.y + 1) && !Threatened(x, p.y + 1);
        return climb ? (dx < 0 ? InputActions.JumpLeft : InputActions.JumpRight) : null;
    }

    /// <summary>Walled in on both sides (by stacks or the well's wall).</summary>
    private static bool InPit(GridPos p) => !Open(p.x - 1, p.y) && !Open(p.x + 1, p.y);

    private string? Climb(GridPos p)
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
        return null;
    }

    /// <summary>Keeps to the tops of the stacks: climbs when it can, never drops into a pit it cannot leave.</summary>
    private string? Wander(GridPos p)
    {
        if (Climb(p) is { } climb) return climb;
        int first = _random.Range(0, 2) == 0 ? -1 : 1;
        for (int i = 0; i < 2; i++)
        {
            int dx = i == 0 ? first : -first;
            int x = p.x + dx;
            if (!InWell(x) || Threatened(x, p.y) || !Open(x, p.y)) continue;
            if (LandingRow(x, p.y) >= p.y - 1) return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
        }
        return null;
    }

    /// <summary>A block falling into (x, y) that the rising head can break: never a heavy one, nor an explosive one, whose blast takes the head with it.</summary>
    private static bool Breakable(Player player, int x, int y) =>
        y <= GameManager.HEIGHT && Moving(x, y) && !ExplosiveAt(x, y) && GameManager.Cell(x, y)!.GetComponent<Block>() is { } block
        && block.CanBeDestroyed() && player.HeadValue >= block.mass;

    /// <summary>Something is falling, dropping or being carried onto column x above row y, or a lit fuse burns beside it.</summary>
    private bool Threatened(int x, int y) => _incoming[x] || FallingAbove(x, y) || NearLitFuse(x, y);
}
