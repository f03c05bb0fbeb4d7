/*
 * Checks when a light block gives way under a landing character: only for a weight below 1, and
 * not while the block completes a full bottom row.
 */
using System.Numerics;
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class WeightTests
{
    [Theory]
    [InlineData(0.9f, false, true)]
    [InlineData(0.99f, false, true)]
    [InlineData(1f, false, false)]
    [InlineData(0.6f, true, false)] // part of a full bottom row: holds
    public void Landing_on_a_light_block_crushes_it_only_below_weight_one(float weight, bool fullRow, bool crushes)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var light = (LightBlock)f.World.Instantiate(WeightBlockTemplates.Light, new Vector3(3f, 0f, 0f));
        // The light block fills the gap in column 3 of the bottom row, and the character falls
        // onto it from row 2.
        var (p, _) = f.Scene(new[] { "...C...", ".......", fullRow ? "BBB.BBB" : "......." }, ModifierType.WeightModifier, weight);

        p!.StartFall();
        f.Settle();

        Assert.Equal(crushes, light.Crushed);
        // A crushed block leaves its cell, so the character ends at row 0 instead of on top at row
        // 1.
        Assert.Equal(new GridPos(3, crushes ? 0 : 1), p.GetPos());
        Assert.Equal(crushes ? 0 : 1, light.GetComponent<Platform.Animator>()!.TriggerCount("SmallFallIn"));
    }
}
