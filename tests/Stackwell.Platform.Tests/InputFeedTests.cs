using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public class InputFeedTests
{
    private static readonly string[] Jump = { "jump" };
    private static readonly string[] WalkLeft = { "walk_left" };

    [Fact]
    public void Held_keys_fed_as_before_stay_held_and_a_press_or_release_in_between_is_not_lost()
    {
        var input = new InputState { Replaying = true };
        var held = new List<string>(WalkLeft);
        var none = new List<string>();
        var touches = new List<Touch>();
        input.Feed(none, held, touches);
        input.Feed(Jump, held, touches, 0f, usingKeys: true, heldAsLastFed: true);
        Assert.True(input.IsHeld("walk_left"));
        Assert.True(input.WasPressed("jump"));
        Assert.False(input.IsHeld("jump"));

        // the devices take over for a moment and let the key go: the next feed puts the recorded keys back
        input.Replaying = false;
        input.Release("walk_left");
        input.Replaying = true;
        input.Feed(none, held, touches, 0f, usingKeys: true, heldAsLastFed: true);
        Assert.True(input.IsHeld("walk_left"));

        // a plain feed always takes the keys it is given
        input.Feed(none, none, touches);
        Assert.Empty(input.HeldActions);
    }
}
