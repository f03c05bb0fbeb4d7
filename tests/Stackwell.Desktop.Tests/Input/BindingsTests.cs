using Microsoft.Xna.Framework.Input;
using Stackwell.Desktop.Input;
using C = Stackwell.Desktop.Input.Controls;

namespace Stackwell.Desktop.Tests.Input;

public sealed class BindingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-bindings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static C Keyboard(Bindings b, params Keys[] down) => b.FromKeys(down.Contains);

    private static C Pad(Bindings b, params Buttons[] down) => b.FromButtons(down.Contains);

    public static TheoryData<Keys[], C> DefaultKeys => new()
    {
        { [Keys.Left], C.Left | C.MenuLeft },
        { [Keys.A], C.Left | C.MenuLeft },
        { [Keys.Right], C.Right | C.MenuRight },
        { [Keys.D], C.Right | C.MenuRight },
        { [Keys.Up], C.Jump | C.MenuUp },
        { [Keys.W], C.Jump | C.MenuUp },
        { [Keys.Space], C.Jump },
        { [Keys.Down], C.MenuDown },
        { [Keys.S], C.MenuDown },
        { [Keys.Q], C.JumpLeft },
        { [Keys.E], C.JumpRight },
        { [Keys.Escape], C.Pause | C.Back },
        { [Keys.P], C.Pause },
        { [Keys.Enter], C.Confirm },
        { [Keys.Enter, Keys.LeftAlt], C.None }, // Alt+Enter is the fullscreen toggle
        { [Keys.Enter, Keys.RightAlt], C.None },
        { [Keys.Left, Keys.Up], C.Left | C.MenuLeft | C.Jump | C.MenuUp },
        { [Keys.R], C.Replay },
        { [Keys.F11, Keys.Z], C.None },
    };

    [Theory]
    [MemberData(nameof(DefaultKeys))]
    public void Default_keys_hold_their_controls(Keys[] down, C expected) =>
        Assert.Equal(expected, Keyboard(Bindings.Defaults, down));

    public static TheoryData<Buttons, C> DefaultButtons => new()
    {
        { Buttons.DPadLeft, C.Left | C.MenuLeft },
        { Buttons.LeftThumbstickLeft, C.Left | C.MenuLeft },
        { Buttons.DPadRight, C.Right | C.MenuRight },
        { Buttons.LeftThumbstickRight, C.Right | C.MenuRight },
        { Buttons.DPadUp, C.MenuUp },
        { Buttons.LeftThumbstickDown, C.MenuDown },
        { Buttons.A, C.Jump | C.Confirm },
        { Buttons.B, C.Back },
        { Buttons.LeftShoulder, C.JumpLeft },
        { Buttons.RightShoulder, C.JumpRight },
        { Buttons.Start, C.Pause },
        { Buttons.Y, C.Replay },
        { Buttons.X, C.None },
    };

    [Theory]
    [MemberData(nameof(DefaultButtons))]
    public void Default_pad_buttons_hold_their_controls(Buttons down, C expected) =>
        Assert.Equal(expected, Pad(Bindings.Defaults, down));

    [Theory]
    [InlineData("")]
    [InlineData("{ \"jump\": ")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_damaged_file_is_the_defaults_with_one_log_line(string text)
    {
        var b = Bindings.Parse(text, _log.Add);
        Assert.Same(Bindings.Defaults, b);
        Assert.Single(_log);
    }

    [Fact]
    public void Good_entries_override_their_defaults_and_bad_ones_are_skipped_with_one_line()
    {
        const string text = """
            {
              // hand-edited
              "jump": { "keys": ["k", "Space"] },
              "PAUSE": { "buttons": ["Back"] },
              "jump_left": { "keys": [] },
              "nope": { "keys": ["Q"] },
              "left": { "keys": ["NoSuchKey"] },
              "right": { "keys": "D" },
              "confirm": 3,
              "back": { "keys": ["65"] },
              "menu_up": { "keys": ["A, B"] },
              "menu_down": { "keys": ["S"], "repeat": true },
            }
            """;
        var b = Bindings.Parse(text, _log.Add);

        Assert.Equal([Keys.K, Keys.Space], b.Table[C.Jump].Keys);
        Assert.Equal([Buttons.A], b.Table[C.Jump].Buttons); // a list left out keeps its defaults
        Assert.Equal([Keys.Escape, Keys.P], b.Table[C.Pause].Keys);
        Assert.Equal([Buttons.Back], b.Table[C.Pause].Buttons);
        Assert.Equal(C.None, Keyboard(b, Keys.Q));           // an empty list unbinds
        Assert.Equal(C.JumpLeft, Pad(b, Buttons.LeftShoulder));
        foreach (var c in new[] { C.Left, C.Right, C.Confirm, C.Back, C.MenuUp, C.MenuDown })
        {
            Assert.Equal(Bindings.Defaults.Table[c].Keys, b.Table[c].Keys);
            Assert.Equal(Bindings.Defaults.Table[c].Buttons, b.Table[c].Buttons);
        }

        var line = Assert.Single(_log);
        foreach (var name in new[] { "nope", "left", "right", "confirm", "back", "menu_up", "menu_down" })
            Assert.Contains(name + " (", line);
        Assert.DoesNotContain("jump", line);
    }

    [Fact]
    public void Load_reads_the_file_in_the_data_directory_and_a_missing_one_is_the_defaults()
    {
        Directory.CreateDirectory(_dir);
        Assert.Same(Bindings.Defaults, Bindings.Load(_dir, _log.Add));
        Assert.Empty(_log);

        File.WriteAllText(Path.Combine(_dir, Bindings.FileName), """{ "pause": { "keys": ["F1"] } }""");
        var b = Bindings.Load(_dir, _log.Add);
        Assert.Equal(C.Pause, Keyboard(b, Keys.F1));
        Assert.Equal(C.Back, Keyboard(b, Keys.Escape));
        Assert.Empty(_log);
    }
}

public class PadReadingTests
{
    private static GamePadState State(float x, float y, params Buttons[] buttons) => new(
        new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(x, y), Microsoft.Xna.Framework.Vector2.Zero),
        new GamePadTriggers(0, 0), new GamePadButtons(buttons.Aggregate((Buttons)0, (a, b) => a | b)),
        new GamePadDPad(Dir(buttons, Buttons.DPadUp), Dir(buttons, Buttons.DPadDown), Dir(buttons, Buttons.DPadLeft), Dir(buttons, Buttons.DPadRight)));

    private static ButtonState Dir(Buttons[] down, Buttons b) => down.Contains(b) ? ButtonState.Pressed : ButtonState.Released;

    [Fact]
    public void The_pad_reads_through_the_table_with_the_stick_dead_zone()
    {
        var input = new DesktopInput();
        Assert.Equal(C.Jump | C.Confirm, input.FromPad(State(0, 0, Buttons.A)));
        Assert.Equal(C.Left | C.MenuLeft, input.FromPad(State(0, 0, Buttons.DPadLeft)));
        Assert.Equal(C.None, input.FromPad(State(0.4f, 0)));                       // inside the dead zone
        Assert.Equal(C.Right | C.MenuRight, input.FromPad(State(0.6f, 0)));
        Assert.Equal(C.Right | C.MenuRight, input.FromPad(State(0.35f, 0)));        // held until it falls below release
        Assert.Equal(C.MenuUp, input.FromPad(State(0, 0.7f)));                      // stick up is menu up, not a jump
        Assert.Equal(C.MenuDown, input.FromPad(State(0, -0.7f)));
        Assert.Equal(C.None, input.FromPad(default));                               // no pad
    }
}
