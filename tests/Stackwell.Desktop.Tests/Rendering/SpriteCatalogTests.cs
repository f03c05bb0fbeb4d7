/*
 * Checks the sprite atlas from its catalog to the file kept on disk: that the game's sprites are
 * painted, that the high contrast looks form a texture of their own, and that kept textures come
 * back as they were written. AtlasBuilder.Build paints a catalog directly while SpriteAtlas.Paint
 * works with a start cache, so comparing their results shows whether the file lost anything. The
 * tests that write do so in a temporary folder with a fresh name and delete it at the end.
 */
using Stackwell.Desktop.Art;
using Stackwell.Desktop.Rendering;
using Stackwell.Game;

namespace Stackwell.Desktop.Tests.Rendering;

public class SpriteCatalogTests
{
    [Fact]
    public void Every_sprite_the_game_names_is_painted_at_its_size()
    {
        var list = ArtPainter.CatalogList(SpriteAtlas.PixelsPerUnit);
        using var atlas = AtlasBuilder.Build(list);
        Assert.Empty(atlas.Missing);
        // Rects has one key per name, hence Distinct. A band has a rectangle of its own beside its
        // sprite's, so it is left out of the count.
        Assert.Equal(Sprites.All.Select(s => s.Name).Distinct().Count(), atlas.Rects.Keys.Count(n => !n.EndsWith(AtlasBuilder.BandSuffix, StringComparison.Ordinal)));
        // world sprites at 96 px a unit, screen sprites in pixels
        Assert.Equal((96, 96), (atlas.Rects[Sprites.BlockHeavy.Name].Width, atlas.Rects[Sprites.BlockHeavy.Name].Height));
        Assert.Equal((48, 48), (atlas.Rects[Sprites.Coin.Name].Width, atlas.Rects[Sprites.Coin.Name].Height));
        Assert.Equal((320, 96), (atlas.Rects[Sprites.UiButton.Name].Width, atlas.Rects[Sprites.UiButton.Name].Height));
    }
}

public class SpriteAtlasSplitTests
{
    [Fact]
    public void The_high_contrast_sprites_are_a_texture_of_their_own_and_every_other_sprite_is_in_the_usual_one()
    {
        var usual = SpriteAtlas.Catalog(contrast: false).Select(s => s.Name).ToHashSet();
        var contrast = SpriteAtlas.Catalog(contrast: true).Select(s => s.Name).ToHashSet();
        Assert.Equal(Sprites.ContrastPairs.Select(p => p.Contrast.Name).ToHashSet(), contrast);
        // With the union checked below, this makes the catalogs a clean split: a name in both
        // fails here, and a name in neither fails there.
        Assert.Empty(usual.Intersect(contrast));
        Assert.Equal(Sprites.All.Select(s => s.Name).ToHashSet(), usual.Union(contrast).ToHashSet());
        // every base of a contrast sprite stays in the usual texture, the look drawn when the other cannot be made
        Assert.All(Sprites.ContrastPairs, p => Assert.Contains(p.Base.Name, usual));
    }

    [Fact]
    public void Each_texture_is_kept_in_the_cache_under_its_own_kind_and_read_back_whole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-split-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = Stackwell.Desktop.Host.StartCache.In(dir);
            // The folder is new, so this first call has nothing to read and must paint; the second
            // call, inside the block, can use the file it left.
            using (var usual = SpriteAtlas.Paint(cache, contrast: false))
            {
                Assert.DoesNotContain(usual.Rects.Keys, n => n.EndsWith(Sprites.ContrastSuffix, StringComparison.Ordinal));
                // read back from the cache, the sky is still a column and a band, with the band's first row
                using var kept = SpriteAtlas.Paint(cache, contrast: false);
                Assert.Equal(usual.Banded, kept.Banded);
                Assert.Contains(Sprites.BgSky.Name, kept.Banded.Keys);
            }
            SpriteAtlas.KeepContrast(cache);
            // Exactly one file of each kind shows that neither texture replaced the other and that
            // the second Paint added no file. The pattern relies on the contrast kind not starting
            // with the usual kind and a dash.
            Assert.Single(Directory.GetFiles(dir, AtlasFile.Kind + "-*.bin"));
            Assert.Single(Directory.GetFiles(dir, AtlasFile.ContrastKind + "-*.bin"));
            using var read = SpriteAtlas.Paint(cache, contrast: true);
            Assert.Empty(read.Missing);
            Assert.Equal(SpriteAtlas.Catalog(contrast: true).Count, read.Rects.Count);
            using var painted = AtlasBuilder.Build(SpriteAtlas.Catalog(contrast: true));
            // Comparing byte for byte works only while painting the same catalog twice gives the
            // same pixels.
            Assert.Equal(painted.GetRgbaBytes(), read.GetRgbaBytes());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(161)]  // below the column's last row
    [InlineData(159)]  // a band that does not fit under the column
    public void A_kept_sky_whose_band_is_out_of_place_is_painted_afresh(int top)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-band-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = Stackwell.Desktop.Host.StartCache.In(dir);
            (string, int, int)[] catalog = [("white", 4, 4), (Sprites.BgSky.Name, 90, 160)];
            var key = AtlasFile.Key(catalog);
            using (var painted = AtlasBuilder.Build(catalog))
            {
                // The painted band starts at row 80 or above, so none of the three values tried
                // can equal it and each one really changes the file.
                Assert.InRange(painted.Banded[Sprites.BgSky.Name], 0, 80);
                Assert.True(AtlasFile.Write(cache, key, painted));
                // Reading the file before it is damaged proves it was good, so the null below can
                // only come from the four bytes changed.
                using (var kept = AtlasFile.TryRead(cache, key)) Assert.Equal(painted.Banded, kept!.Banded);
                // the band's first row is the last number before the pixels
                string file = Assert.Single(Directory.GetFiles(dir, AtlasFile.Kind + "-*.bin"));
                // OpenWrite does not cut the file short, so everything but the overwritten number
                // stays as it was.
                using (var f = File.OpenWrite(file))
                {
                    // The pixels end the file at four bytes each; stepping back four more reaches
                    // the band's row. The cast keeps the product from overflowing an int.
                    f.Position = f.Length - (long)painted.Width * painted.Height * 4 - 4;
                    f.Write(BitConverter.GetBytes(top));
                }
            }
            // The key is the one the file was written with, so the refusal is about the band and
            // not about a different catalog.
            Assert.Null(AtlasFile.TryRead(cache, key));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
