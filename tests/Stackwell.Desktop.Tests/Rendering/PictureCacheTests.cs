/*
 * Checks how PictureCache plans a frame: which rectangles of the kept picture are to be repainted,
 * which commands can stay, and when the frame is drawn straight instead. Nothing is drawn here;
 * the tests hand Plan arrays of commands built by Quad and then read UseCache, Update, Repaint,
 * IsKept or ChangedShare. Each Plan is judged against what earlier calls left behind, so the
 * number and order of calls in a test matter. The last test stands apart and checks the arithmetic
 * of DrawCommand.BoundsOf.
 */
using Microsoft.Xna.Framework;
using Stackwell.Desktop.Rendering;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stackwell.Desktop.Tests.Rendering;

public class PictureCacheTests
{
    private const int W = 320, H = 320;
    /// <summary>
    /// Shared instances let a quad built anew for the next frame count as the same one; a fresh
    /// object per call would make every quad new.
    /// </summary>
    private static readonly object Sky = new(), Block = new(), Hero = new(), Spark = new();

    /// <summary>
    /// Bounds is worked out by hand and is right only because the scale is one and nothing is
    /// turned. Part defaults to 0, so two quads of one owner in a frame share their identity unless
    /// the caller sets it.
    /// </summary>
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

    /// <summary>A cache whose kept picture holds this frame.</summary>
    private static PictureCache After(params DrawCommand[] frame)
    {
        // One Plan is not enough: the first only meets the frame, the second paints it into the
        // kept picture. The caller's next Plan is then compared with this frame.
        var cache = new PictureCache();
        cache.Plan(frame, W, H);
        cache.Plan(frame, W, H);
        Assert.True(cache.UseCache);
        return cache;
    }

    /// <summary>
    /// Any overlap counts, so true shows only that the area is touched, while false shows that none
    /// of it is repainted.
    /// </summary>
    private static bool Repainted(PictureCache cache, Rectangle area) => cache.Repaint.Any(r => r.Intersects(area));

    [Fact]
    public void The_first_frames_draw_everything_and_an_unchanged_frame_paints_nothing()
    {
        var frame = new[] { Quad(Sky, 0, 0, W), Quad(Block, 100, 100) };
        var cache = new PictureCache();
        // all of it is new: drawn straight, then painted whole into the kept picture once it holds still
        cache.Plan(frame, W, H);
        Assert.False(cache.UseCache);
        cache.Plan(frame, W, H);
        Assert.True(cache.UseCache);
        Assert.Equal(new[] { new Rectangle(0, 0, W, H) }, cache.Repaint);
        for (int i = 0; i < 3; i++)
        {
            cache.Plan(frame, W, H);
            Assert.True(cache.UseCache);
            Assert.Empty(cache.Repaint);
            Assert.True(cache.IsKept(0) && cache.IsKept(1));
        }
        // a new size, or a lost picture, paints it whole again
        cache.Plan(frame, W + 10, H);
        Assert.Equal(new[] { new Rectangle(0, 0, W + 10, H) }, cache.Repaint);
        cache.Invalidate();
        cache.Plan(frame, W + 10, H);
        Assert.Single(cache.Repaint);
        // In a whole repaint even an unchanged quad has to be drawn again, so it does not count as
        // kept.
        Assert.False(cache.IsKept(1));
    }

    [Fact]
    public void A_moving_quad_repaints_where_it_was_and_where_it_is_and_nothing_else()
    {
        var cache = After(Quad(Sky, 0, 0, W), Quad(Block, 100, 100), Quad(Hero, 200, 200));
        // The block covers rows 100 to 139 before and 150 to 189 after, in columns 100 to 139. The
        // hero starts at column 200, which leaves room for a repaint rounded outwards.
        var moved = Quad(Block, 100, 150);
        cache.Plan(new[] { Quad(Sky, 0, 0, W), moved, Quad(Hero, 200, 200) }, W, H);
        Assert.True(cache.UseCache);
        Assert.True(Repainted(cache, new Rectangle(100, 100, 40, 40)));
        Assert.True(Repainted(cache, moved.Bounds));
        Assert.False(Repainted(cache, new Rectangle(200, 200, 40, 40)));
        // The sky lies under both repainted places and is still kept: here IsKept speaks of the
        // command being unchanged, not of its pixels being left alone.
        Assert.True(cache.IsKept(0) && !cache.IsKept(1) && cache.IsKept(2));
    }

    [Fact]
    public void The_kept_picture_is_brought_up_to_date_once_a_change_holds_still()
    {
        var sky = Quad(Sky, 0, 0, W);
        var cache = After(sky, Quad(Block, 100, 100));
        var moved = new[] { sky, Quad(Block, 100, 200) };
        // the frame it moves: painted over the copy, the kept picture left as it is
        cache.Plan(moved, W, H);
        Assert.True(cache.UseCache && !cache.Update);
        Assert.NotEmpty(cache.Repaint);
        // the next frame nothing moves, but the kept picture still shows the old place: it is brought up to date
        cache.Plan(moved, W, H);
        Assert.True(cache.UseCache && cache.Update);
        // This frame equals the one before, so comparing those two would find nothing; both places
        // turn up because the comparison is with what the kept picture holds.
        Assert.True(Repainted(cache, new Rectangle(100, 100, 40, 40)) && Repainted(cache, new Rectangle(100, 200, 40, 40)));
        cache.Plan(moved, W, H);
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
        var cache = After(Quad(Sky, 0, 0, W), a, b);
        // When a quad is gone, no command in the new frame mentions its place, so that rectangle
        // can only come from the remembered frame.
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
        // The probe covers 110 to 119 both ways: inside a and the spark, but outside b, which
        // starts at 120.
        Assert.True(Repainted(cache, new Rectangle(110, 110, 10, 10)));
        // Only the sky covers this corner, and it is the same in all five cases, so a repaint here
        // would mean the change had spread too far.
        Assert.False(Repainted(cache, new Rectangle(0, 0, 64, 64)));
    }

    [Fact]
    public void Particles_and_parts_drawn_twice_are_painted_every_frame()
    {
        // Both hero quads have the same owner and part. The first keeps that identity, and the
        // second cannot be matched between frames, so it is repainted although it never moves.
        var frame = new[] { Quad(Sky, 0, 0, W), Quad(Spark, 10, 10, vol: true), Quad(Hero, 150, 150), Quad(Hero, 250, 250) };
        var cache = After(frame);
        cache.Plan(frame, W, H);
        Assert.True(cache.IsKept(0) && cache.IsKept(2));
        Assert.False(cache.IsKept(1));
        Assert.False(cache.IsKept(3));
        Assert.True(Repainted(cache, new Rectangle(10, 10, 40, 40)));
        Assert.True(Repainted(cache, new Rectangle(250, 250, 40, 40)));
    }

    [Fact]
    public void Big_changes_are_drawn_straight_and_the_next_frame_paints_the_picture_whole()
    {
        var sky = Quad(Sky, 0, 0, W);
        // Moved by 10 both ways, the old and new squares together cover 2 × 90,000 − 290 × 290 =
        // 95,900 of 102,400 pixels, about 94%.
        var cache = After(sky, Quad(Block, 0, 0, 300));
        // most of the picture changed (a shaking camera): painting it in squares would cost more
        cache.Plan(new[] { sky, Quad(Block, 10, 10, 300) }, W, H);
        Assert.False(cache.UseCache);
        Assert.True(cache.ChangedShare > PictureCache.MaxRepaintShare);
        // the kept picture missed that frame
        cache.Plan(new[] { sky, Quad(Block, 10, 10, 300) }, W, H);
        Assert.True(cache.UseCache);
        Assert.Equal(new[] { new Rectangle(0, 0, W, H) }, cache.Repaint);
    }

    [Fact]
    public void Repainted_rectangles_cover_every_changed_pixel_without_overlapping()
    {
        // The fixed seed gives the same rectangles on each run, so a failure can be repeated.
        var rng = new Random(7);
        var before = new List<DrawCommand> { Quad(Sky, 0, 0, W) };
        var now = new List<DrawCommand> { Quad(Sky, 0, 0, W) };
        var changed = new List<Rectangle>();
        for (int i = 0; i < 12; i++)
        {
            var owner = new object();
            // Places start at -30 and may reach past the right and bottom edges, so quads cut by
            // the picture's edge are covered too.
            var was = Quad(owner, rng.Next(-30, W), rng.Next(-30, H), rng.Next(1, 40));
            var @is = Quad(owner, was.Bounds.X + rng.Next(-20, 20), was.Bounds.Y + rng.Next(-20, 20), was.Bounds.Width);
            before.Add(was);
            now.Add(@is);
            changed.Add(was.Bounds);
            changed.Add(@is.Bounds);
        }
        var cache = After(before.ToArray());
        cache.Plan(now.ToArray(), W, H);
        Assert.True(cache.UseCache);
        var picture = new Rectangle(0, 0, W, H);
        foreach (var m in changed)
        {
            // A quad wholly outside gives an empty rectangle here, and the loops below then ask
            // for nothing.
            var visible = Rectangle.Intersect(m, picture);
            for (int y = visible.Top; y < visible.Bottom; y++)
                for (int x = visible.Left; x < visible.Right; x++)
                    Assert.True(cache.Repaint.Any(r => r.Contains(x, y)), $"({x}, {y}) of {m} is not repainted");
        }
        var rects = cache.Repaint;
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(picture.Contains(rects[i]));
            // Each pair is tested once. Rectangles that only share an edge do not intersect, so
            // they may lie side by side.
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
        // The height runs from -1e30 to 3e30, right across the picture, so only x, which starts at
        // 1e30, keeps the quad off it. Such numbers do not fit an int and must not wrap round into
        // view.
        var far = DrawCommand.BoundsOf(new XnaVector2(1e30f, -1e30f), new Rectangle(0, 0, 4, 4), 0f, XnaVector2.Zero, new XnaVector2(1e30f, 1e30f), 1f, 1f);
        Assert.False(far.Intersects(new Rectangle(0, 0, W, H)));
    }
}
