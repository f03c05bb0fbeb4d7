using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The shop: a scrolled row of items that snaps to the item nearest the scroll position, the buy and
/// description menus, and the coin balance a purchase is taken from. Its frame tick runs only while
/// the shop is shown.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class ShopManager : Behaviour
{
    public ScrollbarWidget? scrollbar;
    public float[] pos = Array.Empty<float>();
    public float distance;
    public float scrollPos;
    public TextWidget? descriptionText;
    public SceneObject? descriptionMenu;
    public SceneObject? buyMenu;
    public TextWidget? coinsCountText;
    public TextWidget? coinsText;
    public ShopContent[] shopContent = Array.Empty<ShopContent>();
    public ImageWidget? buyContentSprite;
    public ShopContent? selectedContent;
    public ShopContent? previousContent;
    public int coins;
    public float transition;

    public static ShopManager? instance;

    /// <summary>The buy menu's question ("Buy X for N?").</summary>
    public TextWidget? buyText;
    /// <summary>Says on screen why a press bought nothing.</summary>
    public TextWidget? messageText;
    public float messageSeconds = 2.2f;
    public AudioSource? purchaseSound;

    private Coroutine? _message;

    public ShopContent? BuyCandidate { get; private set; }

    public int PurchaseCount { get; private set; }

    protected override void Awake()
    {
        coins = PlayerData.glCoins;
        Singleton();
    }

    private void Singleton()
    {
        // a controller of an unloaded scene counts as gone
        if (!instance.Alive() || instance!.World != World) instance = this;
    }

    protected override void Start()
    {
        SetCoins();
        SetStartTransition();
        int n = shopContent.Length;
        pos = new float[n];
        // one item has nowhere to scroll
        distance = n > 1 ? 1f / (n - 1) : 1f;
        for (int i = 0; i < n; i++) pos[i] = distance * i;
    }

    public void SetCoins()
    {
        string text = coins.ToString(CultureInfo.InvariantCulture);
        if (coinsCountText is not null) coinsCountText.Text = text;
        if (coinsText is not null) coinsText.Text = text;
        PlayerData.glCoins = coins;
    }

    public void SetStartTransition()
    {
        foreach (var item in shopContent)
            if (item is not null && item.unLocked) item.SetTransition(0f);
    }

    public void OpenBuyMenu(ShopContent shopContent)
    {
        if (shopContent.unLocked)
        {
            Refuse("Already yours");
            return;
        }
        if (shopContent.BlockedReason() is { } reason)
        {
            Refuse(reason);
            return;
        }
        if (coins < shopContent.price)
        {
            Refuse($"Not enough coins: {shopContent.price - coins} more needed");
            return;
        }
        BuyCandidate = shopContent;
        if (buyContentSprite is not null && shopContent.contentSprite is not null)
        {
            buyContentSprite.Sprite = shopContent.contentSprite.Sprite;
            buyContentSprite.Color = Rgba.White;
        }
        if (buyText is not null)
            buyText.Text = $"Buy {shopContent.title} for {shopContent.price.ToString(CultureInfo.InvariantCulture)}?";
        buyMenu?.SetActive(true);
    }

    public void CloseBuyMenu()
    {
        BuyCandidate = null;
        buyMenu?.SetActive(false);
    }

    /// <summary>The buy menu's confirm: buys the centred item.</summary>
    public void BuyContent()
    {
        var item = selectedContent;
        // the checks of the buy menu, again: the row may have moved or the menu been opened by hand
        if (item is null || item.unLocked || coins < item.price || item.BlockedReason() is not null)
        {
            CloseBuyMenu();
            return;
        }
        coins -= item.price;
        item.BuyContent();
        SetCoins();
        CloseBuyMenu();
        PurchaseCount++;
        purchaseSound?.Play();
        // a purchase is kept at once: a crash before the next pause must not lose the coins spent
        SaveSystem.SaveData();
    }

    public void OpenDescriptionMenu(string description)
    {
        if (descriptionText is not null) descriptionText.Text = description.ToUpperInvariant();
        descriptionMenu?.SetActive(true);
    }

    public void CloseDescriptionMenu() => descriptionMenu?.SetActive(false);

    public void UpdateButtons()
    {
        if (previousContent?.contentButton is { } previous) previous.Interactable = false;
        if (selectedContent?.contentButton is { } selected) selected.Interactable = true;
    }

    /// <summary>Centres the neighbouring item (keys, pad, wheel); the row eases there by itself.</summary>
    public void Step(int direction)
    {
        if (pos.Length == 0) return;
        int current = _pending >= 0 ? _pending : SelectedIndex >= 0 ? SelectedIndex : NearestIndex(scrollbar?.Value ?? 0f);
        _pending = Math.Clamp(current + Math.Sign(direction), 0, pos.Length - 1);
        scrollPos = pos[_pending];
    }

    // an item asked for by a key or an arrow button; a click is a touch too, and must not be undone by it
    private int _pending = -1;

    public int SelectedIndex => selectedContent is null ? -1 : Array.IndexOf(shopContent, selectedContent);

    private int NearestIndex(float value)
    {
        int best = 0;
        for (int i = 1; i < pos.Length; i++)
            if (MathF.Abs(pos[i] - value) < MathF.Abs(pos[best] - value)) best = i;
        return best;
    }

    /// <summary>Says why a choice does nothing, with a soft "no".</summary>
    private void Refuse(string why)
    {
        ShowMessage(why);
        MenuSounds.Play(World, MenuSounds.Denied);
    }

    public void ShowMessage(string text)
    {
        if (messageText is null) return;
        StopCoroutine(_message);
        _message = StartCoroutine(Message(text));
    }

    private IEnumerator<Wait?> Message(string text)
    {
        messageText!.Text = text;
        messageText.Owner.SetActive(true);
        yield return Wait.Unscaled(messageSeconds);
        messageText.Owner.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (scrollbar is not null && input.TouchCount > 0)
        {
            scrollPos = scrollbar.Value;
            if (_pending >= 0) scrollPos = pos[_pending];
        }
        else if (scrollbar is not null)
        {
            for (int i = 0; i < shopContent.Length && i < pos.Length; i++)
            {
                float p = pos[i];
                if (p - distance / 2f < scrollPos && scrollPos < p + distance / 2f)
                {
                    if (selectedContent != shopContent[i])
                    {
                        transition = 0f;
                        previousContent = selectedContent;
                        selectedContent = shopContent[i];
                        UpdateButtons();
                    }
                    scrollbar.Value += (p - scrollbar.Value) * 0.15f;
                }
            }
        }
        if (input.TouchCount == 0) _pending = -1;
        transition += 0.15f;
        float t = Arith.Clamp01(transition);
        if (selectedContent is not null && selectedContent.unLocked) selectedContent.SetTransition(t);
        if (previousContent is not null && previousContent.unLocked) previousContent.SetTransition(1f - t);
    }
}
