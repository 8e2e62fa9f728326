/*
 * Exercises the coin store from the button click or QueuePurchaseVirtualItem, through the
 * confirmation dialog, to the coins, the save file and the bag of the next match. A purchase is
 * checked twice, when it is queued and again when it is confirmed, as the balance may have changed
 * in between. Open gives most tests a saved balance and an open store, so the file can be compared
 * before and after. Dialogs queue up and are answered through MenuHarness, and a report left open
 * has to be closed before the next prompt can be pressed. Bought goods wait as counts in SaveData
 * until a match takes them.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The coin store: refusals, the confirmation prompt, coins taken and saved, and closing.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Sets the balance and saves it before opening the store, so the file and the record agree and
    /// any later difference comes from the purchase under test. The caller takes over the host and
    /// must dispose it, which the tests do with a using on the returned value.
    /// </summary>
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

    /// <summary>
    /// Finds an item by its price, so tests need not know the order of the stock. It returns the
    /// first match, or -1 when nothing costs that much.
    /// </summary>
    static int IndexOf(ARC_StoreManager store, int price) => store.VirtualItems.FindIndex(i => i.Price == price);

    [Fact]
    public void The_splash_sets_the_store_up_with_each_item_on_its_button()
    {
        using var host = MenuHarness.Boot();
        var store = ARC_StoreManager.Instance!;
        // An empty stock would let the loop below pass without checking anything.
        Assert.NotEmpty(store.VirtualItems);
        Assert.False(store.IsOpen);
        foreach (var item in store.VirtualItems)
        {
            // The label may sit at any depth under the button, hence FindDeep; the price is
            // compared as plain digits with no currency.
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
        // Clicks the real button, so the link from button to item is tested too; 90 coins fall
        // short of the 100 asked.
        store.VirtualItems[IndexOf(store, 100)].ItemButton!.Click();
        var d = MenuHarness.Dialog();
        Assert.Equal("Cannot Purchase", d.Title);
        Assert.Equal("You don't have enough Coins.", d.Message);
        MenuHarness.CloseDialogs();
        Assert.Equal(90, SaveData.Instance!.Coins);
        Assert.Equal(before, host.SaveFileText());
    }

    /// <summary>
    /// The balance of 10,000 is ample, so the refusal can only come from the currency. The message
    /// puts the currency's own name where Coins would stand.
    /// </summary>
    [Fact]
    public void An_item_priced_in_another_currency_is_always_refused()
    {
        var (host, store) = Open(10_000);
        using var _ = host;
        store.VirtualItems[0].Currency = CurrencyTypes.Other;
        store.QueuePurchaseVirtualItem(0);
        Assert.Equal("You don't have enough Other.", MenuHarness.Dialog().Message);
        // Even a price of 1 fails the check, so the amount plays no part.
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
        // 150 - 100 = 50; the record, the file and the label in the open store must all show it.
        Assert.Equal(50, SaveData.Instance!.Coins);
        // The clip stays set on the audio source after it starts, so the test can tell which sound
        // was played.
        Assert.Same(ARC_SFXController.Instance!.VirtualItemPurchase, ARC_SFXController.Instance.SFXAudioSource!.Clip);
        Assert.Contains("\"Coins\": 50,", host.SaveFileText());
        Assert.Equal("Item Purchased", MenuHarness.Dialog().Title);
        Assert.Equal(item.Name + " Added to Your Inventory !", MenuHarness.Dialog().Message);
        Assert.Equal("50", store.Coins!.Content);
        Assert.Equal(ARC_StoreManager.BulletsIdentifier, item.Identifier);
        Assert.Contains(host.Log.Lines, l => l.Message.EndsWith("One Hundred Bullets", StringComparison.Ordinal));
    }

    [Fact]
    public void Bought_items_wait_in_the_save_and_go_into_the_bag_of_the_next_match_once()
    {
        // A new GUID gives the test a folder of its own, so runs at the same time do not share a
        // save. Both matches below must read the same folder as the store.
        var dir = Path.Combine(Path.GetTempPath(), "zr-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = MenuHarness.Boot(dir))
            {
                var store = ARC_StoreManager.Instance!;
                SaveData.Instance!.Coins = 10_000;
                for (int i = 0; i < store.VirtualItems.Count; i++)
                {
                    store.QueuePurchaseVirtualItem(i);
                    MenuHarness.PressDialog("Purchase");
                    // Closes the purchase report, so the next PressDialog meets the next item's
                    // prompt.
                    MenuHarness.CloseDialogs();
                }
                // A second medkit, to see each one arrive as its own item.
                store.QueuePurchaseVirtualItem(store.VirtualItems.FindIndex(v => v.Identifier == StoreStock.MedkitIdentifier));
                MenuHarness.PressDialog("Purchase");
                MenuHarness.CloseDialogs();
                var d = SaveData.Instance;
                // One of each item plus the extra medkit gives one pack of bullets, 2 medkits and
                // 1 scan. Bullets are counted in rounds, the other two in pieces.
                Assert.Equal((StoreStock.BulletsPerPack, 2, 1), (d.StoreBullets, d.StoreMedkits, d.StoreRadarScans));
                Assert.Contains("\"StoreMedkits\": 2,", host.SaveFileText());
            }

            // Starts a match on the same folder, so the goods have to come through the save file.
            using (var h = new ZeroRidge.Game.Tests.Match.MatchHarness(1, bots: false, dataPath: dir))
            {
                var bag = h.Player.GetComponent<ZeroRidge.Platform.Fps.Inventory>()!;
                Assert.Equal(StoreStock.BulletsPerPack, bag.Available(PickupSpot.RoundsName));
                var medkits = bag.Items.Where(i => i.Title == "Medkit").ToList();
                // Rounds are added up under one name, but medkits arrive as two separate items,
                // each with its full health.
                Assert.Equal(2, medkits.Count);
                Assert.All(medkits, m => Assert.Equal(StoreStock.MedkitHealth, m.Health));
                var d = SaveData.Instance!;
                Assert.Equal((0, 0, 0), (d.StoreBullets, d.StoreMedkits, d.StoreRadarScans));
                // The emptied counts are already on disk when the match begins, and a count of
                // zero is left out of the file. Otherwise the goods would be handed out again in
                // the next match.
                Assert.DoesNotContain("StoreMedkits", File.ReadAllText(ARC_SaveSystem.GetSavePath()));

                // The scan shows the whole map on the radar for a while, then the radar's own range again.
                var radar = h.World.FindObjectOfType<ZeroRidge.Platform.Radar.RadarDisplay>()!;
                // Read before the scan is used, as this is the range the radar must return to.
                float range = radar.Range;
                Assert.True(bag.UseItem(bag.Items.Single(i => i.Title == "Radar Scan")));
                Assert.Equal(RadarScan.ScanRange, radar.Range);
                // Stops one second before the scan ends and then runs two more, landing one second
                // after it, so the length is checked from both sides.
                h.Host.RunFor(StoreStock.RadarScanSeconds - 1f);
                Assert.Equal(RadarScan.ScanRange, radar.Range);
                h.Host.RunFor(2f);
                Assert.Equal(range, radar.Range);
            }

            // Taken once: the match after brings nothing more.
            using (var again = new ZeroRidge.Game.Tests.Match.MatchHarness(1, bots: false, dataPath: dir))
            {
                var bag = again.Player.GetComponent<ZeroRidge.Platform.Fps.Inventory>()!;
                Assert.Equal(0, bag.Available(PickupSpot.RoundsName));
                Assert.DoesNotContain(bag.Items, i => i.Title is "Medkit" or "Radar Scan");
            }
        }
        finally
        {
            // A folder still in use or locked must not fail the test or hide its real result, so a
            // failed clean-up is passed over.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void An_item_the_game_cannot_hand_over_is_not_sold()
    {
        var (host, store) = Open(500);
        using var _ = host;
        var before = host.SaveFileText();
        // The prompt still appears for an unknown identifier, as 500 coins are enough; the refusal
        // comes on confirming, before any coins are taken.
        store.VirtualItems[0].Identifier = "golden_tank";
        store.QueuePurchaseVirtualItem(0);
        MenuHarness.PressDialog("Purchase");
        Assert.Equal("Cannot Purchase", MenuHarness.Dialog().Title);
        Assert.Equal(500, SaveData.Instance!.Coins);
        Assert.Equal(before, host.SaveFileText());
    }

    [Fact]
    public void Cancelling_the_prompt_changes_nothing()
    {
        var (host, store) = Open(150);
        using var _ = host;
        var before = host.SaveFileText();
        store.QueuePurchaseVirtualItem(IndexOf(store, 100));
        MenuHarness.PressDialog("Cancel");
        // No dialog may follow the cancelled prompt, neither a report nor a refusal.
        Assert.False(NativeServicesOpen());
        Assert.Equal(150, SaveData.Instance!.Coins);
        Assert.Equal(before, host.SaveFileText());
    }

    /// <summary>
    /// A prompt must remember its own item, and the price is checked against the balance at the
    /// moment of confirming. From 250 the first answer takes 150 and leaves 100, and the second
    /// takes 100 and leaves 0.
    /// </summary>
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
        // The second prompt was queued before the first purchase made its report, so it is next in
        // line and can be pressed without closing anything.
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(0, SaveData.Instance.Coins);
        MenuHarness.CloseDialogs();

        SaveData.Instance.Coins = 150;
        store.QueuePurchaseVirtualItem(dear);
        SaveData.Instance.Coins = 20; // spent elsewhere while the prompt waited
        MenuHarness.PressDialog("Purchase");
        Assert.Equal(20, SaveData.Instance.Coins);
        // The 150 coins were enough when the item was queued, but only 20 are left on confirming,
        // so the second check refuses and takes nothing.
        Assert.Equal("Cannot Purchase", MenuHarness.Dialog().Title);
    }

    [Fact]
    public void Closing_restores_the_default_time_scale_and_refreshes_the_menu_coins()
    {
        var (host, store) = Open(70);
        using var _ = host;
        // An odd value set on purpose: CloseStore must put the default scale back whatever it
        // finds.
        host.World.Time.TimeScale = 0.2f;
        store.CloseStore();
        Assert.Equal(ARCSettings.GetDefaultTimeScale(), host.World.Time.TimeScale);
        Assert.False(store.IsOpen);
        host.Settle();
        Assert.Equal("70", host.Menu().CoinsAmount!.Content);
        // Opening the store again with true slows the game to the pause time scale, the
        // counterpart of what closing restores.
        store.OpenStore(true);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), host.World.Time.TimeScale);
    }

    [Fact]
    public void The_demo_opens_the_store_or_says_it_is_missing()
    {
        // This host is closed before the bare one starts, so the second half runs with no store
        // present.
        using (var host = MenuHarness.Boot())
        {
            host.World.CreateObject("Demo").AddComponent<ARC_Demo>().OpenStore();
            Assert.True(ARC_StoreManager.Instance!.IsOpen);
        }
        using var bare = new HeadlessHost();
        var demo = bare.World.CreateObject("Demo").AddComponent<ARC_Demo>();
        demo.OpenStore();
        // The log text is compared whole, so it must match the game's message letter for letter.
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
        // The second loss must leave the state as it is and just log the warning checked below.
        demo.GameLoose(1);
        Assert.Equal(GameState.GameLoose, gm.CurrentGameState);
        Assert.Contains(bare.Log.Lines, l => l.Message == "Game loose is being called multiple times !");
    }

    /// <summary>
    /// Asks the native dialog service whether any modal dialog is up, whichever part of the game
    /// opened it.
    /// </summary>
    static bool NativeServicesOpen() => ZeroRidge.Platform.Native.NativeServices.Dialogs.IsModalOpen;
}
