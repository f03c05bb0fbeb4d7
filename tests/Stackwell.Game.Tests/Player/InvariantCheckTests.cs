using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class InvariantCheckTests
{
    [Fact]
    public void A_misplaced_block_and_a_live_character_missing_from_the_grid_are_counted()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var check = new InvariantCheck(f.World);
        f.World.AddSystem(check);
        var (p, _) = f.Scene("B..C...");
        f.Frames(1);
        Assert.Equal(0, check.Violations);

        GameManager.Grid[5, 5] = GameManager.Cell(0, 0);
        f.Frames(1);
        Assert.Equal(2, check.Violations); // in two cells, and not standing in one of them

        GameManager.Grid[5, 5] = null;
        GameManager.Grid[3, 0] = null;
        f.Frames(1);
        Assert.Equal(3, check.Violations);

        p!.DisableCharacter();
        f.Frames(1);
        Assert.Equal(3, check.Violations);
    }
}
