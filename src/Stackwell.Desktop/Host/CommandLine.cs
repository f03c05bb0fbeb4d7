/*
 * Turns the argument strings into one HostOptions record or a one-line error, and builds the help
 * text from the live bot and level lists. Parse works in two passes: a loop folds each flag into a
 * new copy of the record and checks that value alone, then a run of rules looks at flags in
 * combination. The order of those rules matters, because some of them also fill in a scene, seed
 * or bot, and a rule placed after such a step can no longer tell a filled-in value from one the
 * user typed. Nothing is started or written here; the caller acts on the returned pair.
 */
using System.Globalization;
using Stackwell.Game;

namespace Stackwell.Desktop.Host;

/// <summary>Reads the command line; a bad flag or value gives one line saying what is wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// A raw string without interpolation, so {bots} and {scenes} stay in it as literal text until
    /// UsageText replaces them. A placeholder renamed here but not there would be printed as it
    /// stands.
    /// </summary>
    public const string Usage =
        """
        Usage: Stackwell [options]
          --headless          run without a window or sound
          --seed N            seed of the game's random source (default 1)
          --scene N           scene to open (default: 0, loading then the menu; headless or with --bot: the first level)
          --seconds S         run S seconds of game time at 60 fps, then exit
          --frames N          run N frames at 60 fps, then exit (headless default: 60 s)
          --games N           headless: after a final defeat start the next game (next seed) until N have ended
          --soak H            play every level with the random and auto bots for H game-hours each, then print a table
          --jobs N            soak: processes at once (default 4, at most 8)
          --bot NAME          let a bot play ({bots}; headless default: auto)
          --screenshot FILE   save a PNG of the last frame, also when the window is closed (window only)
          --data-dir DIR      where the settings file lives
          --report FILE       write a JSON summary of the run at exit
          --ads MODE          advertising stand-in: fail-load, fail-show or skip (default: it works)
          --games-service fail  sign-in and leaderboard reports fail
          --fullscreen        start in fullscreen (F11 or Alt+Enter toggles)
          --unlock-all        every shop block and the top body tiers, for this run only
          --record FILE       write the run's replay to FILE at exit
          --play FILE         play a replay back (headless: check that it ends in the recorded state)
          --resume            go on with the game a run left in the middle (kept in the data directory)
          --daily YYYY-MM-DD  play that day's challenge (its own seed and level)
          --help              show this text

        Scenes:
        {scenes}
        """;

    /// <summary>
    /// Applied at the end of Parse, after --bot values have been checked against Bots.Names, so
    /// this name is not checked there. The usage text spells the same name out by hand; change them
    /// together.
    /// </summary>
    public const string DefaultHeadlessBot = "auto";

    /// <summary>
    /// Built anew on each read, so the bots and scenes shown are the ones the parser accepts or the
    /// game lists at that moment.
    /// </summary>
    public static string UsageText => Usage
        .Replace("{bots}", string.Join(", ", Bots.Names), StringComparison.Ordinal)
        .Replace("{scenes}", SceneList(), StringComparison.Ordinal);

    /// <summary>The menu and every level of the game's level list, by number.</summary>
    private static string SceneList()
    {
        // Numbers are right-aligned to two places after a two-space indent, so scene 3 starts with
        // three spaces and scene 12 with two, and the titles line up.
        var lines = new List<string> { $"  {GameSession.LoadingScene,2}  loading (reads the saved progress, then the menu)", $"  {Levels.MenuScene,2}  menu" };
        foreach (var level in Levels.All)
        {
            // Any deliverer other than a crane is listed as a conveyor belt, so a new
            // DelivererKind needs its own case here.
            string how = level.Deliverer == DelivererKind.Crane ? "cranes" : "conveyor belt";
            lines.Add($"  {level.Scene,2}  {level.Title} ({how})");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The options, or an error line.</summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each flag replaces this record with a changed copy, so a flag given twice keeps its last
        // value. The soak rule below compares the result by value with a fresh HostOptions, after
        // resetting the few members it tolerates; a newly added option is therefore refused with
        // --soak unless it is reset there too.
        var o = new HostOptions();
        // Remembers that --seed was typed. The seed has a default, so its value alone cannot show
        // whether "--seed 1" was given or nothing at all, and the rules for --play, --resume and
        // --daily depend on the difference.
        bool seeded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Takes the next argument and moves the loop's own index past it, so that the value is
            // not read again as a flag. Call it once per flag. It gives null only when the flag is
            // the last argument; whatever follows is taken as the value, even with leading dashes,
            // so "--seconds -5" reaches the range check.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            switch (flag)
            {
                // Returns at once: later arguments are not read and the combination rules do not
                // run. A bad flag before it still wins, since that has already returned its error.
                case "--help" or "-h":
                    return (o with { Help = true }, null);
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--blast-bench":
                    // a measuring tool for the timing harness, left out of the usage on purpose
                    o = o with { BlastBench = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--unlock-all":
                    o = o with { UnlockAll = true };
                    break;
                case "--seed":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" are
                    // refused, as is a number too large for the type. Zero is a valid seed.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed needs a whole number from 0 to {ulong.MaxValue}, got '{v}'");
                    o = o with { Seed = seed };
                    seeded = true;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    // A leading sign is allowed, so "-1" parses and is then judged by IsKnownScene
                    // instead of being reported as not a number.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var scene))
                        return Fail($"--scene needs a scene number, got '{v}'");
                    if (!GameSession.IsKnownScene(scene))
                        return Fail($"--scene {scene} is not a known scene");
                    o = o with { SceneChoice = scene };
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    // Float style takes forms such as "0.5" and "1e3", but also "NaN". NaN is
                    // neither <= 0 nor > 1e7, so the range tests alone would let it through;
                    // IsFinite stops it.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                        return Fail($"--seconds needs a positive number of seconds, got '{v}'");
                    o = o with { Seconds = s };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f <= 0 || f > 1_000_000_000)
                        return Fail($"--frames needs a positive whole number, got '{v}'");
                    o = o with { Frames = f };
                    break;
                }
                case "--games":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g <= 0)
                        return Fail($"--games needs a positive whole number, got '{v}'");
                    o = o with { Games = g };
                    break;
                }
                case "--soak":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || !double.IsFinite(h) || h <= 0 || h > 10_000)
                        return Fail($"--soak needs a positive number of game-hours, got '{v}'");
                    o = o with { Soak = h };
                    break;
                }
                case "--jobs":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var j) || j < 1 || j > Soak.MaxJobs)
                        return Fail($"--jobs needs a whole number from 1 to {Soak.MaxJobs}, got '{v}'");
                    o = o with { Jobs = j };
                    break;
                }
                case "--bot":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!Bots.Names.Contains(v))
                        return Fail($"--bot '{v}' is not a known bot (known: {string.Join(", ", Bots.Names)})");
                    o = o with { Bot = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    // An empty or blank path counts as missing, as for the other path options. The
                    // numeric options test for null only and leave an empty string to their
                    // parser, which reports it as a bad value.
                    if (string.IsNullOrWhiteSpace(v)) return Missing(flag);
                    o = o with { Screenshot = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Missing(flag);
                    o = o with { DataDir = v };
                    break;
                }
                case "--report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Missing(flag);
                    o = o with { Report = v };
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!ServiceSettings.AdsModes.TryGetValue(v, out var mode))
                        return Fail($"--ads '{v}' is not one of {string.Join(", ", ServiceSettings.AdsModes.Keys)}");
                    o = o with { Ads = mode };
                    break;
                }
                case "--games-service":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    // "working" is accepted as well as "fail" and sets the flag back to false, so
                    // it can undo an earlier "fail" on the same line.
                    if (v is not ("fail" or "working")) return Fail($"--games-service '{v}' is not 'fail' or 'working'");
                    o = o with { GamesServiceFails = v == "fail" };
                    break;
                }
                case "--record":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Missing(flag);
                    o = o with { Record = v };
                    break;
                }
                case "--play":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Missing(flag);
                    o = o with { Play = v };
                    break;
                }
                case "--resume":
                    o = o with { Resume = true };
                    break;
                case "--daily":
                {
                    var v = Value();
                    if (v is null) return Missing(flag);
                    if (!DailyChallenge.TryParse(v, out var day)) return Fail($"--daily needs a date as YYYY-MM-DD, got '{v}'");
                    o = o with { Daily = day };
                    break;
                }
                // Names match exactly, case included, so "--Seed" ends here, and so does a bare
                // word that no flag took as its value.
                default:
                    return Fail($"unknown option '{flag}'");
            }
        }

        if (o.Seconds is not null && o.Frames is not null)
            return Fail("give either --seconds or --frames, not both");
        if (o.Play is not null && (o.Resume || o.Record is not null || o.Daily is not null || seeded || o.SceneChoice is not null))
            return Fail("--play replays a recorded game as it was: leave out --resume, --record, --daily, --seed and --scene");
        // Only headless playback is refused a length; in a window --play may be combined with
        // --seconds or --frames.
        if (o.Play is not null && o.Headless && (o.Seconds is not null || o.Frames is not null))
            return Fail("--play runs for the replay's own length: leave out --seconds and --frames");
        if (o.Resume && (o.Daily is not null || seeded || o.SceneChoice is not null))
            return Fail("--resume goes on with the kept game as it was: leave out --daily, --seed and --scene");
        if (o.Resume && o.Headless && o.DataDir is null)
            return Fail("--resume needs --data-dir for a headless run (the kept game is in the data directory)");
        // The conflict test has to come before the assignment: once the day's seed and level are
        // filled in, SceneChoice is no longer null and every --daily run would look as if --scene
        // had been given.
        if (o.Daily is { } daily)
        {
            if (seeded || o.SceneChoice is not null) return Fail("--daily sets the seed and the level: leave out --seed and --scene");
            o = o with { Seed = DailyChallenge.Seed(daily), SceneChoice = DailyChallenge.Level(daily).Scene };
        }
        if (o.Headless && o.Screenshot is not null)
            return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (o.Jobs is not null && o.Soak is null)
            return Fail("--jobs only goes with --soak");
        // the soak chooses levels, bots, lengths and reports itself
        if (o.Soak is not null && (o with { Soak = null, Jobs = null, Seed = 1, Headless = false }) != new HostOptions())
            return Fail("--soak plays every level with both bots; it takes only --jobs and --seed");
        if (o.Games is not null && !o.Headless)
            return Fail("--games needs --headless: in a window the menu starts the next game");
        // each new game reseeds the run, which no input stream holds: such a run would not play back
        if (o.Games is not null && o.Record is not null)
            return Fail("--record keeps the replay of a run of one game: leave out --games (with --data-dir every game is kept in its replays folder)");
        if (o.Games is not null && Levels.ForScene(o.Scene) is null)
            return Fail($"--games needs a level to play; scene {o.Scene} is not one");
        // Reads SceneChoice and Bot as the user left them, so it must stay above the line that
        // sets both. --screenshot is not in the list because the --headless rule has already
        // refused it.
        if (o.BlastBench && (!o.Headless || o.SceneChoice is not null || o.DataDir is not null || o.Record is not null || o.Play is not null || o.Resume || o.Daily is not null || o.Games is not null || o.Bot is not null))
            return Fail("--blast-bench is a headless timing run: it takes only --seconds or --frames, --seed and --report");
        // Naming a bot here also keeps the headless default below from putting the survival bot
        // into the timing run.
        if (o.BlastBench) o = o with { SceneChoice = Levels.Factory.Scene, Bot = "idle" };
        // nobody sits at a headless run: unless told otherwise, the survival bot plays it
        if (o.Headless && o.Bot is null) o = o with { Bot = DefaultHeadlessBot };
        return (o, null);
    }

    private static (HostOptions?, string?) Missing(string flag) => Fail($"{flag} needs a value");

    /// <summary>
    /// Options are dropped on an error, so exactly one half of the returned pair is non-null and a
    /// caller can test either.
    /// </summary>
    private static (HostOptions?, string?) Fail(string message) => (null, message);
}
