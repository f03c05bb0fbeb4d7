/*
 * Plays whole games with a random bot while a seeded dropper supplies the blocks, then checks how
 * they ended. Run builds one session from a seed, adds the dropper, the bot and the invariant
 * check as systems, and steps until defeat or a frame limit. The theory calls Run twice with the
 * same seed and compares the two result tuples, so anything random that did not come from the seed
 * would show as a difference.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class BotGameTests
{
    /// <summary>Drops a plain block every second over a random open column, every eighth over the character, until the game scene ends.</summary>
    private sealed class Dropper : IFrameSystem
    {
        private readonly World _world;
        private readonly GameRandom _random;
        private int _frames;
        private int _drops;

        public Dropper(World world, ulong seed)
        {
            _world = world;
            _random = new GameRandom(seed);
        }

        public void BeforeUpdate()
        {
            // The scene test comes first and short-circuits, so frames outside the factory scene
            // do not advance the counter.
            if (_world.Scenes.Current != Levels.Factory.Scene || ++_frames % 60 != 0) return;
            // A column is open only if rows 12 and 13 are both empty; with none open, the drop is
            // skipped and not counted.
            var open = Enumerable.Range(0, 7).Where(x => GameManager.Cell(x, 13) is null && GameManager.Cell(x, 12) is null).ToList();
            if (open.Count == 0) return;
            int column = open[_random.Range(0, open.Count)];
            var target = PlayerController.PlayerTransform;
            // The eighth drop replaces the random column only if the character's rounded column is
            // open.
            if (++_drops % 8 == 0 && target.Alive())
            {
                int x = Arith.RoundHalfEven(target!.Position.X);
                if (open.Contains(x)) column = x;
            }
            _world.Instantiate(BlockTemplates.Plain, new Vector3(column, 13f, 0f));
        }

        public void AfterFrame() { }
    }

    private static (int Score, long DefeatFrame, int Lost, int Violations, int Exceptions, int Lines) Run(ulong seed)
    {
        var s = new GameSession(seed);
        s.World.Strict = true;
        s.Start(Levels.Factory.Scene);
        s.World.AddSystem(new Dropper(s.World, seed));
        s.World.AddSystem(Bots.Create("random", s.World, seed)!);
        var check = new InvariantCheck(s.World);
        s.World.AddSystem(check);
        int lost = 0, lines = 0;
        for (int i = 0; i < 600 * 60; i++)
        {
            // Read before the defeat test, so the loss that ends the game is still counted.
            lost = Math.Max(lost, GameStats.CharactersLost);
            lines = Math.Max(lines, GameStats.LinesCleared);
            if (GameStats.Defeat) break;
            s.Step();
        }
        return (s.Score, GameStats.DefeatFrame, lost, check.Violations, s.World.Log.ExceptionCount, lines);
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(11UL)]
    public void A_bot_plays_a_whole_game_to_a_loss_without_errors_and_the_same_seed_replays_it(ulong seed)
    {
        var first = Run(seed);
        Assert.Equal(0, first.Exceptions);
        Assert.Equal(0, first.Violations);
        Assert.True(first.Lost >= 1);
        Assert.True(first.DefeatFrame > 0);

        var second = Run(seed);
        Assert.Equal(first, second);
    }
}
