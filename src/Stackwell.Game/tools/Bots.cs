using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Automatic players for demos, soak runs and benchmarks.</summary>
public static class Bots
{
    public static IReadOnlyList<string> Names { get; } = new[] { "idle", "random" };

    /// <summary>The bot of that name, or null for an unknown name. "idle" presses nothing.</summary>
    public static IFrameSystem? Create(string name, World world, ulong seed) => name switch
    {
        "idle" => new IdleBot(),
        "random" => new RandomBot(world, seed),
        _ => null,
    };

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
        private int _wait;

        public RandomBot(World world, ulong seed)
        {
            _world = world;
            _random = new GameRandom(seed);
            _wait = _random.Range(MinGap, MaxGap + 1);
        }

        public void BeforeUpdate()
        {
            if (--_wait > 0) return;
            _wait = _random.Range(MinGap, MaxGap + 1);
            var characters = PlayerController.Characters;
            if (characters.Count == 0 || PauseMenu.paused) return;
            var player = characters[0];
            if (!player.InPlay) return;
            var action = Choose(player.GetPos());
            if (action is not null) _world.Input.Press(action);
        }

        public void AfterFrame() { }

        private string? Choose(GridPos p)
        {
            _choices.Clear();
            AddSide(p, -1, InputActions.WalkLeft, InputActions.JumpLeft);
            AddSide(p, 1, InputActions.WalkRight, InputActions.JumpRight);
            _choices.Add((InputActions.Jump, Open(p.x, p.y + 1) ? 2 : 1));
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
            if (x < 0 || x > GameManager.WIDTH) return;
            // open cells ahead are favoured; a blocked side is still tried now and then (a push, a climb)
            _choices.Add((walk, Open(x, p.y) ? 4 : 1));
            _choices.Add((jump, Open(x, p.y + 1) ? 4 : 1));
        }

        private static bool Open(int x, int y) =>
            x >= 0 && x <= GameManager.WIDTH && y >= 0 && y <= GameManager.HEIGHT && GameManager.Cell(x, y) is null;
    }
}
