/*
 * Checks the block that takes in a character it falls on and, once landed, lets a new one out in
 * the cell above after a short delay. The tests follow one sequence: the old character leaves
 * play, the block lands and sets Released, and the released character is shown and can move. They
 * interrupt it at different points and use the defeat and loss counters to tell a harmless take-in
 * from a lost game.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class CharacterBlockTests : DeviceRig
{
    private CharacterBlock DropOn(Player p, int fromRow = 4) => Place<CharacterBlock>(p.GetPos().x, fromRow, DeviceTemplates.Character);

    /// <summary>
    /// Visibility is separate from being in play: a released character exists, hidden and unable to
    /// move, before it comes out.
    /// </summary>
    private static bool Shown(Player p) => p.character!.ActiveSelf;

    [Fact]
    public void Dropped_on_the_only_character_it_takes_it_in_and_lets_a_new_one_out_on_top_half_a_second_after_landing()
    {
        Rows("...P...");
        var old = PlayerController.Characters.Single();
        var block = DropOn(old);
        F.Until(() => !old.InPlay);
        Assert.False(Shown(old));

        F.Until(() => block.moveEnable);
        Assert.Equal(new GridPos(3, 0), block.GetPos());
        var released = block.Released!;
        Assert.False(Shown(released));
        Assert.False(released.moveEnable);

        F.Seconds(CharacterBlock.ReleaseSeconds);
        Assert.True(Shown(released));
        Assert.True(released.moveEnable);
        // The old character is gone from the list and the new one has replaced it, yet neither
        // counter moves: being taken in is not a loss.
        Assert.Equal(new[] { released }, PlayerController.Characters);
        Assert.Equal(new GridPos(3, 1), released.GetPos());
        Assert.Equal(0, GameStats.Defeats);
        Assert.Equal(0, GameStats.CharactersLost);
    }

    [Theory]
    // no room: a block right behind takes the cell above, or the landing completes the bottom row
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_room_to_let_anyone_out_the_game_is_lost_at_once(bool fullRow)
    {
        Rows(fullRow ? "BBBPBBB" : "...P...");
        var old = PlayerController.Characters.Single();
        // Starting directly above the character, the block takes it in within one frame. It then
        // lands in (3, 0), which either completes the row of seven or lets the plain block follow
        // it into (3, 1).
        var block = Place<CharacterBlock>(3, 1, DeviceTemplates.Character);
        if (!fullRow) Plain(3, 2);
        F.Frames(1);
        Assert.False(old.InPlay);
        F.Until(() => GameStats.Defeats > 0, 120);
        Assert.Null(block.Released);
        Assert.Empty(PlayerController.Characters);
        // Runs well past the release delay, so a late release or a second defeat would show up.
        F.Seconds(2f);
        Assert.Equal(1, GameStats.Defeats);
    }

    [Fact]
    public void A_released_character_crushed_in_its_half_second_costs_one_defeat()
    {
        Rows("...P...");
        var block = DropOn(PlayerController.Characters.Single());
        // Released is set on landing, before the character is shown, so the plain block starts
        // falling while the half second is still running.
        F.Until(() => block.Released is not null);
        Plain(3, 6);
        F.Until(() => !block.Released!.InPlay);
        F.Seconds(2f);
        Assert.Equal(1, GameStats.Defeats);
        Assert.Equal(1, GameStats.CharactersLost);
    }

    [Fact]
    public void A_used_block_takes_in_the_next_character_lets_nobody_out_and_loses_the_game_when_that_was_the_last()
    {
        Rows("...P...", "...B...");
        var block = DropOn(PlayerController.Characters.Single());
        // Waits for moveEnable and not just for Released, because the character can't walk off
        // until the release is over.
        F.Until(() => block.Released is { moveEnable: true });
        var second = block.Released!;
        Assert.Equal(new GridPos(3, 1), block.GetPos());

        // the new character walks off, the block's support goes, and the character walks back under it
        second.StartMove(1);
        Settle();
        At<Block>(3, 0).Explode();
        F.Frames(1);
        second.StartMove(-1);
        Settle();
        Assert.Equal(new GridPos(3, 0), second.GetPos());
        // The block is still at (3, 1) after its support has gone, which lets the character walk
        // into (3, 0). It comes down only through this call.
        block.StartFall();
        Settle();

        Assert.False(second.InPlay);
        // Released still names the second character, so taking it in created no third one.
        Assert.Same(second, block.Released);
        Assert.Empty(PlayerController.Characters);
        Assert.Equal(1, GameStats.Defeats);
    }

    [Fact]
    public void A_block_broken_during_the_release_still_lets_its_character_out()
    {
        Rows("...P...");
        var block = DropOn(PlayerController.Characters.Single());
        F.Until(() => block.Released is not null);
        // The break comes before the half second is up, and one frame later the character is
        // already out: it doesn't wait for the rest of the delay.
        block.Explode();
        F.Frames(1);
        var released = block.Released!;
        Assert.True(Shown(released));
        Assert.True(released.moveEnable);
        Assert.Equal(0, GameStats.Defeats);
    }

    [Fact]
    public void A_block_gone_before_it_lands_with_the_last_character_taken_in_loses_the_game()
    {
        Rows("...P...");
        var old = PlayerController.Characters.Single();
        var block = Place<CharacterBlock>(3, 1, DeviceTemplates.Character);
        F.Frames(1);
        Assert.False(old.InPlay);
        // Breaks the block after the take-in but before the landing, when no successor exists yet.
        // With nobody left in play, this must count as exactly one defeat.
        block.Explode();
        F.Frames(3);
        Assert.Equal(1, GameStats.Defeats);
    }
}
