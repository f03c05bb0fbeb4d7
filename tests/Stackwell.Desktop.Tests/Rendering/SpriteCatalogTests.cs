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
