using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>The bots' count of deliveries, kept from what shows on the belt and the hooks, against the deliverer's own.</summary>
public class DeliveryClockTests
{
    /// <summary>Reads the clock each frame before the game moves on, as the bot does, and holds it against the deliverer's counter.</summary>
    private sealed class Checker(DeliveryClock clock) : IFrameSystem
    {
        public int Checks;

        public void BeforeUpdate()
        {
            clock.Watch();
            var spawner = GameManager.Instance?._mainSpawner;
            if (spawner is null || spawner.SpawnCount == 0) return;
            Assert.Equal(spawner.SpawnCount, clock.Count);
            Assert.Equal(spawner._blocksBeforePlayer, clock.Period);
            // the next delivery is aimed exactly when the deliverer's counter will say so as it chooses
            int next = spawner is CraneSpawner ? spawner.SpawnCount : spawner.SpawnCount + 1;
            Assert.Equal(next % spawner._blocksBeforePlayer == 0, clock.UntilAimed() == 1);
            Checks++;
        }

        public void AfterFrame() { }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void It_counts_every_delivery_and_knows_which_one_is_aimed_at_the_character(int scene)
    {
        var s = new GameSession(7);
        s.Start(scene);
        var clock = new DeliveryClock(new BotGrid.IncomingSources(s.World));
        var checker = new Checker(clock);
        s.World.AddSystem(checker);
        s.World.AddSystem(Bots.Create("auto", s.World, 7)!);
        for (int i = 0; i < 150 * 60 && !GameStats.Defeat; i++) s.Step();
        Assert.True(checker.Checks > 1000);
        Assert.InRange(clock.Interval, 20, 60);
    }
}
