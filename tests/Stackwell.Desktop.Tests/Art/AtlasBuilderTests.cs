/*
 * Checks the sprite atlas builder from packing to final bytes: sizes, padding, overlap, pixel
 * content, unknown names, rejected input and the sky that is stored as a column plus a band.
 * Several tests read one atlas, built lazily from the full catalogue and shared through a static
 * field; tests with special input build their own and dispose it. Expected pixels come from
 * painting the same sprite directly with ArtPainter and comparing the stored values exactly. One
 * further test writes PNG sheets for viewing, and only when an environment variable asks for them.
 */
using SkiaSharp;
using Stackwell.Desktop.Art;

namespace Stackwell.Desktop.Tests.Art;

public class AtlasBuilderTests
{
    /// <summary>
    /// Built on first use, then shared by the tests that read it. A test must not wrap
    /// Default.Value in a using statement: whichever test ran next would read a disposed atlas.
    /// </summary>
    private static readonly Lazy<PaintedAtlas> Default = new(() => AtlasBuilder.Build(ArtPainter.CatalogList()));

    /// <summary>
    /// Grows a sprite's rectangle by the padding on all four sides, giving the area it really takes
    /// up. When two such areas are disjoint, the sprites themselves are at least twice the padding
    /// apart.
    /// </summary>
    private static SKRectI Padded(SKRectI r) =>
        new(r.Left - AtlasBuilder.Padding, r.Top - AtlasBuilder.Padding, r.Right + AtlasBuilder.Padding, r.Bottom + AtlasBuilder.Padding);

    /// <summary>
    /// Expects rectangles that already include their padding. Right and bottom edges are exclusive,
    /// so rectangles that only touch pass: one spanning 0 to 10 and another starting at 10 share no
    /// pixel.
    /// </summary>
    private static void AssertDisjointAndInside(IReadOnlyList<SKRectI> padded, int width, int height)
    {
        var bounds = new SKRectI(0, 0, width, height);
        foreach (var r in padded) Assert.True(bounds.Contains(r), $"{r} leaves {width}x{height}");
        // Sweep by left edge so the check stays cheap for big lists.
        var byLeft = padded.OrderBy(r => r.Left).ToArray();
        // With the list sorted by left edge, the inner loop can stop at the first rectangle that
        // starts at or past the current right edge, since later ones start no further left. For
        // one spanning 0 to 10, neighbours starting at 3 and 9 are tested and one at 10 ends the
        // search.
        for (int i = 0; i < byLeft.Length; i++)
            for (int j = i + 1; j < byLeft.Length && byLeft[j].Left < byLeft[i].Right; j++)
                Assert.False(byLeft[i].IntersectsWith(byLeft[j]), $"{byLeft[i]} overlaps {byLeft[j]}");
    }

    [Fact]
    public void Default_atlas_packs_every_sprite_tightly_without_overlap()
    {
        var atlas = Default.Value;
        var list = ArtPainter.CatalogList();
        // An unknown name still gets a rectangle filled with a placeholder, so the counts and
        // sizes below could not reveal it; this list does.
        Assert.Empty(atlas.Missing);
        // A banded sprite can own a second rectangle under its name plus the suffix, and each one
        // adds to the expected total. A banded sprite that is a column alone adds nothing.
        int bands = atlas.Banded.Count(b => atlas.Rects.ContainsKey(b.Key + AtlasBuilder.BandSuffix));
        Assert.Equal(list.Count + bands, atlas.Rects.Count);
        foreach (var (name, w, h) in list)
        {
            // a sprite kept as a column and a band: the column has every row, the band the whole width
            if (atlas.Banded.ContainsKey(name)) Assert.Equal((1, h), (atlas.Rects[name].Width, atlas.Rects[name].Height));
            else Assert.Equal((w, h), (atlas.Rects[name].Width, atlas.Rects[name].Height));
            if (atlas.Rects.TryGetValue(name + AtlasBuilder.BandSuffix, out var band)) Assert.Equal(w, band.Width);
        }
        Assert.InRange(atlas.Width, 1, AtlasBuilder.MaxWidth);
        // A power of two has a single set bit, so masking it with the number below gives zero:
        // 1024 & 1023 is 0, while 1000 & 999 is not.
        Assert.Equal(0, atlas.Width & (atlas.Width - 1));
        Assert.Equal(0, atlas.Height % 16);
        long used = atlas.Rects.Values.Sum(r => (long)(r.Width + 2 * AtlasBuilder.Padding) * (r.Height + 2 * AtlasBuilder.Padding));
        // The integer form of "at least 60 percent used": a 1000 by 1000 atlas needs 600,000
        // pixels covered by padded sprites. The cast makes the product 64 bits wide, whatever the
        // atlas size.
        Assert.True(used * 10 >= (long)atlas.Width * atlas.Height * 6, $"atlas {atlas.Width}x{atlas.Height} is mostly empty");
        // Pixels.Of reads four bytes per pixel in the order red, green, blue, alpha, so the pixel
        // comparisons in this class depend on this format.
        Assert.Equal(SKColorType.Rgba8888, atlas.Bitmap.ColorType);
        Assert.Equal(SKAlphaType.Premul, atlas.Bitmap.AlphaType);
        AssertDisjointAndInside(atlas.Rects.Values.Select(r => Padded(r.Sk())).ToList(), atlas.Width, atlas.Height);
    }

    [Theory]
    [InlineData(300, 64, 64, 0u)]
    [InlineData(40, 3000, 3000, 0u)] // far more area than one row of the widest texture holds
    [InlineData(5, 4092, 10, 0u)]    // exactly as wide as the atlas allows with padding
    [InlineData(1, 1, 1, 0u)]
    [InlineData(400, 700, 500, 7u)]  // random mix of tall, wide and tiny sprites
    [InlineData(400, 40, 900, 8u)]
    public void Packing_never_overlaps_and_respects_the_width_cap(int count, int maxW, int maxH, uint seed)
    {
        var rng = new ArtRng(seed);
        // Seed 0 marks the rows where each sprite has the full size. Other seeds draw each side as
        // 1 plus a truncated fraction of the maximum, so that no side becomes 0: a draw of 0.5
        // with a maximum of 700 gives 351.
        var sprites = Enumerable.Range(0, count).Select(i => seed == 0
            ? ($"s{i}", maxW, maxH)
            : ($"s{i}", 1 + (int)(rng.Next() * maxW), 1 + (int)(rng.Next() * maxH))).ToList();
        var (aw, ah, slots) = AtlasBuilder.Pack(sprites);
        Assert.InRange(aw, 1, AtlasBuilder.MaxWidth);
        // Slots are matched to sprites by index, so Pack has to return them in input order,
        // however it places them. A slot is the corner of the sprite itself, and the padding is
        // added around it here.
        var padded = sprites.Select((s, i) => Padded(new SKRectI(slots[i].X, slots[i].Y, slots[i].X + s.Item2, slots[i].Y + s.Item3))).ToList();
        AssertDisjointAndInside(padded, aw, ah);
    }

    [Fact]
    public void Sprite_pixels_match_a_direct_paint_and_the_padding_repeats_the_edges()
    {
        var atlas = Default.Value;
        var pixels = Pixels.Of(atlas.Bitmap, new SKRectI(0, 0, atlas.Width, atlas.Height));
        SKColor At(int x, int y) => pixels[y * atlas.Width + x];
        foreach (var name in new[] { "block_plain_3", "crane_cable", "ui_panel", "bg_hills_far" })
        {
            var r = atlas.Rects[name];
            // Paints at the size found in the atlas, so the names listed here must be stored
            // whole. A sprite split into column and band would be painted one pixel wide instead.
            Assert.Equal(Pixels.Paint(name, r.Width, r.Height), Pixels.Of(atlas.Bitmap, r));
            // Each d is one step further out into the padding, which must repeat the nearest edge
            // pixel all the way. Texture filtering that samples just outside a sprite then still
            // picks up the sprite's own colour.
            for (int d = 1; d <= AtlasBuilder.Padding; d++)
            {
                for (int x = r.Left; x < r.Right; x++)
                {
                    Assert.Equal(At(x, r.Top), At(x, r.Top - d));
                    // Bottom is exclusive: the sprite's last row is Bottom - 1, and d = 1 reaches
                    // the first padding row below it. The right side works the same way.
                    Assert.Equal(At(x, r.Bottom - 1), At(x, r.Bottom - 1 + d));
                }
                for (int y = r.Top; y < r.Bottom; y++)
                {
                    Assert.Equal(At(r.Left, y), At(r.Left - d, y));
                    Assert.Equal(At(r.Right - 1, y), At(r.Right - 1 + d, y));
                }
                // The corners of the padding lie outside both loops above; along these diagonals
                // they must repeat the sprite's own corner pixel.
                Assert.Equal(At(r.Left, r.Top), At(r.Left - d, r.Top - d));
                Assert.Equal(At(r.Right - 1, r.Bottom - 1), At(r.Right - 1 + d, r.Bottom - 1 + d));
            }
        }
    }

    [Fact]
    public void Unknown_names_are_reported_missing_and_still_get_a_placeholder()
    {
        using var atlas = AtlasBuilder.Build([("block_plain_0", 32, 32), ("zz_unknown", 16, 16), ("aa_unknown", 8, 8)]);
        // The unknown names went in as zz before aa, so this also pins that Missing comes back in
        // name order and not in input order.
        Assert.Equal(["aa_unknown", "zz_unknown"], atlas.Missing);
        // The placeholder is recognised by opaque magenta. At full alpha the premultiplied value
        // equals the plain colour, so it can be compared as stored.
        Assert.Contains(Pixels.Of(atlas.Bitmap, atlas.Rects["zz_unknown"]), p => p == new SKColor(255, 0, 255));
    }

    [Fact]
    public void Rgba_bytes_are_tight_premultiplied_and_identical_across_builds()
    {
        var bytes = Default.Value.GetRgbaBytes();
        // Four bytes per pixel with no gap between rows; the offset computed for the white sprite
        // below relies on this.
        Assert.Equal(Default.Value.Width * Default.Value.Height * 4, bytes.Length);
        // A premultiplied channel is already scaled by alpha and so cannot exceed it: 128, 128,
        // 128, 128 is half-transparent white, while 255, 255, 255, 128 would fail.
        for (int i = 0; i < bytes.Length; i += 4)
            if (bytes[i] > bytes[i + 3] || bytes[i + 1] > bytes[i + 3] || bytes[i + 2] > bytes[i + 3])
                Assert.Fail($"pixel {i / 4} is not premultiplied");

        var white = Default.Value.Rects["white"];
        int at = (white.Top * Default.Value.Width + white.Left) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, bytes[at..(at + 4)]);

        // An independent second build must give the same bytes, which would fail if a painter used
        // an unseeded random source or kept state between runs.
        using var again = AtlasBuilder.Build(ArtPainter.CatalogList());
        Assert.True(bytes.AsSpan().SequenceEqual(again.GetRgbaBytes()), "painting is not deterministic");
    }

    /// <summary>
    /// Zero and negative sides are refused, and so is a width of 4093, one more than the 4092 that
    /// the packing test uses as the widest sprite that fits.
    /// </summary>
    [Theory]
    [InlineData("a", 0, 5)]
    [InlineData("a", 5, -1)]
    [InlineData("a", 4093, 5)]
    public void Bad_sizes_are_rejected(string name, int w, int h) =>
        Assert.Throws<ArgumentException>(() => AtlasBuilder.Build([(name, w, h)]));

    /// <summary>
    /// Rectangles are looked up by name, so two entries cannot share one. The sizes differ here to
    /// show that the name alone decides.
    /// </summary>
    [Fact]
    public void Duplicate_names_are_rejected() =>
        Assert.Throws<ArgumentException>(() => AtlasBuilder.Build([("white", 4, 4), ("white", 8, 8)]));

    /// <summary>
    /// Writes the atlas, a zoomed sheet of the small sprites and a tiling check as PNGs for eyeballing;
    /// only when STACKWELL_DUMP_ATLAS is set.
    /// </summary>
    [Fact]
    public void Dump_atlas_png_when_asked()
    {
        // Without the variable the test returns at once and counts as passed, with no file
        // written.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("STACKWELL_DUMP_ATLAS"))) return;
        var atlas = Default.Value;
        string dir = Path.GetTempPath();
        Save(Path.Combine(dir, "stackwell-atlas.png"), atlas.Width, atlas.Height, c => c.DrawBitmap(atlas.Bitmap, 0, 0));

        var small = atlas.Rects.Where(kv => !kv.Key.StartsWith("bg_", StringComparison.Ordinal)).OrderBy(kv => kv.Key).ToList();
        const int cell = 160, cols = 10;
        // Adding cols - 1 before the integer division rounds the number of rows up: 41 sprites
        // give 50 / 10 = 5 rows, 40 give 49 / 10 = 4.
        Save(Path.Combine(dir, "stackwell-sprites.png"), cols * cell, (small.Count + cols - 1) / cols * cell, c =>
        {
            for (int i = 0; i < small.Count; i++)
            {
                var r = small[i].Value;
                // Fits the longer side into the cell less 8 pixels, but never enlarges more than
                // four times: a 32 pixel sprite is drawn at 128, a 304 pixel one is halved to 152.
                float k = Math.Min(4f, (cell - 8f) / Math.Max(r.Width, r.Height));
                float x = i % cols * cell + (cell - r.Width * k) / 2, y = i / cols * cell + (cell - r.Height * k) / 2;
                c.DrawBitmap(atlas.Bitmap, r.Sk(), new SKRect(x, y, x + r.Width * k, y + r.Height * k));
            }
        });

        // Tiles repeated 3x3 (or in a strip) show seams at a glance.
        Save(Path.Combine(dir, "stackwell-tiles.png"), 1400, 720, c =>
        {
            float x = 8, y = 8;
            foreach (var (name, nx, ny) in new[] { ("well_wall", 3, 3), ("well_floor", 3, 1), ("well_back", 3, 3), ("belt", 3, 1), ("crane_rail", 3, 1), ("crane_cable", 1, 4), ("bg_hills_far", 2, 1), ("bg_hills_near", 2, 1) })
            {
                var r = atlas.Rects[name];
                float k = name.StartsWith("bg_", StringComparison.Ordinal) ? 0.4f : 1f;
                // Moves to the second row when the strip would cross the sheet's width. The new y
                // is fixed, so a list long enough to wrap twice would draw over that row.
                if (x + nx * r.Width * k > 1400) { x = 8; y = 320; }
                for (int i = 0; i < nx; i++)
                    for (int j = 0; j < ny; j++)
                        c.DrawBitmap(atlas.Bitmap, r.Sk(), SKRect.Create(x + i * r.Width * k, y + j * r.Height * k, r.Width * k, r.Height * k));
                x += nx * r.Width * k + 16;
            }
        });
    }

    private static void Save(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var view = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(view))
        {
            // A mid-grey checker keeps white and translucent sprites visible.
            using var a = new SKPaint { Color = new SKColor(120, 120, 130) };
            using var b = new SKPaint { Color = new SKColor(100, 100, 110) };
            for (int y = 0; y < h; y += 16)
                for (int x = 0; x < w; x += 16)
                    canvas.DrawRect(x, y, 16, 16, ((x + y) / 16) % 2 == 0 ? a : b);
            draw(canvas);
        }
        // The canvas is disposed at the end of the block above, before the bitmap is encoded, so
        // the drawing is complete by now.
        using var data = view.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    [Fact]
    public void A_sky_kept_as_a_column_and_a_band_puts_back_together_into_the_sky_painted_whole()
    {
        var atlas = Default.Value;
        var (name, w, h) = ArtPainter.CatalogList().Single(s => s.Name == Stackwell.Game.Sprites.BgSky.Name);
        // Banded gives the row of the whole picture at which the band starts. Rows outside the
        // band have one colour across, so a column one pixel wide is enough to hold them.
        int top = atlas.Banded[name];
        var column = atlas.Rects[name];
        var band = atlas.Rects[name + AtlasBuilder.BandSuffix];
        // the sun's rows alone, a small share of the picture
        Assert.InRange(band.Height, 1, h / 3);
        var pixels = atlas.GetRgbaBytes();
        // Reads a pixel's four bytes as one number, so a single comparison covers the four
        // channels. The expected side is read the same way, which makes the machine's byte order
        // irrelevant.
        uint At(int x, int y) => BitConverter.ToUInt32(pixels, (y * atlas.Width + x) * 4);

        using var whole = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(whole)) ArtPainter.Paint(name, canvas, w, h);
        var expected = whole.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows within the band come from the band, shifted by top; elsewhere one column
                // pixel stands for the whole row. With top 40 and a band 20 high, row 45 reads
                // band row 5 and row 60 reads the column again.
                bool inBand = y >= top && y < top + band.Height;
                uint got = inBand ? At(band.Left + x, band.Top + y - top) : At(column.Left, column.Top + y);
                uint want = BitConverter.ToUInt32(expected.Slice((y * whole.RowBytes) + x * 4, 4));
                if (got != want) Assert.Fail($"({x}, {y}) is {got:X8}, painted whole {want:X8}");
            }

        // the high-contrast sky has no sun: every row is one colour, and it is a column alone
        using var contrast = AtlasBuilder.Build([(name + Stackwell.Game.Sprites.ContrastSuffix, w, h)]);
        // A band start of h, one past the last row, means that there is no band: the column
        // supplies the whole picture and no suffixed rectangle exists.
        Assert.Equal(h, contrast.Banded[name + Stackwell.Game.Sprites.ContrastSuffix]);
        Assert.Single(contrast.Rects);
    }
}
