/*
 * Runs the warm-up and the compile worker for real. The warm-up plays in a game of its own, so the
 * test checks that the current world, the static counters and the grid are left as they were.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class WarmupTests
{
    [Fact]
    public void The_warm_up_clears_a_row_and_sets_off_a_chain_without_a_fault_and_leaves_the_game_as_it_found_it()
    {
        var f = new GameFixture();
        var seen = Warmup.Run(f.World);

        Assert.Equal((2, 1), seen);
        Assert.Equal(0, Warmup.Exceptions);
        // the static helpers draw from the game's world again, and the next game starts clean
        Assert.Same(f.World, World.Current);
        Assert.False(GameManager.BlockGroupCreated);
        Assert.Equal((0, 0, 0, 0), (GameStats.Explosions, GameStats.LinesCleared, GameStats.RowsRemoved, BoomBlock.explosionCount));
        // GridText(13) covers the whole well; with dots and line breaks removed, any character
        // left over would be an occupied cell.
        Assert.Equal("", GameFixture.GridText(13).Replace(".", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        Assert.Empty(f.World.Objects);
    }

    [Fact]
    public void The_compile_worker_finishes_and_compiles_the_game()
    {
        Prejit.Start();
        // Start does not wait for the work, so Compiled is read only after Wait reports success.
        Assert.True(Prejit.Wait(TimeSpan.FromMinutes(2)));
        Assert.True(Prejit.Compiled > 1000, $"{Prejit.Compiled} methods");
    }
}
