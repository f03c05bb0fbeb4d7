/*
 * Fills column 2 to a given height, calls DopLife and checks that the new character stands on top
 * of the stack, or that the game ends when there is no room.
 */
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class ExtraLifeTests
{
    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    [InlineData(14, -1)]
    public void The_extra_life_places_a_character_in_the_lowest_free_cell_of_the_last_column(int filled, int row)
    {
        var f = new GameFixture();
        f.World.Scenes.Register(1, _ => { });
        var gm = f.AddGameManager(g => g._characterPrefab = CharacterFixture.Template);
        for (int y = 0; y < filled; y++) f.PlaceBlock(2, y);
        f.Frames(1);
        // Only the column matters: with four blocks the character appears in row 4, not in row 7.
        Player.LastPosition = new GridPos(2, 7);

        gm.DopLife();
        f.Frames(1);

        if (row < 0)
        {
            // a refused continue ends the game rather than leave the well without a character
            Assert.Empty(PlayerController.Characters);
            Assert.True(GameStats.Defeat);
            return;
        }
        Assert.False(GameStats.Defeat);
        var p = Assert.Single(PlayerController.Characters);
        Assert.Equal(new GridPos(2, row), p.GetPos());
        Assert.Same(p.Owner, GameManager.Cell(2, row));
    }
}
