/*
 * Builds the shop in code from ShopItems.All: a row of items in the world, a character that
 * previews body upgrades, and the widgets and popups laid over them. Build is the entry point; it
 * makes the character first because Item, through Preview, hangs each upgrade's look on that
 * character's parts. One ShopManager is passed to the helpers, which wire clicks to it and fill in
 * its popup fields, and it joins the ui object, disabled, once everything is in place. Its Enabled
 * flag separates an open shop from one merely in view: item clicks and LeaveShop do nothing while
 * it is off.
 */
using System.Numerics;
using System.Text;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The shop of the menu scene: the row of items on the counter, the shop's character, and the shop screen with its menus.</summary>
public static class ShopScene
{
    /// <summary>
    /// Starting tint of each item's picture: a dark blue at full alpha, so a locked item still
    /// shows as a shape.
    /// </summary>
    public static readonly Rgba LockedTint = new(0.16f, 0.18f, 0.26f, 1f);
    /// <summary>
    /// World height of the items' centres. Build also converts it to screen pixels for the arrows
    /// and the drag band, so they follow when it changes.
    /// </summary>
    public const float RowY = 0.55f;
    /// <summary>
    /// World distance between neighbouring items. Their click areas are 1.7 wide, which leaves a
    /// gap of 0.2; a spacing under 1.7 would make neighbours overlap.
    /// </summary>
    public const float Spacing = 1.9f;

    /// <summary>A pop and a wiggle when an item is bought.</summary>
    public static readonly AnimatorController BoughtAnimation = new()
    {
        Triggers =
        {
            ["Bought"] = new AnimationClip("Bought", 0.6f)
            {
                Tracks =
                {
                    new Track("Picture", AnimatedProperty.Scale, new AnimationCurve(true, (0f, 1f), (0.12f, 1.35f), (0.3f, 0.9f), (0.45f, 1.08f), (0.6f, 1f))),
                    new Track("Picture", AnimatedProperty.Rotation, new AnimationCurve(true, (0f, 0f), (0.1f, -12f), (0.22f, 10f), (0.34f, -6f), (0.46f, 3f), (0.6f, 0f))),
                },
            },
        },
    };

    public static ShopManager Build(World world, SceneObject ui, MenuManager menu, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        // Created detached because the item handlers and popups need the reference now; it is
        // added to an object at the end, with its fields filled.
        var shop = new ShopManager();
        // Has to come before the loop: Preview looks up these parts by name for each body item.
        var puppet = ShopCharacter(world);
        var row = world.CreateObject("ShopRow");
        var content = world.CreateObject("Content", ui);
        // Filled in step with the objects list, so one index means the same item to the manager,
        // to the scroller and in ShopItems.All.
        var items = new List<ShopContent>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < ShopItems.All.Count; i++)
        {
            var (item, obj) = Item(world, row, ShopItems.All[i], puppet, i, shop);
            items.Add(item);
            objects.Add(obj);
        }
        shop.shopContent = items.ToArray();

        // the screen over the zoomed view
        UiKit.Text(ui, "Title", "SHOP", ScreenRect.Centered(w / 2f, h - 75f, 300f, 80f), 60f, MenuScene.UiOrder);
        // Shared by the Back button and the focus group, so both ways out run the same closing
        // steps.
        void Back() => LeaveShop(menu, shop);
        var back = UiKit.Button(ui, "Back", "Back", ScreenRect.Centered(105f, h - 75f, 170f, 80f), UiKit.ButtonGrey, MenuScene.UiOrder, Back, click, 38f);
        UiKit.Image(ui, "CoinIcon", Sprites.UiCoin, ScreenRect.Centered(w - 170f, h - 75f, 48f, 48f), Rgba.White, MenuScene.UiOrder);
        shop.coinsCountText = UiKit.Text(ui, "Coins", "0", new ScreenRect(w - 140f, h - 105f, 130f, 60f), 44f, MenuScene.UiOrder, TextAlign.Left);
        // Converts the row's world height to pixels, taking the view as 2 * ShopZoom units tall
        // and centred on y = 0. With h = 1000 and a zoom of 5, one unit is 100 pixels and the row
        // lies at 500 + 55 = 555.
        float rowScreenY = h / 2f + RowY * h / (2f * MenuManager.ShopZoom);
        var left = UiKit.IconButton(ui, "Previous", Sprites.UiBtnLeft, ScreenRect.Centered(62f, rowScreenY, 96f, 96f), MenuScene.UiOrder, () => shop.Step(-1), click);
        var right = UiKit.IconButton(ui, "Next", Sprites.UiBtnRight, ScreenRect.Centered(w - 62f, rowScreenY, 96f, 96f), MenuScene.UiOrder, () => shop.Step(1), click);
        UiKit.Text(ui, "Hint", "Arrows browse   Enter buys   Esc goes back", ScreenRect.Centered(w / 2f, 105f, 700f, 40f), 24f, MenuScene.UiOrder);

        var barObj = world.CreateObject("Scrollbar", ui);
        var bar = barObj.AddComponent<ScrollbarWidget>();
        bar.Rect = ScreenRect.Centered(w / 2f, 52f, 520f, 18f);
        // The handle covers one item's share of the track. The stock has 4 block items, 11 body
        // tiers and the drone, so it is 1/16 of 520 pixels, or 32.5.
        bar.HandleSize = 1f / items.Count;
        bar.Order = MenuScene.UiOrder;
        bar.RaycastTarget = false;
        barObj.AddComponent<WidgetFollow>();
        shop.scrollbar = bar;

        var message = UiKit.Text(ui, "Message", "", ScreenRect.Centered(w / 2f, h - 175f, 700f, 60f), 34f, MessageOrder);
        message.Color = Rgba.Hex(0xFFD166);
        // The whole object is switched off, not just left blank, so showing a message means
        // activating its owner as well as setting its text.
        message.Owner.SetActive(false);
        shop.messageText = message;

        BuyMenu(world, ui, shop, click);
        DescriptionMenu(world, ui, shop, click);

        var sound = ui.AddComponent<AudioSource>();
        sound.Clip = "purchase";
        shop.purchaseSound = sound;

        var scroll = ui.AddComponent<ShopScroll>();
        scroll.shop = shop;
        scroll.scrollbar = bar;
        scroll.content = content;
        scroll.items = objects.ToArray();
        // Has to agree with Item, which puts item 0 at x = 3 and RowY and steps by Spacing; a
        // change in one place alone would put the scroller out of step with the row.
        scroll.rowCentre = new Vector2(3f, RowY);
        scroll.spacing = Spacing;
        // Together with dragTop this gives a band 520 pixels tall, centred on the row.
        scroll.dragBottom = rowScreenY - 260f;
        scroll.dragTop = rowScreenY + 260f;

        // Items come first, in row order, and Back last, so a focus index below the item count is
        // also an index into the row.
        var focusItems = new List<Widget>();
        foreach (var item in items) focusItems.Add(item.contentButton!);
        focusItems.Add(back);
        var focus = UiKit.Focus(ui, Back, focusItems.ToArray());
        focus.onHorizontal = shop.Step;
        // Off while the shop is closed, so that its keys do not act behind the menu; LeaveShop
        // turns it off again on the way out.
        focus.Enabled = false;

        // Disabled before it is attached, so the shop starts out closed. Attaching it to ui also
        // lets LeaveShop find the focus group with GetComponent.
        shop.Enabled = false;
        ui.AddComponent(shop);
        return shop;
    }

    private const int MessageOrder = MenuScene.MessageOrder;

    private static void LeaveShop(MenuManager menu, ShopManager shop)
    {
        // A closed shop has nothing to leave, so a stray call cannot trigger ToMenu. Otherwise
        // both popups are closed and the focus is turned off before the menu takes over, so
        // nothing stays open for the next visit.
        if (!shop.Enabled) return;
        shop.CloseBuyMenu();
        shop.CloseDescriptionMenu();
        if (shop.GetComponent<FocusGroup>() is { } focus) focus.Enabled = false;
        menu.ToMenu();
    }

    /// <summary>
    /// Builds one item's objects and picks its behaviour from the data: an item with a Modifier
    /// becomes a ShopCharacterContent with a preview on the puppet, any other a ShopBlockContent
    /// that carries block ids.
    /// </summary>
    private static (ShopContent, SceneObject) Item(World world, SceneObject row, ShopItem data, Dictionary<string, SceneObject> puppet, int index, ShopManager shop)
    {
        var obj = world.CreateObject("Item " + data.Title, row);
        // Item 0 stands at x = 3 and item 2 at 3 + 2 * 1.9 = 6.8.
        obj.Position = new Vector3(3f + index * Spacing, RowY, 0f);

        var pedestal = world.CreateObject("Pedestal", obj);
        pedestal.LocalPosition = new Vector3(0f, -0.62f, 0f);
        var ped = pedestal.AddComponent<SpriteRenderer>();
        ped.Sprite = Sprites.ShopPedestal;
        ped.SortingOrder = 9;

        // BoughtAnimation's tracks address this child by the name "Picture", so the two names have
        // to change together.
        var pictureObj = world.CreateObject("Picture", obj);
        var picture = pictureObj.AddComponent<SpriteRenderer>();
        picture.Sprite = data.Picture;
        picture.SortingOrder = 12;
        picture.Color = LockedTint;
        // Block pictures get a fixed scale: 1.05 for a one-cell block, 0.62 for the two-cell
        // battery and radio, which comes out 1.24 wide. Body parts differ in size, so their longer
        // side is brought to 1.1: a head 0.6 wide gets about 1.83, an arm 0.32 tall about 3.44.
        float scale = data.Modifier is null ? (data.Picture.Width > 1.5f ? 0.62f : 1.05f) : 1.1f / MathF.Max(data.Picture.Width, data.Picture.Height);
        pictureObj.LocalScale = new Vector3(scale, scale, 1f);

        var barObj = world.CreateObject("PriceBar", obj);
        barObj.LocalPosition = new Vector3(0f, -1.02f, 0f);
        var coinObj = world.CreateObject("Coin", barObj);
        coinObj.LocalPosition = new Vector3(-0.36f, 0f, 0f);
        coinObj.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var coin = coinObj.AddComponent<SpriteRenderer>();
        coin.Sprite = Sprites.Coin;
        coin.SortingOrder = 12;
        var lockObj = world.CreateObject("Lock", barObj);
        lockObj.LocalPosition = new Vector3(0.42f, 1.3f, 0f);
        var padlock = lockObj.AddComponent<SpriteRenderer>();
        padlock.Sprite = Sprites.ShopLock;
        padlock.SortingOrder = 13;
        var priceObj = world.CreateObject("Price", barObj);
        priceObj.LocalPosition = new Vector3(0.12f, 0f, 0f);
        var price = priceObj.AddComponent<TextWidget>();
        price.Order = MenuScene.UiOrder - 5;
        price.Align = TextAlign.Center;
        price.Color = Rgba.Hex(0xFFD166);
        var priceAnchor = priceObj.AddComponent<WorldAnchor>();
        priceAnchor.worldSize = new Vector2(0.8f, 0.34f);
        priceAnchor.worldFont = 0.27f;

        var titleObj = world.CreateObject("Title", obj);
        titleObj.LocalPosition = new Vector3(0f, 0.78f, 0f);
        var title = titleObj.AddComponent<TextWidget>();
        title.Text = data.Title;
        title.Order = MenuScene.UiOrder - 5;
        var titleAnchor = titleObj.AddComponent<WorldAnchor>();
        titleAnchor.worldSize = new Vector2(1.8f, 0.3f);
        titleAnchor.worldFont = 0.2f;
        titleAnchor.minFont = 20f;

        var button = obj.AddComponent<ButtonWidget>();
        // The button is see-through and serves as the click area over the whole item. It starts
        // non-interactable.
        button.Color = Rgba.Clear;
        button.Interactable = false;
        button.Order = MenuScene.UiOrder - 4;
        var buttonAnchor = obj.AddComponent<WorldAnchor>();
        buttonAnchor.worldSize = new Vector2(1.7f, 2.3f);
        obj.AddComponent<Animator>().Controller = BoughtAnimation;

        ShopContent item;
        if (data.Modifier is { } type)
        {
            // For tier 1 the lookup of tier 0 finds no item and gives an empty title; for
            // "Strength II" it gives "Strength I".
            var c = new ShopCharacterContent
            {
                modifierType = type,
                modifierID = data.Tier,
                previousTierTitle = ShopItems.TitleOf(type, data.Tier - 1),
            };
            var (modifier, sprites) = Preview(world, puppet, type, data);
            c.modifier = modifier;
            c.modifiersSprites = sprites;
            item = c;
        }
        else item = new ShopBlockContent { ids = data.Ids };
        item.price = data.Price;
        item.title = data.Title;
        // At 26 characters the conveyor text breaks into "A belt block: whatever", "rests on it is
        // carried one" (exactly 26) and "cell along."
        item.description = Wrap(data.Description, 26);
        item.selectedSprite = data.Picture;
        item.contentSprite = picture;
        item.priceBar = barObj;
        item.contentButton = button;
        button.Click += () =>
        {
            // the row also shows, small, under the menu: only the open shop sells
            if (shop.Enabled) item.OnCick();
        };
        // Attached once its fields are set, so the component is complete when it joins the object.
        obj.AddComponent(item);
        return (item, obj);
    }

    /// <summary>The character standing in the shop, whose parts the body items dress.</summary>
    private static Dictionary<string, SceneObject> ShopCharacter(World world)
    {
        var root = world.CreateObject("ShopCharacter");
        root.Position = new Vector3(3f, -1.62f, 0f);
        root.LocalScale = new Vector3(1.8f, 1.8f, 1f);
        var parts = new Dictionary<string, SceneObject>();
        // Makes an anchor with the bare look as a child. Previews attach to the anchor, not to the
        // sprite, and find it through parts under the same name.
        void Part(string name, Sprite sprite, float x, float y, int order)
        {
            var anchor = world.CreateObject(name, root);
            anchor.LocalPosition = new Vector3(x, y, 0f);
            var r = world.CreateObject("Base", anchor).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            parts[name] = anchor;
        }
        var shadow = world.CreateObject("Shadow", root);
        shadow.LocalPosition = new Vector3(0f, -0.47f, 0f);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.Sprite = Sprites.CharShadow;
        s.SortingOrder = CharacterContent.ShadowOrder;
        s.Color = Rgba.White.WithAlpha(0.6f);
        // Index 0 of each look array is the bare part; tiers start at 1. Legs hang from their top
        // edge, so one 0.25 tall at -0.2 ends at -0.45, just above the shadow at -0.47.
        Part("LegBack", Sprites.CharLeg[0], -0.1f, -0.2f, CharacterContent.BackLegOrder);
        Part("LegFront", Sprites.CharLeg[0], 0.1f, -0.2f, CharacterContent.FrontLegOrder);
        Part("ArmBack", Sprites.CharArm[0], -0.27f, 0.1f, CharacterContent.BackArmOrder);
        Part("Torso", Sprites.CharBody[0], 0f, -0.03f, CharacterContent.TorsoOrder);
        Part("Head", Sprites.CharHead[0], 0f, 0.22f, CharacterContent.HeadOrder);
        Part("ArmFront", Sprites.CharArm[0], 0.27f, 0.1f, CharacterContent.FrontArmOrder);
        // This anchor has no base sprite, since the bare character has no drone; it marks where
        // the preview hovers.
        var droneAnchor = world.CreateObject("DroneSpot", root);
        droneAnchor.LocalPosition = new Vector3(0.62f, 0.55f, 0f);
        parts["DroneSpot"] = droneAnchor;
        return parts;
    }

    /// <summary>The tier's look on the shop's character: hidden until bought, lifted while its item is centred.</summary>
    private static (SceneObject, SpriteRenderer[]) Preview(World world, Dictionary<string, SceneObject> puppet, ModifierType type, ShopItem data)
    {
        (string Anchor, float X, int Order)[] spots = type switch
        {
            ModifierType.HeadModifier => new[] { ("Head", 0f, CharacterContent.HeadOrder) },
            ModifierType.StrengthModifier => new[] { ("ArmBack", 0f, CharacterContent.BackArmOrder), ("ArmFront", 0f, CharacterContent.FrontArmOrder) },
            ModifierType.HorizontalJumpModifier => new[] { ("LegBack", 0f, CharacterContent.BackLegOrder), ("LegFront", 0f, CharacterContent.FrontLegOrder) },
            ModifierType.WeightModifier => new[] { ("Torso", 0f, CharacterContent.TorsoOrder) },
            _ => new[] { ("DroneSpot", 0f, CharacterContent.FrontArmOrder + 1) },
        };
        // one object per item carries its look on every part it changes; the parts share one anchor each
        var first = puppet[spots[0].Anchor];
        // Parented to the first part, so one SetActive shows or hides the look on both arms or
        // both legs. For the front arm the offset below is 0.27 - (-0.27) = 0.54, which holds
        // because the anchors share a parent and are neither scaled nor rotated.
        var modifier = world.CreateObject("Tier " + data.Title, first);
        var sprites = new List<SpriteRenderer>();
        foreach (var (anchorName, x, order) in spots)
        {
            var anchor = puppet[anchorName];
            var holder = world.CreateObject(anchorName, modifier);
            // the holder sits on its own part, measured from the first part's anchor
            holder.LocalPosition = anchor.LocalPosition - first.LocalPosition + new Vector3(x, 0f, 0f);
            var r = holder.AddComponent<SpriteRenderer>();
            r.Sprite = data.Picture;
            r.SortingOrder = order;
            if (type == ModifierType.DronModifier) holder.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            sprites.Add(r);
        }
        modifier.SetActive(false);
        return (modifier, sprites.ToArray());
    }

    /// <summary>
    /// Fills the manager's buy popup fields. The picture and question stay empty here, as one popup
    /// serves all items. Orders rise from shade to panel to contents, so each layer covers the one
    /// before.
    /// </summary>
    private static void BuyMenu(World world, SceneObject ui, ShopManager shop, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var menu = world.CreateObject("BuyMenu", ui);
        UiKit.Shade(menu, MenuScene.PopupOrder);
        UiKit.Panel(menu, ScreenRect.Centered(w / 2f, h / 2f, 580f, 560f), MenuScene.PopupOrder + 1);
        shop.buyContentSprite = UiKit.Image(menu, "Picture", null, ScreenRect.Centered(w / 2f, h / 2f + 110f, 180f, 180f), Rgba.White, MenuScene.PopupOrder + 2);
        shop.buyText = UiKit.Text(menu, "Question", "", ScreenRect.Centered(w / 2f, h / 2f - 40f, 540f, 60f), 34f, MenuScene.PopupOrder + 2);
        var buy = UiKit.Button(menu, "Buy", "Buy", ScreenRect.Centered(w / 2f - 130f, h / 2f - 170f, 230f, 96f), UiKit.ButtonGreen, MenuScene.PopupOrder + 2, shop.BuyContent, click);
        var cancel = UiKit.Button(menu, "Cancel", "Cancel", ScreenRect.Centered(w / 2f + 130f, h / 2f - 170f, 230f, 96f), UiKit.ButtonGrey, MenuScene.PopupOrder + 2, shop.CloseBuyMenu, click);
        UiKit.Focus(menu, shop.CloseBuyMenu, buy, cancel);
        menu.SetActive(false);
        shop.buyMenu = menu;
    }

    /// <summary>
    /// Built like the buy popup, with its own focus group, so leaving by key and by the Close
    /// button both call CloseDescriptionMenu.
    /// </summary>
    private static void DescriptionMenu(World world, SceneObject ui, ShopManager shop, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var menu = world.CreateObject("DescriptionMenu", ui);
        UiKit.Shade(menu, MenuScene.PopupOrder);
        UiKit.Panel(menu, ScreenRect.Centered(w / 2f, h / 2f, 600f, 480f), MenuScene.PopupOrder + 1);
        UiKit.Text(menu, "Owned", "OWNED", ScreenRect.Centered(w / 2f, h / 2f + 170f, 500f, 60f), 44f, MenuScene.PopupOrder + 2).Color = Rgba.Hex(0x8EE59B);
        shop.descriptionText = UiKit.Text(menu, "Text", "", ScreenRect.Centered(w / 2f, h / 2f + 30f, 560f, 200f), 32f, MenuScene.PopupOrder + 2);
        var close = UiKit.Button(menu, "Close", "Close", ScreenRect.Centered(w / 2f, h / 2f - 160f, 280f, 96f), UiKit.ButtonGrey, MenuScene.PopupOrder + 2, shop.CloseDescriptionMenu, click);
        UiKit.Focus(menu, shop.CloseDescriptionMenu, close);
        menu.SetActive(false);
        shop.descriptionMenu = menu;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        // Greedy filling: line counts the characters on the current line, and a break replaces the
        // space that would have gone there. Runs of spaces collapse to one, and empty text gives
        // an empty string.
        var sb = new StringBuilder();
        int line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space. As line must be above 0, a word longer than the width is
            // not preceded by an empty line; it stays whole and overruns.
            if (line > 0 && line + 1 + word.Length > width)
            {
                sb.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                sb.Append(' ');
                line++;
            }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }
}
