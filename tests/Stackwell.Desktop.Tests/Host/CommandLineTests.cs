/*
 * Pins how command-line arguments become HostOptions and what the host prints and returns for bad
 * arguments and for help. CommandLine.Parse gives a pair in which one side is null: Ok unwraps the
 * options for the accepted cases, while the table of bad lines expects only an error. Many
 * defaults depend on other flags, so the tests compare the same option with and without them. The
 * last tests run HostRunner with string writers in place of the console, or compare scene numbers
 * with the game's level list.
 */
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

public class CommandLineTests
{
    private static readonly string[] BadScene = { "--scene", "99" };
    private static readonly string[] Help = { "--help" };

    /// <summary>
    /// Checks the error first, so a line that is wrongly refused fails with the parser's own
    /// message and not with a null reference later.
    /// </summary>
    private static HostOptions Ok(params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(error);
        return options!;
    }

    [Fact]
    public void Defaults_open_the_loading_scene_with_seed_1_and_run_a_window_until_closed()
    {
        var o = Ok();
        // A null frame limit means the window runs until it is closed. The null in the tuple is
        // cast because a bare one has no type to infer.
        Assert.Equal((false, 1UL, 0, (long?)null), (o.Headless, o.Seed, o.Scene, o.FrameLimit));
        Assert.Equal(((Stackwell.Game.AdsMode?)null, (bool?)null), (o.Ads, o.GamesServiceFails));
        // A headless run has nobody to close it, so it gets a limit of 3600 frames, one minute at
        // the 60 frames per second that --seconds uses. It also gets a bot and a level by default,
        // and the later lines show that an explicit --scene or --bot wins over both.
        Assert.Equal(60 * 60, Ok("--headless").FrameLimit);
        Assert.Null(o.Bot);
        Assert.Equal("auto", Ok("--headless").Bot);
        Assert.Equal(2, Ok("--headless").Scene);
        Assert.Equal(1, Ok("--headless", "--scene", "1").Scene);
        Assert.Equal("idle", Ok("--headless", "--bot", "idle").Bot);
    }

    [Fact]
    public void Every_flag_is_read()
    {
        // The seed is the largest 64-bit unsigned value, which would overflow if it were parsed as
        // a signed number.
        var o = Ok("--headless", "--seed", "18446744073709551615", "--scene", "4", "--frames", "90", "--bot", "idle",
            "--data-dir", "/tmp/d", "--report", "r.json", "--fullscreen", "--ads", "fail-show", "--games-service", "fail", "--unlock-all");
        Assert.Equal((Stackwell.Game.AdsMode.FailShow, true), (o.Ads, o.GamesServiceFails));
        Assert.Equal(Stackwell.Game.AdsMode.Skip, Ok("--ads", "skip").Ads);
        Assert.Equal(Stackwell.Game.AdsMode.FailLoad, Ok("--ads", "fail-load").Ads);
        // Scene 0 is also the default in a window, so this shows that giving it explicitly is told
        // apart from leaving it out, which would select scene 2 here.
        Assert.Equal(0, Ok("--headless", "--scene", "0").Scene);
        Assert.True(o.Headless && o.Fullscreen && o.UnlockAll);
        Assert.False(Ok("--headless").UnlockAll);
        Assert.Equal(ulong.MaxValue, o.Seed);
        Assert.Equal(4, o.Scene);
        Assert.Equal(90, o.FrameLimit);
        Assert.Equal(("idle", "/tmp/d", "r.json"), (o.Bot, o.DataDir, o.Report));
        // Seconds become frames at 60 per second: 2.5 gives 150. A time of 0.001 is only 0.06 of a
        // frame and still yields 1, so a positive time never turns into a run of no frames.
        Assert.Equal(150, Ok("--seconds", "2.5").FrameLimit);
        Assert.Equal(1, Ok("--seconds", "0.001").FrameLimit);
        Assert.Equal("s.png", Ok("--scene", "2", "--screenshot", "s.png").Screenshot);
        Assert.True(Ok("--seed", "3", "--help").Help);
        Assert.Equal(5, Ok("--headless", "--games", "5").Games);
        // A soak run is accepted without --headless and may be fractional. Each option is read
        // from its own parse, which also shows that --jobs and --seed can each be left out.
        Assert.Equal((0.5, 2, 9UL), (Ok("--soak", "0.5", "--jobs", "2", "--seed", "9").Soak, Ok("--soak", "1", "--jobs", "2").Jobs, Ok("--soak", "1", "--seed", "9").Seed));
    }

    /// <summary>
    /// Each row starts with a fragment of the expected message; the rest are the arguments. Only a
    /// substring is compared, so wording around it may change. The rows cover missing values,
    /// values out of range (18446744073709551616 is one above the largest seed, 9 jobs one above
    /// the limit) and flags that are valid alone but refused together.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number", "--seed", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "18446744073709551616")]
    [InlineData("--seed needs a whole number", "--seed", "0x10")]
    [InlineData("--scene 99 is not a known scene", "--scene", "99")]
    [InlineData("--scene 5 is not a known scene", "--scene", "5")]
    [InlineData("--ads 'never' is not one of", "--ads", "never")]
    [InlineData("--ads needs a value", "--ads")]
    [InlineData("--games-service 'down' is not 'fail'", "--games-service", "down")]
    [InlineData("--scene needs a scene number", "--scene", "menu")]
    [InlineData("--seconds needs a positive number", "--seconds", "0")]
    [InlineData("--seconds needs a positive number", "--seconds", "NaN")]
    [InlineData("--frames needs a positive whole number", "--frames", "1.5")]
    [InlineData("either --seconds or --frames", "--seconds", "1", "--frames", "60")]
    [InlineData("--bot 'wizard' is not a known bot", "--bot", "wizard")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    [InlineData("--report needs a value", "--report")]
    [InlineData("--games needs a positive whole number", "--headless", "--games", "0")]
    [InlineData("--games needs --headless", "--games", "3")]
    [InlineData("--record keeps the replay of a run of one game", "--headless", "--games", "3", "--record", "r.rep")]
    [InlineData("--games needs a level to play; scene 1", "--headless", "--scene", "1", "--games", "3")]
    [InlineData("--soak needs a positive number of game-hours", "--soak", "-1")]
    [InlineData("--soak plays every level with both bots", "--soak", "1", "--scene", "2")]
    [InlineData("--soak plays every level with both bots", "--soak", "1", "--bot", "auto")]
    [InlineData("--jobs only goes with --soak", "--headless", "--jobs", "2")]
    [InlineData("--blast-bench is a headless timing run", "--blast-bench")]
    [InlineData("--blast-bench is a headless timing run", "--headless", "--blast-bench", "--data-dir", "/tmp/x")]
    [InlineData("--blast-bench is a headless timing run", "--headless", "--blast-bench", "--bot", "auto")]
    [InlineData("--blast-bench is a headless timing run", "--headless", "--blast-bench", "--scene", "4")]
    [InlineData("--jobs needs a whole number from 1 to 8", "--soak", "1", "--jobs", "9")]
    public void Bad_command_lines_say_what_is_wrong(string expected, params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        // A refused line must give no options at all, so a caller cannot go on with half-read
        // settings.
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_blast_bench_is_a_hidden_headless_run_of_the_first_level_without_a_bot()
    {
        var o = Ok("--headless", "--blast-bench", "--seconds", "5");
        // The bench picks scene 2 and the idle bot itself, which is why the table above refuses
        // --scene and --bot beside it. Five seconds at 60 frames each make the limit 300.
        Assert.Equal((true, 2, "idle", 300L), (o.BlastBench, o.Scene, o.Bot, o.FrameLimit));
        // The flag works but stays out of the help text; ignoring case catches a mention in any
        // spelling.
        Assert.DoesNotContain("blast", CommandLine.UsageText, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Bad_arguments_exit_2_with_the_error_and_usage_on_stderr_and_help_exits_0()
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // Exit code 2 goes with errors on stderr and an empty stdout, so a script that captures
        // the output never mistakes an error for a result. Help is the reverse: code 0, text on
        // stdout, nothing on stderr.
        Assert.Equal(2, HostRunner.Run(BadScene, stdout, stderr));
        Assert.StartsWith("error: --scene 99", stderr.ToString());
        Assert.Contains("Usage:", stderr.ToString());
        Assert.Equal("", stdout.ToString());

        (stdout, stderr) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, HostRunner.Run(Help, stdout, stderr));
        Assert.Contains("--screenshot FILE", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Help_lists_the_menu_and_every_level_by_number_and_name()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, HostRunner.Run(Help, stdout, TextWriter.Null));
        // Trimming removes the indentation and also the carriage return left when lines end in CR
        // LF, so the exact match on the menu line works on every platform.
        var lines = stdout.ToString().Split('\n').Select(l => l.Trim()).ToArray();
        Assert.Contains($"{Stackwell.Game.Levels.MenuScene}  menu", lines);
        foreach (var level in Stackwell.Game.Levels.All)
            Assert.Contains(lines, l => l.StartsWith($"{level.Scene}  {level.Title} (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_in_a_window_starts_the_first_level_unless_a_scene_is_given()
    {
        // A bot needs a level to play, so it moves the default from the loading scene to the first
        // level. An explicit scene still wins, and without a bot the loading scene stays.
        Assert.Equal(Stackwell.Game.Levels.All[0].Scene, Ok("--bot", "auto").Scene);
        Assert.Equal(1, Ok("--bot", "auto", "--scene", "1").Scene);
        Assert.Equal(Stackwell.Game.GameSession.LoadingScene, Ok().Scene);
    }
}
