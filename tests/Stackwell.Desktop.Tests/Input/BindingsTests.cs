/*
 * Tests how keys and pad buttons map to controls, and how a player's bindings file is parsed,
 * loaded and protected. Parsing is tried on plain text first; the loading tests then go through a
 * SettingsStore on a temporary directory, where a bad file may be set aside and a good one
 * written. Every BindingsTests case works with its own directory and log list, and the number of
 * log lines is part of what is checked. PadReadingTests needs no files: it feeds made-up pad
 * states to DesktopInput, which remembers the stick direction between calls.
 */
using Microsoft.Xna.Framework.Input;
using System.Text;
using Stackwell.Desktop.Input;
using Stackwell.Platform;
using C = Stackwell.Desktop.Input.Controls;

namespace Stackwell.Desktop.Tests.Input;

public sealed class BindingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. xUnit builds a new instance for each test case, theory rows
    /// included, so no two cases share a directory or a log.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-bindings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // Tests that only parse text never create the directory, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// FromKeys takes a question, "is this key down?", so the array's Contains stands for the
    /// keyboard and no device is needed.
    /// </summary>
    private static C Keyboard(Bindings b, params Keys[] down) => b.FromKeys(down.Contains);

    private static C Pad(Bindings b, params Buttons[] down) => b.FromButtons(down.Contains);

    /// <summary>
    /// One key may carry a control of play and one of the menus: Up both jumps and moves up a menu,
    /// whereas Space only jumps. Keys without a binding, such as F11 and Z, give None.
    /// </summary>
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

    /// <summary>
    /// Up on the D-pad moves in menus only, unlike the Up key, which also jumps. A does double duty
    /// as jump and confirm.
    /// </summary>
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

    /// <summary>
    /// The rows cover empty text, JSON cut short, text that is no JSON, and valid JSON whose root
    /// is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"jump\": ")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_damaged_file_is_the_defaults_with_one_log_line(string text)
    {
        var b = Bindings.Parse(text, _log.Add);
        // Same checks for the shared Defaults instance itself, not merely for an equal table.
        Assert.Same(Bindings.Defaults, b);
        Assert.Single(_log);
    }

    [Fact]
    public void Good_entries_override_their_defaults_and_bad_ones_are_skipped_with_one_line()
    {
        // The comment, the upper-case PAUSE and the trailing commas must all be accepted. The
        // first three entries are good and the others each break one rule: unknown control,
        // unknown key, a string or number where a list or object belongs, and an unknown property.
        // The names "65" and "A, B" matter because Enum.TryParse would accept both, the first as
        // Keys.A.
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
        // PAUSE listed buttons only, so its keys stay as they were and its default button is
        // replaced, not added to.
        Assert.Equal([Keys.Escape, Keys.P], b.Table[C.Pause].Keys);
        Assert.Equal([Buttons.Back], b.Table[C.Pause].Buttons);
        Assert.Equal(C.None, Keyboard(b, Keys.Q));           // an empty list unbinds
        // Emptying the key list leaves the pad buttons of the same control alone.
        Assert.Equal(C.JumpLeft, Pad(b, Buttons.LeftShoulder));
        // A bad entry is dropped whole: menu_down names the valid key S, but its unknown property
        // means that Down stays bound as well.
        foreach (var c in new[] { C.Left, C.Right, C.Confirm, C.Back, C.MenuUp, C.MenuDown })
        {
            Assert.Equal(Bindings.Defaults.Table[c].Keys, b.Table[c].Keys);
            Assert.Equal(Bindings.Defaults.Table[c].Buttons, b.Table[c].Buttons);
        }

        var line = Assert.Single(_log);
        // Each skipped name is followed by its reason in brackets. The check below that "jump" is
        // absent also proves that "left (" was not found inside "jump_left (".
        foreach (var name in new[] { "nope", "left", "right", "confirm", "back", "menu_up", "menu_down" })
            Assert.Contains(name + " (", line);
        Assert.DoesNotContain("jump", line);
    }

    private string FilePath => Path.Combine(_dir, Bindings.FileName);

    /// <summary>
    /// Entries are listed rather than files, because a folder found in the file's place is kept
    /// aside too. The directory must exist, or this throws.
    /// </summary>
    private string[] KeptAside() => Directory.GetFileSystemEntries(_dir, Bindings.FileName + ".damaged-*");

    /// <summary>
    /// Callers dispose the store at the end of the test method, which comes before Dispose deletes
    /// the directory under it.
    /// </summary>
    private SettingsStore Store() => SettingsStore.Open(_dir, _log.Add);

    [Fact]
    public void Load_reads_the_file_in_the_data_directory_and_a_missing_one_is_the_defaults()
    {
        Directory.CreateDirectory(_dir);
        using var store = Store();
        // Two ways of having no file are tried, an empty directory and a store in memory; neither
        // counts as a problem, so nothing is logged.
        Assert.Same(Bindings.Defaults, Bindings.Load(store, _log.Add));
        Assert.Same(Bindings.Defaults, Bindings.Load(SettingsStore.InMemory(), _log.Add));
        Assert.Empty(_log);

        File.WriteAllText(FilePath, """{ "pause": { "keys": ["F1"] } }""");
        var b = Bindings.Load(store, _log.Add);
        Assert.Equal(C.Pause, Keyboard(b, Keys.F1));
        // Escape was bound to both Pause and Back. The file replaced the keys of Pause alone, so
        // Back is what remains on it.
        Assert.Equal(C.Back, Keyboard(b, Keys.Escape));
        Assert.Empty(_log);
        Assert.Empty(KeptAside());
    }

    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        // ExitCode may be read only after the process has ended, and a failed mkfifo must stop the
        // test before it looks for the pipe.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("oversized")]
    [InlineData("folder")]
    [InlineData("damaged")]
    [InlineData("not an object")]
    [InlineData("not UTF-8")]
    public async Task A_file_that_cannot_be_used_is_the_defaults_and_is_kept_aside_untouched(string kind)
    {
        // On other systems this row passes without checking anything, since it needs the mkfifo
        // command.
        if (kind == "named pipe" && !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // Null marks the two kinds that have no bytes, the folder and the pipe; they are created
        // below and their content is not compared afterwards.
        byte[]? original = kind switch
        {
            // a valid file padded past the limit: it must not be read whole, let alone used
            "oversized" => Encoding.UTF8.GetBytes("{ \"pause\": { \"keys\": [\"F1\"] } }" + new string(' ', Bindings.MaxFileBytes)),
            "damaged" => Encoding.UTF8.GetBytes("{ \"pause\": { \"keys\": [\"F1\""),
            "not an object" => Encoding.UTF8.GetBytes("[\"F1\"]"),
            "not UTF-8" => [(byte)'{', 0xC3, 0x28, (byte)'}'],
            _ => null,
        };
        if (original is not null) File.WriteAllBytes(FilePath, original);
        else if (kind == "folder") Directory.CreateDirectory(FilePath);
        else MakeFifo(FilePath);
        using var store = Store();

        // a pipe with no writer would block an ordinary open for ever
        var load = Task.Run(() => Bindings.Load(store, _log.Add));
        // The load runs on another thread and races a 30-second delay, so a blocked open fails the
        // test instead of hanging the whole run.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "loading the bindings hung");

        Assert.Same(Bindings.Defaults, await load);
        Assert.Contains("using the default bindings", Assert.Single(_log));
        // Whatever stood there has gone from the original path, which leaves it free for the save
        // further down.
        Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath));
        var aside = Assert.Single(KeptAside());
        // Comparing all bytes shows that even the oversized file was kept whole, not cut at the
        // limit.
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));

        // the next change writes a sound file in its place
        _log.Clear();
        // Save reports success, and the load after it must find F2 without logging anything or
        // falling back to the defaults.
        Assert.True(Bindings.Defaults.Rebind(C.Pause, Keys.F2).Result.Save(store, _log.Add));
        Assert.Equal(C.Pause, Keyboard(Bindings.Load(store, _log.Add), Keys.F2));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_file_with_bad_entries_is_copied_aside_and_written_back_with_the_good_ones()
    {
        Directory.CreateDirectory(_dir);
        const string text = """{ "pause": { "keys": ["F1"] }, "fly": { "keys": ["Q"] } }""";
        File.WriteAllText(FilePath, text);
        using var store = Store();

        // One bad entry does not cost the player the good ones: F1 is used, the text as written
        // goes into a copy, and the file is rewritten without "fly".
        var b = Bindings.Load(store, _log.Add);

        Assert.Equal(C.Pause, Keyboard(b, Keys.F1));
        Assert.Contains("fly (no such control)", Assert.Single(_log));
        Assert.Equal(text, File.ReadAllText(Assert.Single(KeptAside())));
        _log.Clear();
        Assert.Equal(C.Pause, Keyboard(Bindings.Load(store, _log.Add), Keys.F1));
        Assert.Empty(_log); // the file now holds the good entries only
        // Still a single copy, so the second load found nothing to set aside.
        Assert.Single(KeptAside());
    }

    [Fact]
    public void A_second_game_on_the_same_data_directory_reads_the_bindings_but_never_writes_or_moves_them()
    {
        Directory.CreateDirectory(_dir);
        const string text = """{ "pause": { "keys": ["F1"] }, "fly": {} }""";
        File.WriteAllText(FilePath, text);
        // the first game holds the directory's lock
        using var first = new FileStream(Path.Combine(_dir, SettingsStore.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        using var store = Store();
        Assert.False(store.CanSave);

        var b = Bindings.Load(store, _log.Add);
        Assert.Equal(C.Pause, Keyboard(b, Keys.F1));
        var editor = new BindingsEditor(b, store, _ => { }, _log.Add);
        // A result that is not null means the rebinding was accepted for this run, although the
        // store cannot save it.
        Assert.NotNull(editor.Rebind("jump", Stackwell.Game.BindingDevice.Keyboard, "K"));
        editor.ResetToDefaults();

        // The unknown "fly" entry would make a store that can save copy and rewrite the file; here
        // it must stay exactly as typed.
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.Empty(KeptAside());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        File.WriteAllText(FilePath, "{ damaged");
        Assert.Same(Bindings.Defaults, Bindings.Load(store, _log.Add));
        // A damaged file still gives the defaults but is left in its place, because moving it is
        // up to the game that holds the lock.
        Assert.Equal("{ damaged", File.ReadAllText(FilePath));
        Assert.Empty(KeptAside());
    }
}

public class PadReadingTests
{
    /// <summary>
    /// Builds a pad state with x and y on the left stick, the right stick centred and the triggers
    /// released. The D-pad has a structure of its own in GamePadState, so its directions are also
    /// picked out of the same list.
    /// </summary>
    private static GamePadState State(float x, float y, params Buttons[] buttons) => new(
        new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(x, y), Microsoft.Xna.Framework.Vector2.Zero),
        new GamePadTriggers(0, 0), new GamePadButtons(buttons.Aggregate((Buttons)0, (a, b) => a | b)),
        new GamePadDPad(Dir(buttons, Buttons.DPadUp), Dir(buttons, Buttons.DPadDown), Dir(buttons, Buttons.DPadLeft), Dir(buttons, Buttons.DPadRight)));

    private static ButtonState Dir(Buttons[] down, Buttons b) => down.Contains(b) ? ButtonState.Pressed : ButtonState.Released;

    [Fact]
    public void The_pad_reads_through_the_table_with_the_stick_dead_zone()
    {
        // One instance serves every line below, so their order matters: 0.4 from rest gives
        // nothing, while 0.35 straight after 0.6 still reads as right.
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
