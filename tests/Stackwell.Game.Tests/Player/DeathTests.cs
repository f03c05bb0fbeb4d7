/*
 * Checks what happens when a block or an explosion hits a character, and when that costs the game.
 * Each test builds a fresh fixture with a game manager, lays out a small scene from text rows,
 * then places a block or calls Explode and steps frames. The outcome is read from the character,
 * the grid, the trigger counts of animators and the static GameStats. A loss is counted only after
 * a delay, so several tests step on well past the hit.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class DeathTests
{
    /// <summary>
    /// One row with 'C' at index 3, so the character stands at column 3, row 0.
    /// </summary>
    private static readonly string[] LoneCharacter = { "...C..." };

    private static Animator AddShaker(GameFixture f)
    {
        var camera = f.World.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        CameraShake.AddTo(camera);
        return camera.GetComponent<Animator>()!;
    }

    // the character has just started a straight jump into row 1 when a block appears above it
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.5f, false)]
    [InlineData(2f, 1.5f, true)]
    [InlineData(1.5f, 2f, false)]
    public void A_rising_head_breaks_a_falling_block_up_to_its_own_value(float head, float mass, bool survives)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var shake = AddShaker(f);
        var (p, _) = f.Scene(LoneCharacter, ModifierType.HeadModifier, head);
        // The jump starts before the block exists, so the block in row 2 meets a head that is
        // already rising. With head 1, a mass of 1 is broken but 1.5 is not: equal values favour
        // the character.
        p!.StartJump(0);
        var block = f.PlaceBlock(3, 2, CharacterFixture.BlockOfMass(mass));
        f.Frames(1);

        Assert.Equal(survives, p.InPlay);
        Assert.Equal(!survives, block.Owner.IsAlive);
        Assert.Equal(survives ? 1 : 0, shake.TriggerCount("Shake"));
        // a block broken as it appears never takes a cell, not even until the end of its frame
        if (survives) Assert.Null(GameManager.Grid[3, 2]);
    }

    [Fact]
    public void The_same_block_crushes_a_resting_character_whatever_its_head()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // A head value of 3 makes no difference here, because the character is not jumping when
        // the block arrives.
        var (p, _) = f.Scene(LoneCharacter, ModifierType.HeadModifier, 3f);
        var block = f.PlaceBlock(3, 3);
        f.Settle();

        Assert.False(p!.InPlay);
        Assert.True(block.Owner.IsAlive);
        Assert.Same(block.Owner, GameManager.Cell(3, 0));
    }

    [Fact]
    public void A_crushed_character_leaves_play_rides_down_with_the_block_and_the_last_one_loses_a_second_later()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // The blocks fill (2, 0) and (3, 0) and the character stands on the second at (3, 1). The
        // walk leads to (2, 1), which is also where the block dropped from row 4 comes to rest.
        var (p, _) = f.Scene("...C...", "..BB...");
        p!.StartMove(-1); // crushed while walking into column 2
        var block = f.PlaceBlock(2, 4);
        f.Until(() => !p.InPlay);

        Assert.Empty(PlayerController.Characters);
        Assert.Equal(1, GameStats.CharactersLost);
        Assert.Equal(1, p.Owner.GetComponent<Animator>()!.TriggerCount("Death"));
        // The character hangs under the block's first child with no offset, which is why both
        // positions still match after the fall.
        Assert.Same(block.Owner.GetChild(0), p.Owner.Parent);
        Assert.Equal(Vector3.Zero, p.Owner.LocalPosition);
        var sparks = block.Owner.Children.Single(c => c.Name == "DeathSparks");
        Assert.Equal(new Vector3(0f, -0.5f, 0f), sparks.LocalPosition);

        // 0.95 seconds is 57 frames, just short of the delay; the four frames below bring it to 61
        // and past one second.
        f.Seconds(0.95f);
        Assert.Equal(GameFixture.Rows("..B....", "..BB..."), GameFixture.GridText(1));
        Assert.Equal(block.Owner.Position, p.Owner.Position);
        Assert.Equal(0, GameStats.Defeats);
        f.Frames(4);
        Assert.Equal(1, GameStats.Defeats);
        f.Seconds(1f);
        Assert.False(sparks.IsAlive);
    }

    [Fact]
    public void A_loss_waits_for_the_game_to_be_unpaused()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...C...");
        f.PlaceBlock(3, 1);
        f.Frames(1);
        Assert.False(p!.InPlay);

        PauseMenu.paused = true;
        // The pause outlasts the delay, and a single unpaused frame is then enough for the loss:
        // the wait does not start again.
        f.Seconds(3f);
        Assert.Equal(0, GameStats.Defeats);
        PauseMenu.paused = false;
        f.Frames(1);
        Assert.Equal(1, GameStats.Defeats);
    }

    [Fact]
    public void One_of_two_characters_crushed_is_no_loss()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, others) = f.Scene("...C.P.");
        f.PlaceBlock(3, 1);
        f.Seconds(3f);

        Assert.False(p!.InPlay);
        Assert.Equal(new[] { others[0] }, PlayerController.Characters);
        Assert.Same(others[0].Owner, PlayerController.PlayerTransform);
        // The last position is the crushed character's cell, not that of the survivor in column 5.
        Assert.Equal(new GridPos(3, 0), Player.LastPosition);
        Assert.Equal(0, GameStats.Defeats);
    }

    [Fact]
    public void A_blown_up_character_is_removed_and_the_last_one_loses()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...C...");
        // The jump heads for (3, 1), the cell that must be empty once the character is gone.
        p!.StartJump(0);

        p.Explode();
        f.Frames(1);
        Assert.False(p.Owner.IsAlive);
        Assert.Null(GameManager.Cell(3, 1));
        f.Seconds(1f);
        Assert.Equal(1, GameStats.Defeats);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_drone_that_has_arrived_takes_the_block(bool arrived)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene("...C...");
        var drone = f.World.CreateObject("Drone").AddComponent<Dron>();
        drone.activated = arrived;
        p!.SetDron(drone);
        f.Frames(1); // the drone takes its character as its own on its first frame

        var block = f.PlaceBlock(3, 1);
        f.Frames(1);

        Assert.Equal(arrived, p.InPlay);
        // Exactly one of the two survives: the block is destroyed if the drone has arrived,
        // otherwise it crushes the character.
        Assert.Equal(!arrived, block.Owner.IsAlive);
        if (arrived) Assert.True(p.GetDronState());
    }
}
