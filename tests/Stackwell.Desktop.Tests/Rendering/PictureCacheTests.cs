using Microsoft.Xna.Framework;
using Stackwell.Desktop.Rendering;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stackwell.Desktop.Tests.Rendering;

public class PictureCacheTests
{
    private const int W = 320, H = 320;
    private static readonly object Sky = new(), Block = new(), Hero = new(), Spark = new();

    private static DrawCommand Quad(object owner, int x, int y, int size = 40, int part = 0, bool vol = false) => new()
    {
        Owner = owner,
        Part = part,
        Source = new Rectangle(0, 0, size, size),
        Position = new XnaVector2(x, y),
        Color = Color.White,
        Scale = XnaVector2.One,
        Bounds = new Rectangle(x, y, size, size),
        Volatile = vol,
    };

    /// <summary>Plans the same frame until it has settled into the cache.</summary>
    private static PictureCache Settled(params DrawCommand[] frame)
    {
        var cache = new PictureCache();
        for (int i = 0; i <= PictureCache.SettleFrames; i++) cache.Plan(frame, W, H);
        Assert.True(cache.UseCache);
        return cache;
    }

    private static bool Repainted(PictureCache cache, Rectangle area) => cache.Repaint.Any(r => r.Intersects(area));

    [Fact]
    public void Quads_that_hold_still_are_cached_once_and_then_nothing_is_repainted()
    {
        var frame = new[] { Quad(Sky, 0, 0, W), Quad(Block, 100, 100) };
        var cache = new PictureCache();
        int rebuilds = 0;
        for (int i = 0; i < PictureCache.SettleFrames; i++)
        {
            cache.Plan(frame, W, H);
            Assert.False(cache.UseCache);
        }
        for (int i = 0; i < 30; i++)
        {
            cache.Plan(frame, W, H);
            if (cache.Rebuild) rebuilds++;
            Assert.True(cache.UseCache);
            Assert.Empty(cache.Repaint);
            Assert.True(cache.IsCached(0) && cache.IsCached(1));
        }
        Assert.Equal(1, rebuilds);
        Assert.Equal(2, cache.Cached.Count);
    }

    [Fact]
    public void A_moving_quad_repaints_where_it_is_and_where_the_cached_picture_still_shows_it()
    {
        var cache = Settled(Quad(Sky, 0, 0, W), Quad(Block, 100, 100), Quad(Hero, 200, 200));
        var moved = Quad(Block, 100, 150);
        cache.Plan(new[] { Quad(Sky, 0, 0, W), moved, Quad(Hero, 200, 200) }, W, H);
        Assert.True(cache.UseCache);
        Assert.False(cache.Rebuild);
        Assert.True(Repainted(cache, new Rectangle(100, 100, 40, 40)));
        Assert.True(Repainted(cache, moved.Bounds));
        Assert.False(Repainted(cache, new Rectangle(200, 200, 40, 40)));
        Assert.True(cache.IsCached(0) && !cache.IsCached(1) && cache.IsCached(2));

        // once it holds still again it joins the cached picture
        var after = new[] { Quad(Sky, 0, 0, W), moved, Quad(Hero, 200, 200) };
        bool rebuilt = false;
        for (int i = 0; i <= PictureCache.SettleFrames; i++)
        {
            cache.Plan(after, W, H);
            rebuilt |= cache.Rebuild;
        }
        Assert.True(rebuilt);
        Assert.Empty(cache.Repaint);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("order")]
    [InlineData("gone")]
    [InlineData("new")]
    [InlineData("particle")]
    public void Every_kind_of_change_is_repainted(string change)
    {
        var a = Quad(Block, 100, 100);
        var b = Quad(Hero, 120, 120);
        var cache = Settled(Quad(Sky, 0, 0, W), a, b);
        var frame = change switch
        {
            "colour" => new[] { Quad(Sky, 0, 0, W), a with { Color = Color.Red }, b },
            // the same quads the other way round overlap differently
            "order" => new[] { Quad(Sky, 0, 0, W), b, a },
            "gone" => new[] { Quad(Sky, 0, 0, W), b },
            "new" => new[] { Quad(Sky, 0, 0, W), a, b, Quad(Spark, 110, 110) },
            _ => new[] { Quad(Sky, 0, 0, W), a, b, Quad(Spark, 110, 110, vol: true) },
        };
        cache.Plan(frame, W, H);
        Assert.True(cache.UseCache);
        if (cache.Rebuild)
        {
            // quads that all held still, in a new order: the cached picture is drawn again in that order
            Assert.Equal("order", change);
            Assert.Equal(frame.Select(c => c.Owner), cache.Cached.Select(c => c.Owner));
        }
        else Assert.True(Repainted(cache, new Rectangle(110, 110, 10, 10)));
        Assert.False(Repainted(cache, new Rectangle(0, 0, 64, 64)));
    }

    [Fact]
    public void Particles_and_parts_drawn_twice_never_settle()
    {
        var cache = new PictureCache();
        var frame = new[] { Quad(Sky, 0, 0, W), Quad(Spark, 10, 10, vol: true), Quad(Hero, 50, 50), Quad(Hero, 90, 90) };
        for (int i = 0; i < 40; i++) cache.Plan(frame, W, H);
        Assert.True(cache.IsCached(0));
        Assert.False(cache.IsCached(1));
        Assert.False(cache.IsCached(3));
        Assert.Single(cache.Cached, c => ReferenceEquals(c.Owner, Hero));
    }

    [Fact]
    public void A_quad_gone_from_the_picture_leaves_the_cache_at_the_next_rebuild()
    {
        var cache = Settled(Quad(Sky, 0, 0, W), Quad(Block, 100, 100));
        var frame = new[] { Quad(Sky, 0, 0, W) };
        int frames = 0;
        do
        {
            cache.Plan(frame, W, H);
            frames++;
        }
        while (!cache.Rebuild && frames < 100);
        Assert.True(cache.Rebuild);
        Assert.True(frames <= PictureCache.SettleFrames + 1);
        Assert.Single(cache.Cached);
        Assert.Empty(cache.Repaint);
    }

    [Fact]
    public void Big_changes_draw_everything_straight_and_a_new_size_starts_over()
    {
        var sky = Quad(Sky, 0, 0, W);
        var cache = Settled(sky, Quad(Block, 0, 0, 300));
        // most of the picture changed: copying and then repainting it would cost more
        cache.Plan(new[] { sky, Quad(Block, 10, 10, 300) }, W, H);
        Assert.False(cache.UseCache);
        Assert.True(cache.RepaintShare > PictureCache.MaxRepaintShare);

        // a new size needs the cached picture drawn afresh before it is used
        cache = Settled(sky);
        cache.Plan(new[] { sky }, W + 10, H);
        Assert.True(cache.Rebuild);
    }

    [Fact]
    public void Repainted_rectangles_cover_every_changed_pixel_without_overlapping()
    {
        var still = new List<DrawCommand> { Quad(Sky, 0, 0, W) };
        var moving = new List<DrawCommand>();
        var rng = new Random(7);
        for (int i = 0; i < 12; i++) moving.Add(Quad(new object(), rng.Next(-30, W), rng.Next(-30, H), rng.Next(1, 50)));
        var cache = Settled(still.ToArray());
        cache.Plan(still.Concat(moving).ToArray(), W, H);
        Assert.True(cache.UseCache);
        var picture = new Rectangle(0, 0, W, H);
        foreach (var m in moving)
        {
            var visible = Rectangle.Intersect(m.Bounds, picture);
            for (int y = visible.Top; y < visible.Bottom; y++)
                for (int x = visible.Left; x < visible.Right; x++)
                    Assert.True(cache.Repaint.Any(r => r.Contains(x, y)), $"({x}, {y}) of {m.Bounds} is not repainted");
        }
        var rects = cache.Repaint;
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(picture.Contains(rects[i]));
            for (int j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Intersects(rects[j]), $"{rects[i]} overlaps {rects[j]}");
        }
    }

    [Fact]
    public void Bounds_hold_the_turned_quad_and_survive_wild_numbers()
    {
        // a 10 × 20 quad turned a quarter about its centre, drawn at half size
        var b = DrawCommand.BoundsOf(new XnaVector2(100, 100), new Rectangle(0, 0, 10, 20), MathF.PI / 2f, new XnaVector2(5, 10), XnaVector2.One, 0.5f, 0.5f);
        Assert.True(b.Contains(new Rectangle(45, 47, 10, 5)), b.ToString());
        Assert.True(b.Width <= 13 && b.Height <= 8, b.ToString());
        Assert.Equal(Rectangle.Empty, DrawCommand.BoundsOf(new XnaVector2(float.NaN, 0), new Rectangle(0, 0, 4, 4), 0f, XnaVector2.Zero, XnaVector2.One, 1f, 1f));
        var far = DrawCommand.BoundsOf(new XnaVector2(1e30f, -1e30f), new Rectangle(0, 0, 4, 4), 0f, XnaVector2.Zero, new XnaVector2(1e30f, 1e30f), 1f, 1f);
        Assert.False(far.Intersects(new Rectangle(0, 0, W, H)));
    }
}
