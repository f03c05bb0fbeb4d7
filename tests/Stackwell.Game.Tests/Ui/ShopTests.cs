/*
 * Tests the shop: how the row snaps to an item, what a purchase changes and which items count as
 * owned at the start. ShopRig builds a shop in a small world from the items it is given, and a
 * test then centres an item, presses it with OnCick and confirms with BuyContent. Purchases go
 * into the static PlayerData and are saved, so owned items and coins are set up there before the
 * shop starts. The last test needs no shop and checks the list of goods itself.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class ShopTests
{
    /// <summary>
    /// With n items the centres lie at i / (n - 1), so five items are 0.25 apart.
    /// </summary>
    private static readonly float[] FiveCentres = { 0f, 0.25f, 0.5f, 0.75f, 1f };
    private static readonly int[] OneAndThree = { 1, 3 };
    private static readonly int[] ZeroAndFour = { 0, 4 };
    /// <summary>
    /// The expected state when the item with blocks 1 and 3 is the single purchase.
    /// </summary>
    private static readonly bool[] OneAndThreeBought = { false, true, false, true, false };

    /// <summary>A bare shop: a scrollbar, the two coin texts, the menus and the given items in a row.</summary>
    private sealed class ShopRig
    {
        public readonly GameFixture F = new();
        public readonly ShopManager Shop;

        public ShopRig(int coins, params ShopContent[] items) : this(null, coins, items)
        {
        }

        /// <param name="saved">sets the global player state the shop starts on</param>
        public ShopRig(Action? saved, int coins, params ShopContent[] items)
        {
            // Runs after the fixture has made its world but before the shop exists, so the
            // callback may create objects and the shop starts on the state it sets. The coins are
            // written afterwards and win over a balance set in the callback.
            saved?.Invoke();
            PlayerData.glCoins = coins;
            var w = F.World;
            for (int i = 0; i < items.Length; i++)
            {
                var obj = w.CreateObject("Item " + i);
                obj.Position = new Vector3(i * 2f, 0f, 0f);
                var button = obj.AddComponent<ButtonWidget>();
                // Items start out not pressable; the shop turns on the button of the one it
                // selects.
                button.Interactable = false;
                var pic = w.CreateObject("Picture", obj).AddComponent<SpriteRenderer>();
                pic.Sprite = Sprites.BlockDrone;
                var bar = w.CreateObject("PriceBar", obj);
                w.CreateObject("Price", bar).AddComponent<TextWidget>();
                obj.AddComponent<Animator>();
                // Prices follow the place in the row, 10, 20, 30 and so on, and replace a price
                // the caller has set.
                items[i].price = 10 * (i + 1);
                items[i].title = "Item " + i;
                items[i].description = "about item " + i;
                items[i].contentSprite = pic;
                items[i].selectedSprite = Sprites.BlockDrone;
                items[i].priceBar = bar;
                // Added last, when its fields are filled and the button and animator are already
                // on the object.
                obj.AddComponent(items[i]);
            }
            var ui = w.CreateObject("ShopUi");
            Shop = new ShopManager
            {
                shopContent = items,
                scrollbar = ui.AddComponent<ScrollbarWidget>(),
                coinsCountText = w.CreateObject("CoinsCount", ui).AddComponent<TextWidget>(),
                coinsText = w.CreateObject("Coins", ui).AddComponent<TextWidget>(),
                descriptionText = w.CreateObject("Description", ui).AddComponent<TextWidget>(),
                messageText = w.CreateObject("Message", ui).AddComponent<TextWidget>(),
                buyMenu = w.CreateObject("BuyMenu", ui),
                descriptionMenu = w.CreateObject("DescriptionMenu", ui),
            };
            // The windows start hidden, so a test that finds one open knows that the shop opened
            // it.
            Shop.buyMenu.SetActive(false);
            Shop.descriptionMenu.SetActive(false);
            Shop.messageText.Owner.SetActive(false);
            ui.AddComponent(Shop);
            // The save counter is static and keeps running across tests, so its value here is the
            // base that SaveCount subtracts.
            _savesBefore = SaveSystem.Saves;
            F.Frames(1);
        }

        private readonly int _savesBefore;

        public int SaveCount => SaveSystem.Saves - _savesBefore;

        public ShopContent Item(int i) => Shop.shopContent[i];

        /// <summary>Centres item i as a finger would, and lets the row settle.</summary>
        public void Centre(int i)
        {
            // Moves the scroll position only; the bar then closes 15 percent of the gap in a
            // frame, and after 40 frames less than 0.2 percent of it is left.
            Shop.scrollPos = Shop.pos[i];
            F.Frames(40);
        }
    }

    /// <summary>
    /// Item i holds the single block id i. The cast makes the array one of ShopContent, which the
    /// rig's constructor takes.
    /// </summary>
    private static ShopContent[] Blocks(int n) => Enumerable.Range(0, n).Select(i => (ShopContent)new ShopBlockContent { ids = new[] { i } }).ToArray();

    [Fact]
    public void Five_items_snap_to_the_interval_of_the_last_scroll_value_and_a_halfway_value_picks_none()
    {
        var rig = new ShopRig(0, Blocks(5));
        Assert.Equal(FiveCentres, rig.Shop.pos);
        Assert.Equal(0.25f, rig.Shop.distance);

        // The value 0.6 lies less than half an interval from 0.5, so item 2 is chosen. One frame
        // moves the bar by 15 percent of the gap, from 0.6 to 0.585.
        rig.Shop.scrollPos = 0.6f;
        rig.Shop.scrollbar!.Value = 0.6f;
        rig.F.Frames(1);
        Assert.Same(rig.Item(2), rig.Shop.selectedContent);
        Assert.Equal(0.6f + (0.5f - 0.6f) * 0.15f, rig.Shop.scrollbar.Value, 5);
        Assert.True(rig.Item(2).contentButton!.Interactable);
        rig.F.Frames(60);
        Assert.Equal(0.5f, rig.Shop.scrollbar.Value, 3);

        // exactly between two centres: no item is chosen and the bar stays put
        rig.Shop.scrollPos = 0.125f;
        rig.Shop.scrollbar.Value = 0.125f;
        // Item 2 stays selected from before, since nothing replaces it while the value lies
        // between items 0 and 1.
        rig.F.Frames(3);
        Assert.Same(rig.Item(2), rig.Shop.selectedContent);
        Assert.Equal(0.125f, rig.Shop.scrollbar.Value);
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_and_one_coin_short_says_why()
    {
        // The item in place 1 costs 20, exactly the balance, so a check for more than the price
        // would refuse it.
        var rig = new ShopRig(20, Blocks(3));
        rig.Centre(1);
        var item = rig.Item(1);

        // The press only opens the confirm window; coins and ownership change in BuyContent.
        item.OnCick();
        Assert.True(rig.Shop.buyMenu!.ActiveSelf);
        rig.Shop.BuyContent();
        Assert.Equal(0, PlayerData.glCoins);
        Assert.Equal("0", rig.Shop.coinsText!.Text);
        Assert.Equal("0", rig.Shop.coinsCountText!.Text);
        Assert.True(item.unLocked && PlayerData.glShopBlocks[1]);
        Assert.False(rig.Shop.buyMenu.ActiveSelf);
        Assert.False(item.priceBar!.ActiveSelf);
        Assert.Equal(1, item.animator!.TriggerCount("Bought"));
        // The whole purchase writes the player data once.
        Assert.Equal(1, rig.SaveCount);

        // bought: a press now describes it; the next item costs 30 with nothing left
        item.OnCick();
        Assert.True(rig.Shop.descriptionMenu!.ActiveSelf);
        Assert.Equal("ABOUT ITEM 1", rig.Shop.descriptionText!.Text);
        rig.Centre(2);
        // The shop keeps its own copy of the balance, so both are set together. At 29 coins
        // against a price of 30 the message must name the 1 that is missing.
        PlayerData.glCoins = rig.Shop.coins = 29;
        rig.Item(2).OnCick();
        Assert.False(rig.Shop.buyMenu.ActiveSelf);
        Assert.True(rig.Shop.messageText!.Owner.ActiveSelf);
        Assert.Contains("1 more", rig.Shop.messageText.Text);
        Assert.Equal(1, rig.F.World.Audio.PlaysOf(MenuSounds.Denied));
        // the confirm cannot be forced past the check either
        rig.Shop.BuyContent();
        Assert.Equal(29, rig.Shop.coins);
        Assert.False(rig.Item(2).unLocked);
    }

    [Fact]
    public void Block_items_set_every_id_and_count_as_bought_by_their_last_id()
    {
        // The final check compares the whole array, so blocks owned from elsewhere would spoil it.
        PlayerData.ResetToDefaults();
        var pair = new ShopBlockContent { ids = OneAndThree };
        var rig = new ShopRig(100, pair, new ShopBlockContent { ids = ZeroAndFour });
        rig.Centre(0);
        pair.OnCick();
        rig.Shop.BuyContent();
        Assert.Equal(OneAndThreeBought, PlayerData.glShopBlocks);

        // Only block 4 is set as owned. The item with ids 0 and 4 counts as bought through its
        // last id, while the item for block 0 stays on sale and shows that block 0 itself is not
        // owned.
        var again = new ShopRig(() => PlayerData.glShopBlocks[4] = true, 0, Blocks(1).Concat(new[] { new ShopBlockContent { ids = ZeroAndFour } }).ToArray());
        Assert.False(again.Item(0).unLocked);
        Assert.True(again.Item(1).unLocked);
        Assert.True(again.Item(1).animator!.Enabled);
    }

    /// <summary>
    /// Builds an item for one body tier and names the tier below it, which the refusal message asks
    /// the player to buy first.
    /// </summary>
    private static ShopCharacterContent Tier(ModifierType type, int tier, SceneObject? modifier = null) =>
        new() { modifierType = type, modifierID = tier, previousTierTitle = "tier " + (tier - 1), modifier = modifier };

    [Fact]
    public void Body_tiers_are_bought_in_order_and_never_lower_a_level()
    {
        // The items cost 10, 20 and 30 by their place, and 1000 coins cover them all. A refusal
        // here can only come from the order of the tiers.
        var rig = new ShopRig(1000, Tier(ModifierType.WeightModifier, 1), Tier(ModifierType.WeightModifier, 2), Tier(ModifierType.HeadModifier, 1));

        // the second tier first: refused, with the reason on screen
        rig.Centre(1);
        rig.Item(1).OnCick();
        Assert.False(rig.Shop.buyMenu!.ActiveSelf);
        Assert.Equal("Buy tier 1 first", rig.Shop.messageText!.Text);

        rig.Centre(0);
        rig.Item(0).OnCick();
        rig.Shop.BuyContent();
        rig.Centre(1);
        rig.Item(1).OnCick();
        rig.Shop.BuyContent();
        // Holds the highest tier bought, not a count per item: 1 after the first purchase and 2
        // after the second. The head level is kept separately and stays 0.
        Assert.Equal(2, PlayerData.glCharacterModifiers[(int)ModifierType.WeightModifier]);
        Assert.Equal(0, PlayerData.glCharacterModifiers[(int)ModifierType.HeadModifier]);
        Assert.Equal(1000 - 10 - 20, PlayerData.glCoins);
    }

    [Fact]
    public void At_the_next_start_owned_tiers_show_their_preview_with_the_animation_off_and_higher_tiers_stay_on_sale()
    {
        var owned = Tier(ModifierType.WeightModifier, 2);
        var higher = Tier(ModifierType.WeightModifier, 3);
        // The preview has to be created inside the callback, because the world it belongs to is
        // made by the rig. It starts inactive, so finding it active shows that the shop turned it
        // on.
        var rig = new ShopRig(() =>
        {
            PlayerData.glCharacterModifiers[(int)ModifierType.WeightModifier] = 2;
            owned.modifier = World.Current.CreateObject("Preview");
            owned.modifier.SetActive(false);
        }, 0, owned, higher);
        // The stored level is 2, so tier 2 counts as owned and tier 3 does not.
        Assert.True(owned.unLocked);
        Assert.True(owned.modifier!.ActiveSelf);
        Assert.False(owned.animator!.Enabled);
        Assert.False(higher.unLocked);
        Assert.True(higher.animator!.Enabled);
    }

    [Fact]
    public void Every_block_and_every_body_tier_is_on_sale_within_the_character_tiers()
    {
        var items = ShopItems.All;
        // The sorted ids must match 0 up to the block count exactly, so a block that is missing or
        // sold twice fails the test.
        Assert.Equal(Enumerable.Range(0, PlayerData.ShopBlockCount), items.SelectMany(i => i.Ids).Order());
        // Index 0 of a tier table is the state without a purchase, so the highest tier on sale is
        // the length less one. A table of four entries would sell tiers 1 to 3.
        var tiers = new Dictionary<ModifierType, int>
        {
            [ModifierType.HeadModifier] = CharacterContent.HeadTiers.Length - 1,
            [ModifierType.StrengthModifier] = CharacterContent.StrengthTiers.Length - 1,
            [ModifierType.HorizontalJumpModifier] = CharacterContent.HorizontalJumpTiers.Length - 1,
            [ModifierType.WeightModifier] = CharacterContent.WeightTiers.Length - 1,
            [ModifierType.DronModifier] = 1,
        };
        foreach (var (type, top) in tiers)
        {
            var sold = items.Where(i => i.Modifier == type).ToList();
            // Compared in list order without sorting, so the tiers must be listed from 1 upwards
            // with no gap. The price check below compares neighbours, and a type with one tier has
            // no pair and passes.
            Assert.Equal(Enumerable.Range(1, top), sold.Select(i => i.Tier));
            // each tier dearer than the one before
            Assert.True(sold.Zip(sold.Skip(1)).All(p => p.First.Price < p.Second.Price), type.ToString());
        }
    }
}
