/*
 * Covers changing bindings while the game runs, and the repeating of a held walk. Bindings.Rebind
 * produces a changed table and tells which control lost its key and what it got in exchange.
 * BindingsEditor puts names in front of that: it turns text into a control and a key, passes the
 * new table to a callback and saves it through a SettingsStore, after which Bindings.Load can read
 * it back. DesktopInput.NameFor then writes the names of the current keys into a session's
 * InputState. WalkRepeaterTests stands apart and counts frames of 1/60 second.
 */
using Microsoft.Xna.Framework.Input;
using Stackwell.Desktop.Input;
using Stackwell.Game;
using Stackwell.Platform;
using C = Stackwell.Desktop.Input.Controls;

namespace Stackwell.Desktop.Tests.Input;

public sealed class RebindingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-rebind-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Jump starts as Up, W, Space. Giving it Q drops Up, the old first key, and JumpLeft, which
    /// loses Q, receives Up. The received key takes the slot of the lost one: Right goes from
    /// Right, D to Right, Left. A key that the control already has only moves to the front, so
    /// nothing is dropped.
    /// </summary>
    public static TheoryData<C, Keys, Keys[], C, Keys[]> KeyCases => new()
    {
        // control, new key, its keys after, the control that clashed, that one's keys after
        { C.Jump, Keys.Q, [Keys.Q, Keys.W, Keys.Space], C.JumpLeft, [Keys.Up] },           // swapped with the old first key
        { C.Jump, Keys.K, [Keys.K, Keys.W, Keys.Space], C.None, [] },                     // a free key: no clash
        { C.Jump, Keys.Space, [Keys.Space, Keys.Up, Keys.W], C.None, [] },                // one of its own keys moves first
        { C.Left, Keys.D, [Keys.D, Keys.A], C.Right, [Keys.Right, Keys.Left] },
        { C.Pause, Keys.Enter, [Keys.Enter, Keys.P], C.None, [] },                        // Enter is a menu key: no clash in play
        { C.Confirm, Keys.Escape, [Keys.Escape], C.Back, [Keys.Enter] },                  // menus clash with menus
        { C.Jump, Keys.P, [Keys.P, Keys.W, Keys.Space], C.Pause, [Keys.Escape, Keys.Up] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_new_key_goes_first_and_a_clash_of_the_same_kind_is_swapped(C control, Keys key, Keys[] after, C clashed, Keys[] clashedAfter)
    {
        var (b, swapped, _) = Bindings.Defaults.Rebind(control, key);
        Assert.Equal(after, b.Table[control].Keys);
        Assert.Equal(clashed, swapped);
        if (clashed != C.None) Assert.Equal(clashedAfter, b.Table[clashed].Keys);
        // a key holds at most one control of play and one of the menus
        foreach (var k in Enum.GetValues<Keys>())
        {
            // Asks for one key at a time, so held is the full set of controls on that key alone.
            var held = b.FromKeys(x => x == k);
            // PopCount counts the play controls on the key. More than one is let through only
            // where the defaults already give that key exactly the same set.
            Assert.True(System.Numerics.BitOperations.PopCount((uint)(held & Bindings.PlayControls)) <= 1 || Bindings.Defaults.FromKeys(x => x == k) == held, $"{k}: {held}");
        }
        // the untouched controls keep their defaults
        foreach (var (c, _) in Bindings.Ids.Where(e => e.Control != control && e.Control != clashed))
            Assert.Equal(Bindings.Defaults.Table[c].Keys, b.Table[c].Keys);
    }

    [Fact]
    public void Pad_buttons_swap_the_same_way()
    {
        var (b, swapped, gets) = Bindings.Defaults.Rebind(C.Jump, Buttons.LeftShoulder);
        // Jump has one default button, A, so replacing the first leaves just the new one, and A is
        // what JumpLeft gets in return.
        Assert.Equal([Buttons.LeftShoulder], b.Table[C.Jump].Buttons);
        Assert.Equal(C.JumpLeft, swapped);
        Assert.Equal(Buttons.A, gets);
        Assert.Equal([Buttons.A], b.Table[C.JumpLeft].Buttons);
        Assert.Equal(C.JumpLeft | C.Confirm, b.FromButtons(x => x == Buttons.A)); // A still chooses in menus
    }

    [Fact]
    public void The_editor_applies_and_saves_each_change_and_reset_brings_back_the_defaults()
    {
        // The directory has not been created at this point, so it must come into being by the time
        // of the first save.
        using var store = SettingsStore.Open(_dir, _log.Add);
        Bindings? applied = null;
        var editor = new BindingsEditor(Bindings.Defaults, store, b => applied = b, _log.Add);

        var outcome = editor.Rebind("jump", BindingDevice.Keyboard, "Q");
        // The outcome carries the control's id, the new key, the label of the control that clashed
        // and the key handed to it.
        Assert.Equal(new RebindOutcome("jump", "Q", "Jump left", "Up"), outcome);
        Assert.Same(editor.Current, applied);
        var loaded = Bindings.Load(store, _log.Add);
        Assert.Equal(C.Jump, loaded.FromKeys(k => k == Keys.Q));
        // Up went to JumpLeft but keeps MenuUp, since swaps stay within play or within the menus.
        Assert.Equal(C.JumpLeft | C.MenuUp, loaded.FromKeys(k => k == Keys.Up));
        Assert.Equal("Q, W, Space", string.Join(", ", editor.Rows.Single(r => r.Id == "jump").Keys));

        // Pad inputs are given by their enum names and reported by the labels a player sees.
        Assert.Equal(new RebindOutcome("left", "Stick →", "Walk right", "D-pad ←"), editor.Rebind("left", BindingDevice.Gamepad, "LeftThumbstickRight"));

        editor.ResetToDefaults();
        // The defaults are saved as an empty object, and loading fills in every entry that is left
        // out.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, Bindings.FileName)));
        Assert.Same(Bindings.Defaults, editor.Current);
        var reloaded = Bindings.Load(store, _log.Add);
        Assert.All(Bindings.Ids, e => Assert.Equal(Bindings.Defaults.Table[e.Control], reloaded.Table[e.Control], BindingEquals));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// Compares the lists by content and order, since the first key is the one a rebinding
    /// replaces. The constant hash is valid, as equal bindings must hash alike, but makes this
    /// comparer a poor choice for large sets.
    /// </summary>
    private static readonly IEqualityComparer<Binding> BindingEquals = EqualityComparer<Binding>.Create(
        (a, b) => a!.Keys.SequenceEqual(b!.Keys) && a.Buttons.SequenceEqual(b.Buttons), _ => 0);

    /// <summary>
    /// The rows fail for different reasons: a reserved key, an unknown name, a bare number, a
    /// keyboard key offered as a pad button, and an unknown control.
    /// </summary>
    [Theory]
    [InlineData("jump", BindingDevice.Keyboard, "F11")]      // the fullscreen key
    [InlineData("jump", BindingDevice.Keyboard, "NoSuchKey")]
    [InlineData("jump", BindingDevice.Keyboard, "65")]
    [InlineData("jump", BindingDevice.Gamepad, "Q")]
    [InlineData("fly", BindingDevice.Keyboard, "Q")]
    public void Names_that_bind_nothing_change_nothing(string control, BindingDevice device, string raw)
    {
        using var store = SettingsStore.Open(_dir, _log.Add);
        // The callback throws, so applying anything at all would fail the test.
        var editor = new BindingsEditor(Bindings.Defaults, store, _ => throw new InvalidOperationException("applied"), _log.Add);
        Assert.Null(editor.Rebind(control, device, raw));
        Assert.False(File.Exists(Path.Combine(_dir, Bindings.FileName)));
    }

    [Fact]
    public void A_file_that_cannot_be_written_keeps_the_new_keys_for_the_run_with_one_log_line()
    {
        using var store = SettingsStore.Open(_dir, _log.Add);
        // a folder in the file's place is never replaced
        Directory.CreateDirectory(Path.Combine(_dir, Bindings.FileName));
        Bindings? applied = null;
        var editor = new BindingsEditor(Bindings.Defaults, store, b => applied = b, _log.Add);
        Assert.NotNull(editor.Rebind("jump", BindingDevice.Keyboard, "K"));
        // The new table is applied even though saving fails, so the player can go on with K until
        // the game closes.
        Assert.Equal(C.Jump, applied!.FromKeys(k => k == Keys.K));
        Assert.Contains("could not be saved", Assert.Single(_log));
        Assert.True(Directory.Exists(Path.Combine(_dir, Bindings.FileName)));
    }

    [Fact]
    public void Prompts_name_the_keys_as_they_are_after_a_rebinding_and_in_every_new_session()
    {
        var input = new DesktopInput();
        // A null store leaves the editor with nowhere to save, while the callback puts each new
        // table straight into the input that NameFor reads.
        var editor = new BindingsEditor(input.Bindings, null, b => input.Bindings = b, _ => { });
        var first = new Stackwell.Platform.InputState();
        input.NameFor(first);
        Assert.Equal("\u2191 / W / Space", first.KeyNames[InputActions.Jump]);
        Assert.Equal("Esc / P", first.KeyNames[InputActions.Pause]);
        Assert.Equal("Y", first.PadNames[InputActions.Replay]);

        editor.Rebind("jump", BindingDevice.Keyboard, "K");
        editor.Rebind("replay", BindingDevice.Gamepad, "X");
        // Names reach a session through NameFor, so the same state is passed in again after the
        // changes.
        input.NameFor(first);
        Assert.Equal("K / W / Space", first.KeyNames[InputActions.Jump]);
        Assert.Equal("X", first.PadNames[InputActions.Replay]);

        // a new session's input (the menu after a replay was watched) is named too
        var next = new Stackwell.Platform.InputState();
        input.NameFor(next);
        Assert.Equal("K / W / Space", next.KeyNames[InputActions.Jump]);
    }
}

public class WalkRepeaterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Frames (1-based) on which a held control presses its walk again.</summary>
    private static List<int> Repeats(C held, bool on, int frames, float delay = 0.25f, float interval = 0.1f)
    {
        // A new repeater for each call, so no delay is carried over from an earlier check.
        var r = new WalkRepeater();
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
            if (r.Update(held, on, delay, interval, Frame) is { } a)
            {
                // Right is the fallback of this check, so callers that expect repeats must hold
                // either Left or Right.
                Assert.Equal(held.HasFlag(C.Left) ? InputActions.WalkLeft : InputActions.WalkRight, a);
                at.Add(f);
            }
        return at;
    }

    [Fact]
    public void Off_by_default_a_held_walk_never_repeats_and_on_it_repeats_after_the_delay_at_the_rate()
    {
        // 120 frames are two seconds, far beyond the delay, so an empty list shows that the switch
        // is respected.
        Assert.Empty(Repeats(C.Left, on: false, 120));
        // frame 1 is the press itself; 15 frames of delay, then every 6 frames
        Assert.Equal([16, 22, 28], Repeats(C.Right, on: true, 30));
        // Opposite directions, or a jump held with the walk, suppress the repeat; 60 frames would
        // otherwise leave room for several.
        Assert.Empty(Repeats(C.Left | C.Right, on: true, 60));
        Assert.Empty(Repeats(C.Left | C.Jump, on: true, 60));
    }

    [Fact]
    public void Changing_direction_starts_the_delay_again()
    {
        var r = new WalkRepeater();
        // Ten frames are about 0.17 s, short of the 0.25 s delay, so no repeat to the left is due
        // yet.
        for (int f = 0; f < 10; f++) r.Update(C.Left, true, 0.25f, 0.1f, Frame);
        Assert.Null(r.Update(C.Right, true, 0.25f, 0.1f, Frame));
        // Starts at 1 for the Right frame just checked, and the loop adds each further frame
        // without a repeat. The repeat falls on the 16th Right frame, leaving 15; had the Left
        // frames counted, it would come sooner.
        int frames = 1;
        while (r.Update(C.Right, true, 0.25f, 0.1f, Frame) is null) frames++;
        Assert.Equal(15, frames);
    }
}
