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
        Assert.Equal(Sprites.All.Select(s => s.Name).Distinct().Count(), atlas.Rects.Count);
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
            using (var usual = SpriteAtlas.Paint(cache, contrast: false)) Assert.DoesNotContain(usual.Rects.Keys, n => n.EndsWith(Sprites.ContrastSuffix, StringComparison.Ordinal));
            SpriteAtlas.KeepContrast(cache);
            Assert.Single(Directory.GetFiles(dir, AtlasFile.Kind + "-*.bin"));
            Assert.Single(Directory.GetFiles(dir, AtlasFile.ContrastKind + "-*.bin"));
            using var read = SpriteAtlas.Paint(cache, contrast: true);
            Assert.Empty(read.Missing);
            Assert.Equal(SpriteAtlas.Catalog(contrast: true).Count, read.Rects.Count);
            using var painted = AtlasBuilder.Build(SpriteAtlas.Catalog(contrast: true));
            Assert.Equal(painted.GetRgbaBytes(), read.GetRgbaBytes());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
