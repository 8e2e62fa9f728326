using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The coin store: refusals, the confirmation prompt, coins taken and saved, and closing.</summary>
public sealed class StoreTests
{
    static (HeadlessHost Host, ARC_StoreManager Store) Open(int coins)
    {
        var host = MenuHarness.Boot();
        SaveData.Instance!.Coins = coins;
        ARC_SaveSystem.SaveProgress();
        host.Menu().OpenStore();
        var store = ARC_StoreManager.Instance!;
        Assert.True(store.IsOpen);
        return (host, store);
    }

    static int IndexOf(ARC_StoreManager store, int price) => store.VirtualItems.FindIndex(i => i.Price == price);

    [Fact]
    public void The_splash_sets_the_store_up_with_each_item_on_its_button()
    {
        using var host = MenuHarness.Boot();
        var store = ARC_StoreManager.Instance!;
        Assert.NotEmpty(store.VirtualItems);
        Assert.False(store.IsOpen);
        foreach (var item in store.VirtualItems)
        {
            Assert.Equal(item.Name, item.ItemButton!.Transform.FindDeep("Name")!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Text>()!.Content);
            Assert.Equal(item.Price.ToString(), item.ItemButton.Transform.FindDeep("Price")!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Text>()!.Content);
        }
    }

    [Fact]
    public void Too_few_coins_is_refused_with_the_currency_named_and_nothing_saved()
    {
        var (host, store) = Open(90);
        using var _ = host;
        var before = host.SaveFileText();
        store.VirtualItems[IndexOf(store, 100)].ItemButton!.Click();
        var d = MenuHarness.Dialog();
        Assert.Equal("Cannot Purchase", d.Title);
        Assert.Equal("You don't have enough Coins.", d.Message);
        MenuHarness.CloseDialogs();
        Assert.Equal(90, SaveData.Instance!.Coins);
        Assert.Equal(before, host.SaveFileText());
    }

    [Fact]
    public void An_item_priced_in_another_currency_is_always_refused()
    {
        var (host, store) = Open(10_000);
        using var _ = host;
        store.VirtualItems[0].Currency = CurrencyTypes.Other;
        store.QueuePurchaseVirtualItem(0);
        Assert.Equal("You don't have enough Other.", MenuHarness.Dialog().Message);
        Assert.False(store.CurrencyCheck(1, CurrencyTypes.Other));
    }

    [Fact]
    public void Confirming_takes_the_price_plays_the_purchase_sound_saves_and_reports_the_item()
    {
        var (host, store) = Open(150);
        using var _ = host;
        int i = IndexOf(store, 100);
        var item = store.VirtualItems[i];
        store.QueuePurchaseVirtualItem(i);
        var prompt = MenuHarness.Dialog();
        Assert.Equal("Confirm your purchase", prompt.Title);
        Assert.Equal("Do you want to buy " + item.Name + " for 100 Coins?", prompt.Message);
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(50, SaveData.Instance!.Coins);
        Assert.Same(ARC_SFXController.Instance!.VirtualItemPurchase, ARC_SFXController.Instance.SFXAudioSource!.Clip);
        Assert.Contains("\"Coins\": 50,", host.SaveFileText());
        Assert.Equal("Item Purchased", MenuHarness.Dialog().Title);
        Assert.Equal(item.Name + " Added to Your Inventory !", MenuHarness.Dialog().Message);
        Assert.Equal("50", store.Coins!.Content);
        Assert.Equal(ARC_StoreManager.BulletsIdentifier, item.Identifier);
        Assert.Contains(host.Log.Lines, l => l.Message.EndsWith("One Hundred Bullets", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_the_prompt_changes_nothing()
    {
        var (host, store) = Open(150);
        using var _ = host;
        var before = host.SaveFileText();
        store.QueuePurchaseVirtualItem(IndexOf(store, 100));
        MenuHarness.PressDialog("Cancel");
        Assert.False(NativeServicesOpen());
        Assert.Equal(150, SaveData.Instance!.Coins);
        Assert.Equal(before, host.SaveFileText());
    }

    [Fact]
    public void Each_waiting_prompt_buys_its_own_item_and_never_takes_the_balance_below_zero()
    {
        var (host, store) = Open(250);
        using var _ = host;
        int cheap = IndexOf(store, 100), dear = IndexOf(store, 150);
        // Both prompts are queued before either is answered: the first must still buy the first item.
        store.QueuePurchaseVirtualItem(dear);
        store.QueuePurchaseVirtualItem(cheap);
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(100, SaveData.Instance!.Coins);
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(0, SaveData.Instance.Coins);
        MenuHarness.CloseDialogs();

        SaveData.Instance.Coins = 150;
        store.QueuePurchaseVirtualItem(dear);
        SaveData.Instance.Coins = 20; // spent elsewhere while the prompt waited
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(20, SaveData.Instance.Coins);
        Assert.Equal("Cannot Purchase", MenuHarness.Dialog().Title);
    }

    [Fact]
    public void Closing_restores_the_default_time_scale_and_refreshes_the_menu_coins()
    {
        var (host, store) = Open(70);
        using var _ = host;
        host.World.Time.TimeScale = 0.2f;
        store.CloseStore();
        Assert.Equal(ARCSettings.GetDefaultTimeScale(), host.World.Time.TimeScale);
        Assert.False(store.IsOpen);
        host.Settle();
        Assert.Equal("70", host.Menu().CoinsAmount!.Content);
        store.OpenStore(true);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), host.World.Time.TimeScale);
    }

    [Fact]
    public void The_demo_opens_the_store_or_says_it_is_missing()
    {
        using (var host = MenuHarness.Boot())
        {
            host.World.CreateObject("Demo").AddComponent<ARC_Demo>().OpenStore();
            Assert.True(ARC_StoreManager.Instance!.IsOpen);
        }
        using var bare = new HeadlessHost();
        var demo = bare.World.CreateObject("Demo").AddComponent<ARC_Demo>();
        demo.OpenStore();
        Assert.Contains(bare.Log.Lines, l => l.Message == "StoreManager Instace not found !");
        // Its other buttons go straight to the session.
        var gm = GameManager.Instance;
        gm.Objectives = 2;
        demo.TaskComplete();
        Assert.Equal(1, gm.Objectives);
        demo.PauseTimer();
        Assert.Equal(GameState.GamePaused, gm.CurrentGameState);
        demo.ResumeTimer();
        Assert.Equal(GameState.GameResumed, gm.CurrentGameState);
        demo.GameLoose(1);
        demo.GameLoose(1);
        Assert.Equal(GameState.GameLoose, gm.CurrentGameState);
        Assert.Contains(bare.Log.Lines, l => l.Message == "Game loose is being called multiple times !");
    }

    static bool NativeServicesOpen() => ZeroRidge.Platform.Native.NativeServices.Dialogs.IsModalOpen;
}
