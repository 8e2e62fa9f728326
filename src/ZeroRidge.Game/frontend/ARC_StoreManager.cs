using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game;

/// <summary>One thing on sale in the coin store. Its button's object has the texts "Name" and "Price" and the image "Icon".</summary>
public sealed class VirtualItem
{
    public string Name = "";
    /// <summary>Authored for the catalogue; the store does not show it.</summary>
    public string Description = "";
    public string Identifier = "";
    public CurrencyTypes Currency = CurrencyTypes.Coins;
    public int Price;
    public Texture? Icon;
    public Button? ItemButton;
}

/// <summary>
/// The coin store: an overlay of items priced in coins, opened over the main menu and the player selection. One
/// per run; it lives in the splash scene and outlives every later scene. A purchase is confirmed through the
/// platform's alert, takes the coins and saves.
/// </summary>
public sealed class ARC_StoreManager : Behaviour
{
    public const string BulletsIdentifier = "onehundred_bullets";

    static readonly WorldLocal<ARC_StoreManager?> instance = new();

    /// <summary>The store of this run, or none when the game did not start from the splash scene.</summary>
    public static ARC_StoreManager? Instance => instance.Value is { IsDestroyed: false } s ? s : null;

    public List<VirtualItem> VirtualItems = new();
    public SceneObject? StorePanel;
    public Text? Coins;

    /// <summary>The last item that reached the confirmation prompt; never cleared.</summary>
    public int tempID;
    public string? tempIdentifer;
    public CurrencyTypes tempCurrency;

    /// <summary>Raised after the store closes, so the screen beneath can show the new balance.</summary>
    public event Action? OnStoreClosed;

    public bool IsOpen => StorePanel is { ActiveSelf: true };

    protected override void OnCreated()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>One-time set-up at boot: the panel hidden, the balance shown, each item's button filled and bound.</summary>
    public void Initialize()
    {
        StorePanel?.SetActive(false);
        UpdateCoins();
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            if (item.ItemButton is not { } button) { World.Log.Warning($"ARC_StoreManager: item '{item.Name}' has no button; it cannot be bought."); continue; }
            var t = button.Transform;
            if (t.FindDeep("Name")?.SceneObject.GetComponent<Text>() is { } name) name.Content = item.Name;
            if (t.FindDeep("Price")?.SceneObject.GetComponent<Text>() is { } price) price.Content = item.Price.ToString();
            if (t.FindDeep("Icon")?.SceneObject.GetComponent<Image>() is { } icon) icon.Texture = item.Icon;
            button.OnClick.RemoveAllListeners();
            int index = i;
            button.OnClick.AddListener(() => QueuePurchaseVirtualItem(index));
        }
    }

    /// <summary>Shows the store; with <paramref name="StopTime"/> the game slows to the pause time scale.</summary>
    public void OpenStore(bool StopTime)
    {
        UpdateCoins();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (StopTime) World.Time.TimeScale = ARCSettings.GetPauseTimeScale();
    }

    public void CloseStore()
    {
        UpdateCoins();
        StorePanel?.SetActive(false);
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        ButtonPressed();
        if (World.FindObjectOfType<ARC_MainMenu>() is { } menu) menu.UpdateCoinsAmount();
        OnStoreClosed?.Invoke();
        AdsManager.ShowAds(PlacementNames.MainMenu);
    }

    public void UpdateCoins()
    {
        if (Coins != null) Coins.Content = Balance.ToString();
    }

    static int Balance => SaveData.Instance?.Coins ?? 0;

    public void QueuePurchaseVirtualItem(int index)
    {
        if ((uint)index >= (uint)VirtualItems.Count) { World.Log.Warning($"ARC_StoreManager: no item {index} on sale."); return; }
        ButtonPressed();
        var item = VirtualItems[index];
        if (CurrencyCheck(item.Price, item.Currency))
        {
            tempID = index;
            ShowItemPurchasePrompt(item.Name, item.Price.ToString(), item.Identifier, item.Currency);
        }
        else ShowDismissPrompt("Cannot Purchase", "You don't have enough " + item.Currency + ".");
    }

    public bool CurrencyCheck(int amount, CurrencyTypes currency) => currency == CurrencyTypes.Coins && Balance >= amount;

    public void ShowItemPurchasePrompt(string itemName, string itemPrice, string identifier, CurrencyTypes currency)
    {
        tempIdentifer = identifier;
        tempCurrency = currency;
        // The prompt buys the item it was shown for: alerts wait their turn, and a second prompt queued behind this
        // one must not turn this one's confirmation into a purchase of the other item.
        int index = tempID;
        NativeServices.ShowAlert("Confirm your purchase", "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            new DialogButton("Cancel", null, DialogButtonStyle.Cancel),
            new DialogButton("Purchase", () => Purchase(index, identifier, currency), DialogButtonStyle.Primary));
    }

    /// <summary>The confirmation of the last prompted item.</summary>
    public void PurchaseVirtualItem()
    {
        if (tempIdentifer == null) return;
        Purchase(tempID, tempIdentifer, tempCurrency);
    }

    void Purchase(int index, string identifier, CurrencyTypes currency)
    {
        if ((uint)index >= (uint)VirtualItems.Count || SaveData.Instance is not { } save) return;
        var item = VirtualItems[index];
        // Coins are only taken for something the player will get.
        if (!StoreStock.Knows(identifier))
        {
            World.Log.Warning($"ARC_StoreManager: item '{item.Name}' ({identifier}) is nothing the game can hand over; not sold.");
            ShowDismissPrompt("Cannot Purchase", item.Name + " is not available.");
            return;
        }
        if (currency == CurrencyTypes.Coins)
        {
            // The balance may have dropped while the prompt waited (a soldier bought meanwhile): never go below zero.
            if (save.Coins < item.Price)
            {
                ShowDismissPrompt("Cannot Purchase", "You don't have enough " + currency + ".");
                return;
            }
            save.Coins -= item.Price;
        }
        if (identifier == BulletsIdentifier) SharedUtils.ShowMessage_ARC("One Hundred Bullets");
        StoreStock.Add(save, identifier);
        MenuKit.Play(SoundType.VirtualItemPurchased);
        ARC_SaveSystem.SaveProgress();
        ShowDismissPrompt("Item Purchased", item.Name + " Added to Your Inventory !");
        UpdateCoins();
    }

    public void ShowDismissPrompt(string title, string message) => NativeServices.ShowAlert(title, message, "Ok");

    public void ButtonPressed() => MenuKit.ButtonSound();
}
