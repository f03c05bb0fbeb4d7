/*
 * Exercises the start-up cache through what is kept in it: the painted atlas, music loops and the
 * window icon. Tests write an entry into a temp folder, often change the file on disk behind the
 * cache's back, and then check that reading refuses it and that a fresh write or paint puts things
 * right. An entry is looked up by a key, and its file name starts with its kind, which is how the
 * tests find it. The last two tests cover the choice of the default folder and HeldLog, a writer
 * that can hold its output back for a while.
 */
using SkiaSharp;
using Stackwell.Desktop.Art;
using Stackwell.Desktop.Audio;
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Window;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>The start-up cache gives back exactly what was kept, and anything else means making it afresh.</summary>
public sealed class StartCacheTests : IDisposable
{
    /// <summary>
    /// The folder is not made here, so the first write into the cache has to make it. Dispose
    /// therefore checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static readonly (string, int, int)[] Catalog = [("white", 4, 4), ("block_plain_0", 24, 16), ("zz_unknown", 8, 8)];

    private static PaintedAtlas SmallAtlas() => AtlasBuilder.Build(Catalog);

    /// <summary>
    /// Assert.Single fails on no file as well as on several, so this also checks that a kind has
    /// exactly one entry.
    /// </summary>
    private string OnlyFile(string kind) => Assert.Single(Directory.GetFiles(_dir, kind + "-*.bin"));

    [Fact]
    public void A_kept_atlas_comes_back_pixel_for_pixel_with_its_places_and_missing_names()
    {
        var cache = StartCache.In(_dir);
        using var painted = SmallAtlas();
        var key = AtlasFile.Key(Catalog);
        // Nothing has been written yet, and a lookup then has to give null instead of throwing.
        Assert.Null(AtlasFile.TryRead(cache, key));
        Assert.True(AtlasFile.Write(cache, key, painted));

        using var kept = AtlasFile.TryRead(cache, key);
        Assert.NotNull(kept);
        Assert.Equal((painted.Width, painted.Height), (kept!.Width, kept.Height));
        // Both sides are sorted by name, so the order in which the places are listed does not
        // matter.
        Assert.Equal(painted.Rects.OrderBy(r => r.Key), kept.Rects.OrderBy(r => r.Key));
        Assert.Equal(painted.Missing, kept.Missing);
        Assert.Equal(painted.GetRgbaBytes(), kept.GetRgbaBytes());
        // another catalog (or another build) is another key: the kept atlas is not taken for it
        Assert.Null(AtlasFile.TryRead(cache, AtlasFile.Key([("white", 4, 4)])));
    }

    public static TheoryData<string> Damages => new() { "truncated", "one byte short of the pixels", "foreign header", "huge size", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_atlas_file_is_not_used_and_the_next_write_replaces_it(string damage)
    {
        var cache = StartCache.In(_dir);
        using var painted = SmallAtlas();
        var key = AtlasFile.Key(Catalog);
        AtlasFile.Write(cache, key, painted);
        string file = OnlyFile(AtlasFile.Kind);
        var bytes = File.ReadAllBytes(file);
        // Each case breaks a different check: too few bytes, a wrong start at the right length, or
        // a size that the data cannot fill. The last arm stands for the empty file.
        byte[] damaged = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "one byte short of the pixels" => bytes[..^1],
            "foreign header" => [.. new byte[] { 1, 2, 3, 4 }, .. bytes[4..]],
            // the width and height just after the header, far larger than any atlas
            "huge size" => [.. bytes[..44], .. BitConverter.GetBytes(int.MaxValue), .. bytes[48..]],
            _ => [],
        };
        File.WriteAllBytes(file, damaged);

        Assert.Null(AtlasFile.TryRead(cache, key));
        // The damaged file still sits under the same key, so the write must replace it and not
        // take its presence as already kept.
        Assert.True(AtlasFile.Write(cache, key, painted));
        using var again = AtlasFile.TryRead(cache, key);
        Assert.Equal(painted.GetRgbaBytes(), again!.GetRgbaBytes());
    }

    [Fact]
    public void A_kept_loop_comes_back_sample_for_sample_and_only_the_last_few_builds_are_kept()
    {
        var cache = StartCache.In(_dir);
        var clip = new SoundClip([0.5f, -0.25f, 1f], [0f, 0.125f, -1f]);
        var key = MusicFile.Key("music_menu");
        Assert.True(MusicFile.Write(cache, "music_menu", key, clip));
        // kept at the device's 16 bits, rounded as the device's stream rounds
        short[] expected = [16384, 0, -8192, 4096, 32767, -32767];
        // Samples alternate left and right and are scaled by 32767: 0.5 gives 16383.5, kept as
        // 16384, and -0.25 gives -8191.75, kept as -8192.
        Assert.Equal(expected, MusicFile.TryRead(cache, "music_menu", key)!.Stereo16);
        var streamed = MusicFile.TryStream(cache, "music_menu", key);
        Assert.True(streamed!.IsStreamed);
        // Length counts frames, not samples: six shorts make three stereo frames.
        Assert.Equal(3, streamed.Length);
        using (var reader = streamed.OpenReader())
        {
            var read = new short[6];
            // Reading from the last frame to the first shows that the reader goes by the frame
            // number and not by the order of calls.
            for (int f = 2; f >= 0; f--) reader!.Read(f, out read[2 * f], out read[2 * f + 1]);
            Assert.Equal(expected, read);
        }

        // loops made by other builds: the oldest entries give way, the newest stay
        var others = Enumerable.Range(0, StartCache.KeptPerKind)
            .Select(i => StartCache.Key("music_menu", [typeof(StartCacheTests).Assembly], $"build {i}")).ToArray();
        // Together with the loop written first this makes one entry more than KeptPerKind, so
        // exactly one has to go.
        foreach (var other in others)
        {
            // written a moment apart, so their order is plain
            Thread.Sleep(20);
            // 0.1 times 32767 is 3276.7, which is why 3277 is expected on both sides below.
            Assert.True(MusicFile.Write(cache, "music_menu", other, new SoundClip([0.1f])));
        }
        Assert.Equal(StartCache.KeptPerKind, Directory.GetFiles(_dir, "music_menu-*.bin").Length);
        Assert.Null(MusicFile.TryRead(cache, "music_menu", key));
        // a mono clip is kept as the same sound on both sides
        Assert.All(others, other => Assert.Equal([3277, 3277], MusicFile.TryRead(cache, "music_menu", other)!.Stereo16));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("length in the head")]
    [InlineData("replaced while playing")]
    public void A_damaged_loop_is_refused_and_one_that_goes_bad_while_playing_plays_on_as_silence(string damage)
    {
        var cache = StartCache.In(_dir);
        var key = MusicFile.Key("music_game");
        var clip = new SoundClip(Enumerable.Repeat(0.5f, 20000).ToArray());
        Assert.True(MusicFile.Write(cache, "music_game", key, clip));
        // Opened while the file is still good, so the end of the test can ask this same clip for a
        // reader after the damage.
        var streamed = MusicFile.TryStream(cache, "music_game", key)!;
        string file = OnlyFile("music_game");
        byte[] bytes = File.ReadAllBytes(file);
        using var playing = streamed.OpenReader()!;
        // This read brings the first chunk into memory, which the silence check below relies on.
        playing.Read(0, out short first, out _);
        Assert.Equal(16384, first);

        // Four bytes are one stereo frame of 16-bit samples, so the truncated file is one frame
        // short. The changed head claims 19999 frames where 20000 were written. The remaining case
        // keeps the bytes, as its file is cut in place below.
        byte[] damaged = damage switch
        {
            "truncated" => bytes[..^4],
            // the cache's own header is 44 bytes; the loop's frame count follows it
            "length in the head" => [.. bytes[..44], .. BitConverter.GetBytes(19999), .. bytes[48..]],
            _ => bytes,
        };
        if (damage == "replaced while playing")
        {
            // another build's entry moved over it: the open file plays on; here it is cut short under the reader
            using var cut = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            // The loop's samples alone take 80000 bytes, so 100 leave next to nothing to read.
            cut.SetLength(100);
            for (int f = 0; f < 20000; f += 97)
            {
                playing.Read(f, out short l, out short r);
                // Frames of the first chunk are already in memory and keep their value. Later ones
                // have to come from the shortened file, and must turn into zeros on both sides
                // without an exception.
                Assert.True(f < LoopReader.ChunkFrames ? l == 16384 : l == 0 && r == 0, $"frame {f}: {l}");
            }
            return;
        }
        File.WriteAllBytes(file, damaged);
        // Reading the loop whole and streaming it are separate ways in, and both must refuse the
        // file.
        Assert.Null(MusicFile.TryRead(cache, "music_game", key));
        Assert.Null(MusicFile.TryStream(cache, "music_game", key));
        // a player that starts now finds no file it trusts: the loop stays silent rather than playing garbage
        Assert.Null(streamed.OpenReader());
    }

    [Fact]
    public void The_window_icon_is_kept_and_a_damaged_one_is_painted_afresh()
    {
        // With no cache given, the icon is painted directly, which provides the pixels that the
        // cached calls are compared with.
        var cache = StartCache.In(_dir);
        var painted = WindowIcon.Pixels(null);
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, painted.Length);
        Assert.Contains(painted, b => b != 0);
        // The first call finds no entry and has to paint and keep one, and the second can read it.
        // Equal pixels alone would not show that a file was kept; OnlyFile below does.
        Assert.Equal(painted, WindowIcon.Pixels(cache));
        Assert.Equal(painted, WindowIcon.Pixels(cache));

        string file = OnlyFile("icon");
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]);
        // The shortened entry must not be returned. The call after it checks that the icon is
        // still right once the damaged file has been dealt with.
        Assert.Equal(painted, WindowIcon.Pixels(cache));
        Assert.Equal(painted, WindowIcon.Pixels(cache));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_simply_not_kept()
    {
        // the cache's folder is a file: nothing can be made under it
        File.WriteAllText(_dir, "not a folder");
        // Dispose only removes a folder, so the file standing in its place has to be deleted here,
        // even when an assertion fails.
        try
        {
            var cache = StartCache.In(Path.Combine(_dir, "sub"));
            using var painted = SmallAtlas();
            // A failed write is reported as false and not thrown, so start-up can go on without a
            // cache.
            Assert.False(AtlasFile.Write(cache, AtlasFile.Key(Catalog), painted));
            Assert.Null(AtlasFile.TryRead(cache, AtlasFile.Key(Catalog)));
        }
        finally
        {
            File.Delete(_dir);
        }
    }

    [Fact]
    public void The_cache_lives_in_the_users_cache_folder_and_not_without_a_home()
    {
        // Stands in for the environment, with null for a name that is not set, so the real
        // variables have no influence on the test.
        string? Env(string name, Dictionary<string, string> vars) => vars.GetValueOrDefault(name);
        string home = Path.GetTempPath();
        // XDG_CACHE_HOME wins over HOME and is used as it is, while the HOME path gets .cache
        // added.
        Assert.Equal(Path.Combine("/xdg", "Stackwell"), StartCache.Default(n => Env(n, new() { ["XDG_CACHE_HOME"] = "/xdg", ["HOME"] = home }))!.Directory);
        // a relative XDG_CACHE_HOME is ignored
        Assert.Equal(Path.Combine(home, ".cache", "Stackwell"), StartCache.Default(n => Env(n, new() { ["XDG_CACHE_HOME"] = "rel", ["HOME"] = home }))!.Directory);
        Assert.Null(StartCache.Default(n => Env(n, new())));
        Assert.Null(StartCache.Default(n => Env(n, new() { ["HOME"] = "relative" })));
        // The switch turns the cache off even though HOME alone would have given a folder.
        Assert.Null(StartCache.Default(n => Env(n, new() { ["HOME"] = home, ["STACKWELL_NO_CACHE"] = "1" })));
    }

    [Fact]
    public void Lines_written_while_the_log_is_held_come_out_after_it_in_order()
    {
        var inner = new StringWriter();
        var log = new HeldLog(inner);
        log.WriteLine("before");
        log.Hold();
        log.WriteLine("one");
        // A line written in two pieces must come out as one, with its line end after the text.
        log.Write("two");
        log.WriteLine();
        // Only the line from before Hold has reached the inner writer so far.
        Assert.Equal("before" + Environment.NewLine, inner.ToString());
        log.Release();
        log.WriteLine("after");
        // The empty last item makes Join end with a line break, as the final WriteLine does.
        Assert.Equal(string.Join(Environment.NewLine, "before", "one", "two", "after", ""), inner.ToString());
    }
}
