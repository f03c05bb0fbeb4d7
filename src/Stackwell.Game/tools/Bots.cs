using Stackwell.Platform;
using static Stackwell.Game.BotGrid;

namespace Stackwell.Game;

/// <summary>Automatic players for demos, soak runs and benchmarks.</summary>
public static class Bots
{
    public static IReadOnlyList<string> Names { get; } = new[] { "idle", "random", "auto" };

    /// <summary>The bot of that name, or null for an unknown name. "idle" presses nothing.</summary>
    public static IFrameSystem? Create(string name, World world, ulong seed) => name switch
    {
        "idle" => new IdleBot(),
        "random" => new RandomBot(world, seed),
        "auto" => new AutoBot(world, seed),
        _ => null,
    };

    /// <summary>
    /// What a bot does at the death menu: takes the continue when <c>take</c> says so and the button is
    /// usable, sits through the break, then taps to resume. True while the menu is up.
    /// </summary>
    internal sealed class ContinueTaker
    {
        private readonly World _world;
        private DeathMenu? _menu;

        public ContinueTaker(World world) => _world = world;

        public bool Handle(Func<bool> take)
        {
            if (!_menu.Alive()) _menu = _world.Find<DeathMenu>();
            if (_menu is null || _menu.State == DeathMenu.Phase.Inactive) return false;
            // pressed as a key would be, so a replay of the game holds the choice in its input
            if (_menu.OffersContinue && take()) _world.Input.Press(InputActions.Confirm);
            else if (_menu.State == DeathMenu.Phase.WaitingForTap) _world.Input.Press(InputActions.AnyKey);
            return true;
        }
    }

    private sealed class IdleBot : IFrameSystem
    {
        public void BeforeUpdate() { }

        public void AfterFrame() { }
    }

    /// <summary>
    /// Presses a plausible action every 8 to 40 frames, mostly walks and jumps towards open space.
    /// It draws from its own random source, so the game's own draws stay as they would be.
    /// </summary>
    private sealed class RandomBot : IFrameSystem
    {
        public const int MinGap = 8;
        public const int MaxGap = 40;

        private readonly World _world;
        private readonly GameRandom _random;
        private readonly List<(string Action, int Weight)> _choices = new();
        private readonly ContinueTaker _continue;
        private int _wait;
        private int _since;
        private int _continueIn = -1;

        public RandomBot(World world, ulong seed)
        {
            _world = world;
            _random = new GameRandom(seed);
            _wait = _random.Range(MinGap, MaxGap + 1);
            _continue = new ContinueTaker(world);
            _sources = new IncomingSources(world);
            _takeContinue = TakeContinue;
        }

        // made once: a method group handed on each frame would be a new delegate every frame
        private readonly Func<bool> _takeContinue;

        /// <summary>Decides once per offer, at random, whether to take it, and when (within the first two seconds).</summary>
        private bool TakeContinue()
        {
            if (_continueIn < 0) _continueIn = _random.Range(0, 2) == 0 ? int.MaxValue : _random.Range(5, 120);
            return --_continueIn <= 0;
        }

        public void BeforeUpdate()
        {
            if (_continue.Handle(_takeContinue)) return;
            _continueIn = -1;
            _since++;
            var characters = PlayerController.Characters;
            if (characters.Count == 0 || PauseMenu.paused || !characters[0].InPlay) return;
            var player = characters[0];
            var p = player.GetPos();
            // a block about to land on it is a reflex, not a choice: step aside, or meet it rising when the head can take it
            bool coming = Open(p.x, p.y + 1) && (Moving(p.x, p.y + 2) || Moving(p.x, p.y + 3));
            if (player.moveEnable && player.jumping is null && (coming || Moving(p.x, p.y + 1)))
            {
                MarkIncoming(_sources, _incoming);
                var reflex = SafeStep(p) ?? (coming && HeadFirst(player, p) ? InputActions.Jump : null);
                if (reflex is not null)
                {
                    _since = 0;
                    _world.Input.Press(reflex);
                    return;
                }
            }
            if (_since < MinGap) return;
            MarkIncoming(_sources, _incoming);
            // a block coming down overhead or a lit fuse beside cuts the wait short, never below the shortest gap
            bool due = _since >= _wait || (_since >= MinGap && Danger(p.x, p.y));
            if (!due) return;
            _since = 0;
            _wait = _random.Range(MinGap, MaxGap + 1);
            var action = Choose(p);
            if (action is not null) _world.Input.Press(action);
        }

        public void AfterFrame() { }

        private readonly bool[] _incoming = new bool[GameManager.WIDTH + 1];
        private readonly IncomingSources _sources;

        /// <summary>A block coming down (or being brought) onto the column above, or a lit fuse beside.</summary>
        private bool Danger(int x, int y) => _incoming[x] || FallingAbove(x, y) || NearLitFuse(x, y);

        /// <summary>The block coming down is one the rising head breaks (never an explosive one: its blast takes the head too).</summary>
        private static bool HeadFirst(Player player, GridPos p)
        {
            var b = (GameManager.Cell(p.x, p.y + 2) ?? GameManager.Cell(p.x, p.y + 3))?.GetComponent<Block>();
            return b is not null and not BoomBlock && b.CanBeDestroyed() && player.HeadValue >= b.mass;
        }

        private string? SafeStep(GridPos p)
        {
            int first = _random.Range(0, 2) == 0 ? -1 : 1;
            for (int i = 0; i < 2; i++)
            {
                int dx = i == 0 ? first : -first;
                int x = p.x + dx;
                if (Open(x, p.y) && !Danger(x, p.y)) return dx < 0 ? InputActions.WalkLeft : InputActions.WalkRight;
            }
            return null;
        }

        private string? Choose(GridPos p)
        {
            _choices.Clear();
            bool danger = Danger(p.x, p.y);
            // in danger a free, safe side is always taken: random, not reckless
            if (danger && SafeStep(p) is { } step) return step;
            AddSide(p, -1, InputActions.WalkLeft, InputActions.JumpLeft);
            AddSide(p, 1, InputActions.WalkRight, InputActions.JumpRight);
            if (!danger) _choices.Add((InputActions.Jump, Open(p.x, p.y + 1) ? 2 : 1));
            if (_choices.Count == 0) return null;
            int total = 0;
            foreach (var c in _choices) total += c.Weight;
            int pick = _random.Range(0, total);
            foreach (var (action, weight) in _choices)
            {
                if (pick < weight) return action;
                pick -= weight;
            }
            return null;
        }

        private void AddSide(GridPos p, int dx, string walk, string jump)
        {
            int x = p.x + dx;
            if (!InWell(x)) return;
            // never into a column something is coming down; open cells ahead are favoured, a blocked
            // side is still tried now and then (a push, a climb)
            if (Danger(x, p.y)) return;
            const int safe = 3;
            // over a gap a jump is only a fall, so walk instead
            bool overGap = Open(p.x, p.y - 1);
            _choices.Add((walk, Open(x, p.y) ? 4 * safe : 1));
            _choices.Add((jump, Open(x, p.y + 1) && !overGap ? 4 * safe : 1));
        }

    }
}
