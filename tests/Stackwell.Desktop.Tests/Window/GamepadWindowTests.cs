using System.Text.Json;
using SkiaSharp;
using Stackwell.Desktop.Input;
using Xunit.Abstractions;

namespace Stackwell.Desktop.Tests.Window;

/// <summary>
/// Plays the built game in a real window with nothing but a gamepad: SDL's virtual joystick, attached inside the
/// game's process and pressed by a script of frames, goes through SDL, MonoGame's GamePad and the bindings.
/// </summary>
public class GamepadWindowTests
{
    private readonly ITestOutputHelper _output;

    public GamepadWindowTests(ITestOutputHelper output) => _output = output;

    // menu: focus down and up again, A on Play, A on the level list's Factory; in the level: walk, jump,
    // Start pauses, the pause menu's focus moves down, B resumes long after the character would have been buried
    private const int Resume = 1400;
    private static readonly int[] PlayedAgain = { 0, 1, 2, 1, 2 };
    private static readonly int[] PlayedThenWatched = { 0, 1, 2, 1 };
    private const string Script = """
        60 DPadDown
        90 DPadUp
        120 A
        200 A
        400 DPadLeft
        440 DPadRight
        480 A
        560 Start
        620 DPadDown
        1400 B
        """;

    [SkippableTheory]
    [InlineData("A")]
    [InlineData("Y")]
    public void The_pad_alone_drives_the_menu_the_level_its_pause_menu_and_the_results_card(string cardButton)
    {
        using var display = WindowSmokeTests.XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-pad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string data = Path.Combine(dir, "data"), script = Path.Combine(dir, "pad.txt");
            string report = Path.Combine(dir, "r.json"), shot = Path.Combine(dir, "s.png");
            // past the tutorial, so the game opens on the menu
            using (var stored = Stackwell.Platform.SettingsStore.Open(data)) stored.SetInt(Stackwell.Game.Tutorial.KEY, 1);
            File.WriteAllText(script, Script + $"\n2400 {cardButton}\n");
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display!.Name, ["ALSOFT_DRIVERS"] = "null", [VirtualPad.ScriptVariable] = script };
            var (code, stdout, stderr) = Host.StartupTests.RunGame(env,
                "--seed", "1", "--frames", "2520", "--data-dir", data, "--report", report, "--screenshot", shot);
            _output.WriteLine(stderr + stdout);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("virtual pad attached", stderr);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var r = json.RootElement;
            var scenes = r.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            if (cardButton == "A")
            {
                // start-up, the menu (its level list is on it), Factory, the menu with the results card, and Play again:
                // Factory once more (had the focus not come back up to Play, A would have opened the shop)
                Assert.Equal(PlayedAgain, scenes);
                Assert.Equal(1, r.GetProperty("deathMenus").GetInt32());
                var first = r.GetProperty("games")[0];
                Assert.True(first.GetProperty("defeat").GetBoolean(), "B resumed the game and it went on to its end");
                // unpaused, this game is lost near frame 1100: still alive at the resume means Start paused it
                Assert.True(r.GetProperty("defeatFrame").GetInt64() > Resume, $"lost at frame {r.GetProperty("defeatFrame")}: the pause did not hold");
            }
            else
            {
                // Y opened the game just lost in the replay viewer: the run ends in its playback, with the viewer's
                // dark bar across the top of the picture (the menu has sky there), and the report is of the game played
                Assert.Equal(PlayedThenWatched, scenes);
                Assert.InRange(r.GetProperty("frames").GetInt64(), 2300, 2520);
                var game = Assert.Single(r.GetProperty("games").EnumerateArray());
                Assert.True(game.GetProperty("defeat").GetBoolean());
                Assert.Equal(game.GetProperty("score").GetInt32(), r.GetProperty("score").GetInt32());
                Assert.True(r.GetProperty("defeatFrame").GetInt64() > Resume, "the defeat is the game's own, not the playback's");
                int dark = 0, n = 0;
                for (int y = 0; y < bitmap.Height / 25; y += 3)
                    for (int x = 0; x < bitmap.Width; x += 5, n++)
                    {
                        var c = bitmap.GetPixel(x, y);
                        if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 64) dark++;
                    }
                Assert.True(dark > n / 4, $"the top of the picture is not the viewer's bar ({dark} of {n} dark)");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_script_holds_each_button_its_frames_and_a_bad_line_is_named()
    {
        var presses = VirtualPad.Parse("# menu\n10 DPadDown\n12 a 2  # lower case is fine\n\n");
        Assert.Equal(2, presses.Count);
        foreach (var (frame, down, a) in new[] { (9, false, false), (10, true, false), (12, true, true), (13, true, true), (14, false, false) })
        {
            var held = VirtualPad.DownAt(presses, frame);
            Assert.Equal((down, a), (held[12], held[0]));
        }
        foreach (var bad in new[] { "A 10", "10 Jump", "10 A 0", "-1 A", "10 A 2 3" })
            Assert.Contains("line 2", Assert.Throws<FormatException>(() => VirtualPad.Parse("1 A\n" + bad)).Message);
    }
}
