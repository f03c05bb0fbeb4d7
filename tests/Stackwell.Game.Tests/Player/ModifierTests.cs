/*
 * Checks how stored modifier levels turn into a character's values and looks. Levels are written
 * to PlayerData before the character is spawned, one frame is run so that they take effect, and
 * then the values, part sprites and released drones are read. The last test applies a single
 * BodyModifier to bare renderers, without a character.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class ModifierTests
{
    /// <summary>
    /// Its setup action does nothing, so a released drone can be found by type and position without
    /// further content.
    /// </summary>
    private static readonly Template<Dron> TestDrone = new("TestDrone", _ => { });

    /// <summary>
    /// Looks a part up by its path under the character; a wrong name fails the test with a null
    /// reference.
    /// </summary>
    private static SpriteRenderer Part(Player p, string name) => p.Owner.Find("Body/Rig/" + name)!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// The drone template is set before any frame runs, because the drone is released during the
    /// first frame.
    /// </summary>
    private static Player Spawn(GameFixture f, int x, int y)
    {
        var p = f.AddCharacter(x, y);
        p.modifierContainer!.dronPrefab = TestDrone;
        return p;
    }

    [Theory]
    // head, strength, drone, horizontal jump, weight levels -> values and look index of each part
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 1f, 1f, 0f, 1f, new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 3, 3, 0, 3, 2 }, 3f, 4f, 3f, 0.6f, new[] { 3, 3, 3, 2 })]
    [InlineData(new[] { 1, 2, 0, 1, 1 }, 1.5f, 3f, 1f, 0.9f, new[] { 1, 2, 1, 1 })]
    [InlineData(new[] { 9, -1, 0, 7, 5 }, 3f, 1f, 3f, 0.6f, new[] { 3, 0, 3, 2 })]
    public void Stored_levels_pick_the_tier_value_and_dress_its_parts(int[] levels, float head, float strength, float jump, float weight, int[] looks)
    {
        // Levels outside the table are clamped to its ends: 9 for the head gives tier 3, -1 for
        // strength tier 0, and 5 for weight tier 2, the last of its three.
        var f = new GameFixture();
        f.AddGameManager();
        levels.CopyTo(PlayerData.glCharacterModifiers, 0);
        var p = Spawn(f, 3, 0);
        f.Frames(1);

        Assert.Equal((head, strength, jump, weight), (p.HeadValue, p.StrengthValue, p.HorizontalJumpValue, p.WeightValue));
        Assert.Same(Sprites.CharHead[looks[0]], Part(p, "Head").Sprite);
        Assert.Same(Sprites.CharArm[looks[1]], Part(p, "ArmBack").Sprite);
        // Arms and legs come in pairs, and one level must dress both the back and the front part.
        Assert.Same(Sprites.CharArm[looks[1]], Part(p, "ArmFront").Sprite);
        Assert.Same(Sprites.CharLeg[looks[2]], Part(p, "LegBack").Sprite);
        Assert.Same(Sprites.CharLeg[looks[2]], Part(p, "LegFront").Sprite);
        Assert.Same(Sprites.CharBody[looks[3]], Part(p, "Torso").Sprite);
        Assert.Empty(f.World.FindAll<Dron>());
    }

    [Fact]
    public void With_the_drone_owned_every_character_releases_one_drone_where_it_stands()
    {
        var f = new GameFixture();
        f.AddGameManager();
        PlayerData.glCharacterModifiers[(int)ModifierType.DronModifier] = 1;
        Spawn(f, 1, 0);
        Spawn(f, 5, 2);
        f.Frames(1);

        var drones = f.World.FindAll<Dron>().Select(d => d.Owner.Position).ToList();
        // The list is compared in order, one drone per character at its own cell, the first
        // spawned first.
        Assert.Equal(new[] { new Vector3(1f, 0f, 0f), new Vector3(5f, 2f, 0f) }, drones);
    }

    [Fact]
    public void The_drone_type_has_no_tier_and_changes_no_look()
    {
        var f = new GameFixture();
        f.AddGameManager();
        PlayerData.glCharacterModifiers[(int)ModifierType.DronModifier] = 1;
        var p = Spawn(f, 3, 0);
        f.Frames(1);
        var head = Part(p, "Head");
        // The coin serves as a marker: had the call dressed the head, the sprite would no longer
        // be the coin.
        head.Sprite = Sprites.Coin;

        var tier = p.modifierContainer!.GetBodyModifier(ModifierType.DronModifier, false);

        Assert.Equal(0f, tier.Value);
        Assert.Empty(tier.CharacterPart);
        Assert.Same(Sprites.Coin, head.Sprite);
    }

    [Fact]
    public void A_tier_sets_exactly_its_parts_in_order()
    {
        var f = new GameFixture();
        var parts = Enumerable.Range(0, 4).Select(i => f.World.CreateObject($"part{i}").AddComponent<SpriteRenderer>()).ToArray();
        // Only the first three renderers are handed over. The fourth must keep its null sprite,
        // which shows that nothing beyond the list is touched, and three different sprites reveal
        // a wrong order.
        var tier = new BodyModifier(2f, parts[..3], new[] { Sprites.CharHead[1], Sprites.CharArm[2], Sprites.CharLeg[3] });

        tier.AdModifier();

        Assert.Equal(new Sprite?[] { Sprites.CharHead[1], Sprites.CharArm[2], Sprites.CharLeg[3], null }, parts.Select(r => r.Sprite));
    }
}
