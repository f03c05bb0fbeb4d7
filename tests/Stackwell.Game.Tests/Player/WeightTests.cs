using System.Numerics;
using Stackwell.Game;

namespace Stackwell.Game.Tests;

public class WeightTests
{
    private static readonly string[] TwoRowsUp = { "...C...", ".......", "......." };

    [Theory]
    [InlineData(0.9f, true, true)]
    [InlineData(1f, true, false)]
    [InlineData(0.6f, false, false)]
    public void Landing_on_a_light_block_crushes_it_only_below_weight_one(float weight, bool crashable, bool crushes)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var light = f.World.Instantiate(TestLightBlock.Make(crashable), new Vector3(3f, 0f, 0f));
        var (p, _) = f.Scene(TwoRowsUp, ModifierType.WeightModifier, weight);

        p!.StartFall();
        f.Settle();

        Assert.Equal(crushes ? 1 : 0, light.Crushed);
        Assert.Equal(new GridPos(3, crushes ? 0 : 1), p.GetPos());
        Assert.Equal(crushes ? 0 : 1, light.Animator!.TriggerCount("SmallFallIn"));
    }
}
