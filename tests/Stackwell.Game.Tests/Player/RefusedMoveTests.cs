using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>A move the character could try but may not make shows a bump and plays a knock; nothing else does.</summary>
public class RefusedMoveTests
{
    private static (int Count, int Trigger, int Sound) Bumps(GameFixture f, Player p) =>
        (p.MovesRefused, p.Owner.GetComponent<Animator>()!.TriggerCount(Player.BumpTrigger), f.World.Audio.PlaysOf("bump"));

    // strength 1 against plain blocks of mass 1 and the heavy block of mass 3; 'C' walks right unless the step says -1
    [Theory]
    [InlineData("the wall", 1, new[] { "......C" }, true)]
    [InlineData("the left wall", -1, new[] { "C......" }, true)]
    [InlineData("a stack too tall", 1, new[] { ".B.....", "CB....." }, true)]
    [InlineData("a stack as high as the well", 1, new[] { ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", ".B.....", "CB....." }, true)]
    [InlineData("a block too heavy", 1, new[] { "CH....." }, true)]
    [InlineData("a character that cannot move", 1, new[] { "CPH...." }, true)]
    [InlineData("a free cell", 1, new[] { "C......" }, false)]
    [InlineData("a block it can push", 1, new[] { "CB....." }, false)]
    public void A_move_is_refused_with_a_bump_exactly_when_it_cannot_be_made(string what, int step, string[] rows, bool refused)
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(rows, ModifierType.StrengthModifier, 1f);
        var before = p!.GetPos();

        p.StartMove(step);
        f.Settle();

        int n = refused ? 1 : 0;
        Assert.True((n, n, n) == Bumps(f, p), $"{what}: {Bumps(f, p)}");
        Assert.Equal(refused, p.GetPos() == before);
    }

    [Fact]
    public void Requests_while_busy_are_no_refusal_but_a_blocked_side_jump_at_the_top_is()
    {
        var f = new GameFixture();
        f.AddGameManager();
        var (p, _) = f.Scene(".C.....");
        p!.StartMove(1);
        f.Frames(2);
        p.StartMove(1); // mid-walk: dropped quietly
        f.Settle();
        Assert.Equal((0, 0, 0), Bumps(f, p));

        // a jump to the right beside the wall: the rise keeps the request, the top refuses it once
        var (q, _) = f.Scene("......C");
        q!.StartJump(1);
        f.Frames(2);
        q.StartMove(1);
        f.Settle();
        Assert.Equal((1, 1, 1), Bumps(f, q));
        Assert.Equal(new GridPos(6, 0), q.GetPos());
    }
}
