/*
 * Checks that a battery block and a radio block coming within one cell of each other, corners
 * included, use each other up: the battery loses its energy and the radio switches on. The
 * switched-on radio then calls a character in at the top of its column. Each test lays out a small
 * board, drops or places the missing partner, and runs frames until the pairing, the landing or
 * the call has had time to happen.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class BatteryRadioTests : DeviceRig
{
    [Fact]
    public void A_charged_battery_falling_past_a_radio_pairs_at_the_first_step_in_reach_and_falls_on()
    {
        Rows("...R...");
        var radio = At<RadioBlock>(3, 0);
        var battery = Place<BatteryBlock>(4, 5, DeviceTemplates.Battery);
        // entering (4, 1) puts the radio at the corner offset (-1, -1)
        F.Until(() => GameManager.Cell(4, 1) == battery.Owner);
        // Pairing happens in mid-fall, so these checks run in the very frame the battery claims
        // (4, 1), while moveEnable is still false. Settling first would hide whether it paired
        // here or only on landing.
        Assert.True(radio.activated);
        Assert.False(battery.energy);
        Assert.False(battery.moveEnable);
        Assert.Same(Sprites.BlockBatterySpent, battery.Renderer!.Sprite);
        Settle();
        Assert.Equal(new GridPos(4, 0), battery.GetPos());
    }

    [Theory]
    // left neighbour (searched before the right one), right neighbour; the newcomer lands between them
    // a battery stops at the first radio, on or not; a radio stops at the first battery, charged or not
    [InlineData('A', "on", "off", false)]
    [InlineData('A', "off", "off", true)]
    [InlineData('R', "spent", "charged", false)]
    [InlineData('R', "charged", "charged", true)]
    public void The_first_partner_in_search_order_decides(char newcomer, string left, string right, bool leftUsed)
    {
        // Both neighbours are of the kind opposite to the newcomer, so they can't pair with each
        // other while the board is set up.
        var partner = newcomer == 'A' ? DeviceTemplates.Radio : DeviceTemplates.Battery;
        Rows("..BBB..");
        var l = F.PlaceBlock(2, 1, partner);
        var r = F.PlaceBlock(4, 1, partner);
        F.Frames(1);
        Preset(l, left);
        Preset(r, right);

        var block = F.PlaceBlock(3, 1, newcomer == 'A' ? DeviceTemplates.Battery : DeviceTemplates.Radio);
        F.Frames(1);

        bool newcomerUsed = block is BatteryBlock b ? !b.energy : ((RadioBlock)block).activated;
        Assert.Equal(leftUsed, newcomerUsed);
        // The right neighbour keeps its state in all four cases. With 'A', "on", "off" the battery
        // stops at the lit radio on its left, stays charged, and never reaches the unlit one.
        Assert.Equal(right, State(r));
        if (leftUsed) Assert.NotEqual(left, State(l));
    }

    private static void Preset(Block b, string state)
    {
        // "off" and "charged" match no case because a new block already starts that way.
        switch (b, state)
        {
            case (RadioBlock radio, "on"): radio.activated = true; break;
            case (BatteryBlock battery, "spent"): battery.DisableEnegry(); break;
        }
    }

    private static string State(Block b) => b switch
    {
        RadioBlock radio => radio.activated ? "on" : "off",
        BatteryBlock battery => battery.energy ? "charged" : "spent",
        _ => "",
    };

    [Fact]
    public void The_spent_battery_shows_in_the_picture_of_a_cleared_row()
    {
        // The battery fills the gap in column 3 and completes the row. The group's children are
        // indexed by column, so 3 is the battery and 2 the radio.
        Rows("BBR.BBB");
        var battery = Place<BatteryBlock>(3, 2, DeviceTemplates.Battery);
        F.Until(() => GameManager.BlockGroupCreated);
        var group = F.World.FindAll<BlockGroup>().Single();
        F.Seconds(0.5f);
        Assert.Same(Sprites.BlockBatterySpent, group.childrenBlocks[3].Sprite);
        Assert.Same(Sprites.BlockRadioOn, group.childrenBlocks[2].Sprite);
        Assert.False(battery.energy);
    }

    [Fact]
    public void The_switch_on_calls_a_character_in_at_the_top_of_the_radios_column_once_that_cell_is_free()
    {
        // the radio's column is full up to the top row, so the call has to wait
        Place<RadioBlock>(3, 0, DeviceTemplates.Radio);
        for (int y = 1; y <= GameManager.HEIGHT; y++) Plain(3, y);
        // Carries the battery at (4, 1), which touches the radio at (3, 0) only by a corner.
        Plain(4, 0);
        F.Frames(1);
        var battery = Place<BatteryBlock>(4, 1, DeviceTemplates.Battery);
        F.Frames(1);
        Assert.False(battery.energy);

        // The sound has played but nobody has come, which shows that the blocked cell holds back
        // the character and not the switch-on.
        F.Seconds(DeviceTemplates.SwitchOnSeconds + 0.5f);
        Assert.Empty(F.World.FindAll<Player>());
        Assert.Equal(1, F.World.Audio.PlaysOf("radio"));

        // Frees only the top cell. The character must claim it in the grid within two frames,
        // before falling blocks can take it.
        At<Block>(3, GameManager.HEIGHT).Explode();
        F.Frames(2);
        var called = Assert.Single(PlayerController.Characters);
        Assert.Equal(new GridPos(3, GameManager.HEIGHT), called.GetPos());
        Assert.Same(called.Owner, GameManager.Cell(3, GameManager.HEIGHT));
    }

    [Fact]
    public void A_called_character_falls_until_it_lands()
    {
        // Radio and battery start side by side, so they pair without a fall. The character then
        // comes down column 3 and stops on the radio, at row 1.
        Rows("...RA..");
        F.Seconds(DeviceTemplates.SwitchOnSeconds + 0.1f);
        var called = Assert.Single(PlayerController.Characters);
        Settle();
        Assert.Equal(new GridPos(3, 1), called.GetPos());
    }
}
