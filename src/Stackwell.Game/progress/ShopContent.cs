using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One item of the shop's row: locked with a price, or bought.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class ShopContent : Behaviour
{
    public bool unLocked;
    public ButtonWidget? contentButton;
    public int price;
    public SceneObject? priceBar;
    public Sprite? selectedSprite;
    public Rgba unselectedColor = new(0.62f, 0.64f, 0.7f, 1f);
    public string description = "";
    public SpriteRenderer? contentSprite;
    public TextWidget? priceText;
    public Animator? animator;

    /// <summary>The item's name in the buy menu and under the item.</summary>
    public string title = "";

    protected override void Awake()
    {
        contentButton ??= GetComponent<ButtonWidget>();
        if (priceBar is not null) priceText ??= priceBar.GetComponentInChildren<TextWidget>(includeInactive: true);
        animator ??= Owner.GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void Start() => StartContent();

    /// <summary>The item's start step.</summary>
    protected virtual void StartContent()
    {
        WritePrice();
        if (unLocked) UnlockContent();
    }

    protected void WritePrice()
    {
        if (priceText is not null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
    }

    public virtual void UnlockContent()
    {
        unLocked = true;
        if (contentSprite is not null && selectedSprite is not null) contentSprite.Sprite = selectedSprite;
        priceBar?.SetActive(false);
    }

    public virtual void BuyContent()
    {
        UnlockContent();
        animator?.SetTrigger("Bought");
    }

    public virtual void SetTransition(float transition)
    {
        if (contentSprite is not null) contentSprite.Color = Tint(transition);
    }

    /// <summary>The not-centred tint at 0, the untinted picture at 1.</summary>
    protected Rgba Tint(float transition)
    {
        float t = Arith.Clamp01(transition);
        return Rgba.Lerp(unselectedColor, Rgba.White, t);
    }

    /// <summary>Why this item cannot be bought now, or null when it can (besides its price).</summary>
    public virtual string? BlockedReason() => null;

    public void OnCick()
    {
        var shop = ShopManager.instance;
        if (!shop.Alive()) return;
        if (unLocked) shop!.OpenDescriptionMenu(description);
        else shop!.OpenBuyMenu(this);
    }
}

/// <summary>An item that unlocks one or more shop blocks for later games.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ShopBlockContent : ShopContent
{
    public int[] ids = Array.Empty<int>();

    protected override void StartContent()
    {
        foreach (int id in ids)
            if (ValidId(id)) unLocked = PlayerData.glShopBlocks[id];
        base.StartContent();
    }

    public override void BuyContent()
    {
        base.BuyContent();
        foreach (int id in ids)
            if (ValidId(id)) PlayerData.glShopBlocks[id] = true;
    }

    private static bool ValidId(int id) => id >= 0 && id < PlayerData.glShopBlocks.Length;
}

/// <summary>An item that raises one character modifier to its tier.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class ShopCharacterContent : ShopContent
{
    public int modifierID = 1;
    public ModifierType modifierType;
    public SpriteRenderer[] modifiersSprites = Array.Empty<SpriteRenderer>();
    public SceneObject? modifier;

    /// <summary>The item of the tier below, named when this one is asked for too early.</summary>
    public string previousTierTitle = "";

    private int Level => PlayerData.glCharacterModifiers[(int)modifierType];

    protected override void StartContent()
    {
        // owned once the level has reached this tier: the higher tiers stay on sale
        unLocked = Level >= modifierID;
        WritePrice();
        if (unLocked)
        {
            if (animator is not null) animator.Enabled = false;
            UnlockContent();
        }
    }

    public override void UnlockContent()
    {
        base.UnlockContent();
        modifier?.SetActive(true);
    }

    public override void BuyContent()
    {
        base.BuyContent();
        // never lower a level bought earlier
        if (Level < modifierID) PlayerData.glCharacterModifiers[(int)modifierType] = modifierID;
    }

    public override void SetTransition(float transition)
    {
        var c = Tint(transition);
        if (contentSprite is not null) contentSprite.Color = c;
        if (modifier is not null) modifier.LocalPosition = new System.Numerics.Vector3(0f, 0.15f * Arith.Clamp01(transition), 0f);
        foreach (var r in modifiersSprites)
            if (r is not null) r.Color = c;
    }

    public override string? BlockedReason() =>
        Level < modifierID - 1 ? $"Buy {previousTierTitle} first" : null;
}
