using SkiaSharp;
using Stackwell.Desktop.Art;
using Stackwell.Desktop.Audio;
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Window;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>The start-up cache gives back exactly what was kept, and anything else means making it afresh.</summary>
public sealed class StartCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static readonly (string, int, int)[] Catalog = [("white", 4, 4), ("block_plain_0", 24, 16), ("zz_unknown", 8, 8)];

    private static PaintedAtlas SmallAtlas() => AtlasBuilder.Build(Catalog);

    private string OnlyFile(string kind) => Assert.Single(Directory.GetFiles(_dir, kind + "-*.bin"));

    [Fact]
    public void A_kept_atlas_comes_back_pixel_for_pixel_with_its_places_and_missing_names()
    {
        var cache = StartCache.In(_dir);
        using var painted = SmallAtlas();
        var key = AtlasFile.Key(Catalog);
        Assert.Null(AtlasFile.TryRead(cache, key));
        Assert.True(AtlasFile.Write(cache, key, painted));

        using var kept = AtlasFile.TryRead(cache, key);
        Assert.NotNull(kept);
        Assert.Equal((painted.Width, painted.Height), (kept!.Width, kept.Height));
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
        var kept = MusicFile.TryRead(cache, "music_menu", key);
        Assert.Equal(clip.Left, kept!.Left);
        Assert.Equal(clip.Right, kept.Right);

        // loops made by other builds: the oldest entries give way, the newest stay
        var others = Enumerable.Range(0, StartCache.KeptPerKind)
            .Select(i => StartCache.Key("music_menu", [typeof(StartCacheTests).Assembly], $"build {i}")).ToArray();
        foreach (var other in others)
        {
            // written a moment apart, so their order is plain
            Thread.Sleep(20);
            Assert.True(MusicFile.Write(cache, "music_menu", other, new SoundClip([0.1f])));
        }
        Assert.Equal(StartCache.KeptPerKind, Directory.GetFiles(_dir, "music_menu-*.bin").Length);
        Assert.Null(MusicFile.TryRead(cache, "music_menu", key));
        Assert.All(others, other => Assert.Equal([0.1f], MusicFile.TryRead(cache, "music_menu", other)!.Left));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_simply_not_kept()
    {
        // the cache's folder is a file: nothing can be made under it
        File.WriteAllText(_dir, "not a folder");
        try
        {
            var cache = StartCache.In(Path.Combine(_dir, "sub"));
            using var painted = SmallAtlas();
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
        string? Env(string name, Dictionary<string, string> vars) => vars.GetValueOrDefault(name);
        string home = Path.GetTempPath();
        Assert.Equal(Path.Combine("/xdg", "Stackwell"), StartCache.Default(n => Env(n, new() { ["XDG_CACHE_HOME"] = "/xdg", ["HOME"] = home }))!.Directory);
        // a relative XDG_CACHE_HOME is ignored
        Assert.Equal(Path.Combine(home, ".cache", "Stackwell"), StartCache.Default(n => Env(n, new() { ["XDG_CACHE_HOME"] = "rel", ["HOME"] = home }))!.Directory);
        Assert.Null(StartCache.Default(n => Env(n, new())));
        Assert.Null(StartCache.Default(n => Env(n, new() { ["HOME"] = "relative" })));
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
        log.Write("two");
        log.WriteLine();
        Assert.Equal("before" + Environment.NewLine, inner.ToString());
        log.Release();
        log.WriteLine("after");
        Assert.Equal(string.Join(Environment.NewLine, "before", "one", "two", "after", ""), inner.ToString());
    }
}
