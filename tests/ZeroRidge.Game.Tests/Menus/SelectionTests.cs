/*
 * Drives the player selection and the level selection in a headless game and checks what they
 * leave in SaveData.Instance, in the save file and in GameManager.Instance. A test boots through
 * MenuHarness, sets the record it needs, then enters the screen with ShowSoldier,
 * ToPlayerSelection or ToLevels. The record is set before the screen is entered, so that the
 * locks, marks and chosen level are worked out from it. Time moves only when the host is stepped,
 * so a carousel step or a scene change needs a RunFor or RunUntil before its result can be
 * checked. Soldiers are counted from 0 in the carousel and the record but from 1 in
 * GameManager.CurrentPlayer.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The player selection (unlocking, buying, primary and secondary, the carousel) and the level selection.</summary>
public sealed class SelectionTests
{
    /// <summary>
    /// Gives the first soldier with this unlock type, or -1 when there is none; ShowSoldier would
    /// take -1 as already reached and stay on the soldier shown.
    /// </summary>
    static int IndexOf(ItemPurchaseTypes type) => Array.FindIndex(MenuScenes.Soldiers, s => s.Unlock == type);

    /// <summary>
    /// Walks the carousel forward one soldier at a time, running 0.6 seconds after each step so the
    /// move has ended before the next. It cannot go back, and the index must be below the number of
    /// soldiers: SelectNext stays put on the last one, so a larger index would loop for ever.
    /// </summary>
    static ARC_PlayerSelection ShowSoldier(HeadlessHost host, int index)
    {
        var selection = host.ToPlayerSelection();
        while (selection.currentPlayer < index) { selection.SelectNext(); host.RunFor(0.6f); }
        return selection;
    }

    /// <summary>
    /// A refusal still writes the save, unlike the coin store, where a refusal leaves the file as
    /// it was.
    /// </summary>
    [Fact]
    public void A_soldier_with_too_few_coins_is_refused_naming_its_price_and_nothing_changes_but_the_save_is_written()
    {
        using var host = MenuHarness.Boot();
        SaveData.Instance!.Coins = 200;
        int phantom = IndexOf(ItemPurchaseTypes.VirtualItem);
        var selection = ShowSoldier(host, phantom);
        int price = MenuScenes.Soldiers[phantom].Price;
        // Guards the setup: if the soldier's price were lowered to 200 or less, the purchase would
        // go through and the rest would test the wrong path.
        Assert.True(price > 200);
        // With the file gone, its presence at the end can only come from the refused purchase.
        File.Delete(ARC_SaveSystem.GetSavePath());
        selection.SelectionUI.PurchaseButton_Virtual!.Click();
        var d = MenuHarness.Dialog();
        Assert.Equal("Purchase Failed", d.Title);
        Assert.Equal("You need " + price + " coins to buy this item.", d.Message);
        Assert.Equal(200, SaveData.Instance.Coins);
        Assert.False(selection.IsPlayerUnlocked());
        Assert.True(File.Exists(ARC_SaveSystem.GetSavePath()));
    }

    /// <summary>
    /// Goes through the prompt twice, first cancelled and then confirmed, to show that coins move
    /// on the confirmation and not on the click that opens the prompt.
    /// </summary>
    [Fact]
    public void Enough_coins_and_a_confirmation_unlock_the_soldier_at_once_and_the_unlock_is_saved()
    {
        using var host = MenuHarness.Boot();
        SaveData.Instance!.Coins = 300;
        int phantom = IndexOf(ItemPurchaseTypes.VirtualItem);
        var selection = ShowSoldier(host, phantom);
        var ui = selection.SelectionUI;
        // The locked state is checked first, so the same three controls can be seen to flip after
        // the unlock without leaving the screen.
        Assert.False(ui.EquipPrimaryButton!.Interactable);
        Assert.True(ui.PlayerInfoObject!.ActiveSelf);

        ui.PurchaseButton_Virtual!.Click();
        Assert.Equal("Unlock " + MenuScenes.Soldiers[phantom].Name, MenuHarness.Dialog().Title);
        MenuHarness.PressDialog("Cancel");
        Assert.Equal(300, SaveData.Instance.Coins);

        ui.PurchaseButton_Virtual.Click();
        MenuHarness.PressDialog("Unlock");
        Assert.Equal("Player Unlocked", MenuHarness.Dialog().Title);
        Assert.Equal(300 - MenuScenes.Soldiers[phantom].Price, SaveData.Instance.Coins);
        Assert.True(selection.IsPlayerUnlocked());
        Assert.True(ui.EquipPrimaryButton.Interactable);
        Assert.True(ui.EquipSecondaryButton!.Interactable);
        Assert.False(ui.PlayerInfoObject.ActiveSelf);
        var file = host.SaveFileText();
        Assert.Contains("\"Coins\": " + SaveData.Instance.Coins + ",", file);
        Assert.True(SaveData.Instance.PlayersData[phantom].isUnlocked);
        // Splitting on a word gives one piece more than the word occurs, so this counts the
        // isUnlocked entries: the file must hold one for each soldier, not just the one bought.
        Assert.Equal(MenuScenes.Soldiers.Length, file.Split("isUnlocked").Length - 1);
    }

    /// <summary>
    /// The soldier needs level 3, so the two rows sit on either side of the limit: saved level 3
    /// opens it, 2 does not.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_level_based_soldier_opens_at_its_level_and_before_it_shows_its_text_and_nothing_to_buy(int savedLevel, bool available)
    {
        using var host = MenuHarness.Boot();
        SaveData.Instance!.Level = savedLevel;
        // Neither marked primary nor secondary, so the equip buttons follow the lock alone.
        SaveData.Instance.PrimaryWeaponID = 0;
        SaveData.Instance.SecondaryWeaponID = 3;
        int vanguard = IndexOf(ItemPurchaseTypes.LevelBased);
        // The rows above are built around this level; if the soldier's level changes, this fails
        // first and points at the data.
        Assert.Equal(3, MenuScenes.Soldiers[vanguard].Level);
        var selection = ShowSoldier(host, vanguard);
        var ui = selection.SelectionUI;
        Assert.Equal(available, selection.IsPlayerUnlocked());
        Assert.Equal(available, ui.EquipPrimaryButton!.Interactable);
        Assert.Equal(!available, ui.PlayerInfoObject!.ActiveSelf);
        if (!available) Assert.Equal(MenuScenes.Soldiers[vanguard].Info, ui.PlayerInfoText!.Content);
        // The buy button is hidden through its CanvasGroup, so alpha and interactability are
        // checked there. Both rows expect it hidden, as a soldier opened by level has no coin
        // price to pay whether locked or not.
        var buy = ui.PurchaseButton_Virtual!.GetComponent<CanvasGroup>()!;
        Assert.False(buy.Interactable);
        Assert.Equal(0f, buy.Alpha, 3);
    }

    [Fact]
    public void The_carousel_buttons_follow_the_ends_and_the_shown_soldier_moves_onto_the_stand()
    {
        using var host = MenuHarness.Boot();
        var selection = host.ToPlayerSelection();
        var ui = selection.SelectionUI;
        Assert.False(ui.PreviousPlayer!.Interactable);
        Assert.True(ui.NextPlayer!.Interactable);
        // Kept before the step, because afterwards the carousel shows another soldier and this one
        // must be found inactive.
        var first = selection.Players[0].PlayerObject!;
        selection.SelectNext();
        host.RunFor(0.6f);
        Assert.False(first.ActiveSelf);
        // X = 0 is where the stand is, so the new soldier must have finished sliding in by the end
        // of the 0.6 seconds.
        Assert.Equal(0f, selection.Players[1].PlayerObject!.Transform.Position.X, 3);
        while (selection.currentPlayer + 1 < selection.Players.Length) { selection.SelectNext(); host.RunFor(0.6f); }
        Assert.True(ui.PreviousPlayer.Interactable);
        Assert.False(ui.NextPlayer.Interactable);
        // One step past the end must leave the index on the last soldier rather than wrap round or
        // run out of the array.
        selection.SelectNext();
        Assert.Equal(selection.Players.Length - 1, selection.currentPlayer);
    }

    /// <summary>
    /// One soldier cannot hold both places, so equipping it in one moves the other soldier to the
    /// place it left. From primary 0 and secondary 1, with soldier 1 on show, the first call gives
    /// 1 and 0, and the second gives 0 and 1 again.
    /// </summary>
    [Fact]
    public void Choosing_the_secondary_as_primary_swaps_the_two_and_the_choice_is_saved()
    {
        // With LockPlayers off, soldier 1 counts as unlocked without being bought, so the equip
        // calls are not held back by the lock.
        using var host = MenuHarness.Boot(before: w => ARCSettings.Instance.LockPlayers = false);
        SaveData.Instance!.PrimaryWeaponID = 0;
        SaveData.Instance.SecondaryWeaponID = 1;
        var selection = ShowSoldier(host, 1);
        selection.EquipPrimaryWeapon();
        Assert.Equal(1, SaveData.Instance.PrimaryWeaponID);
        Assert.Equal(0, SaveData.Instance.SecondaryWeaponID);
        Assert.Contains("\"PrimaryWeaponID\": 1,", host.SaveFileText());
        selection.EquipSecondaryWeapon();
        Assert.Equal(0, SaveData.Instance.PrimaryWeaponID);
        Assert.Equal(1, SaveData.Instance.SecondaryWeaponID);
    }

    /// <summary>
    /// Entering the screen repairs a record whose primary is locked, and Next falls back on the
    /// primary when the soldier on show is locked.
    /// </summary>
    [Fact]
    public void A_fresh_record_makes_the_first_soldier_primary_and_a_locked_one_on_show_is_not_handed_on()
    {
        using var host = MenuHarness.Boot();
        var selection = host.ToPlayerSelection();
        // The record starts with soldier 2 (locked) as primary and soldier 1 as secondary.
        Assert.Equal(0, SaveData.Instance!.PrimaryWeaponID);
        Assert.Equal(1, SaveData.Instance.SecondaryWeaponID);
        Assert.Equal(1f, selection.SelectionUI.primarySelect!.Alpha, 3);
        selection.SelectNext();
        host.RunFor(0.6f);
        Assert.False(selection.IsPlayerUnlocked());
        // Soldier 1 is the secondary in the record, yet its mark stays invisible because it is
        // locked.
        Assert.Equal(0f, selection.SelectionUI.secondarySelect!.Alpha, 3);
        selection.Next();
        // CurrentPlayer counts from 1, so 1 is the first soldier, the primary, and not the locked
        // one on show, which would be 2.
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
    }

    [Fact]
    public void Next_hands_the_shown_soldier_to_the_session_once_and_moves_on_to_the_level_selection()
    {
        using var host = MenuHarness.Boot(before: w => ARCSettings.Instance.LockPlayers = false);
        var selection = ShowSoldier(host, 1);
        // The first Next settles the choice. The three calls after it come while the scene change
        // is under way and must have no effect: a second hand-over would change CurrentPlayer from
        // 2, and BackButton would lead to another scene.
        selection.Next();
        selection.SelectNext();
        selection.Next();
        selection.BackButton();
        Assert.Equal(2, GameManager.Instance.CurrentPlayer);
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.SessionStartScene);
        Assert.True(host.RunUntil(() => host.In(Scenes.LevelSelection), limitSeconds: 5f));
    }

    // ---------------------------------------------------------------- level selection

    static ARC_LevelSelection ToLevels(HeadlessHost host)
    {
        // Loads the scene directly, without passing through the player selection. The load takes
        // some frames, hence the wait, and two more frames run before the screen is looked up. Set
        // the saved level and LockLevels before calling this.
        host.World.Scenes.Load(nameof(Scenes.LevelSelection));
        Assert.True(host.RunUntil(() => host.In(Scenes.LevelSelection), limitSeconds: 5f));
        host.Step(2);
        return host.World.FindObjectOfType<ARC_LevelSelection>()!;
    }

    /// <summary>
    /// Saved level 3 opens three of the four buttons and chooses level 3; 12 is beyond the last
    /// level, so everything opens and the choice is held at 4. With the locks off all four are
    /// open, but the choice still follows the saved level, here 1.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3, new[] { true, true, true, false })]
    [InlineData(true, 12, 4, new[] { true, true, true, true })]
    [InlineData(false, 1, 1, new[] { true, true, true, true })]
    public void Levels_are_open_up_to_the_saved_level_and_the_furthest_open_one_is_chosen(bool lockLevels, int saved, int chosen, bool[] open)
    {
        using var host = MenuHarness.Boot(before: w => ARCSettings.Instance.LockLevels = lockLevels);
        SaveData.Instance!.Level = saved;
        var levels = ToLevels(host);
        Assert.Equal(open, levels.LevelButtons.Select(b => b.Interactable).ToArray());
        Assert.Equal(chosen, GameManager.Instance.CurrentLevel);
        // Levels count from 1 and the arrays from 0, hence chosen - 1. The highlight marks a level
        // by being made a child of its button.
        Assert.Same(levels.LevelButtons[chosen - 1].Transform, levels.HighlightState!.Transform.Parent);
        Assert.Equal(levels.LevelInfo[chosen - 1], levels.InfoText!.Content);
        // A locked level shows its lock instead of its number.
        for (int i = 0; i < open.Length; i++)
            Assert.Equal(!open[i], levels.LevelButtons[i].Transform.Find("Lock")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_level_and_starting_goes_through_the_loading_screen_once()
    {
        using var host = MenuHarness.Boot();
        SaveData.Instance!.Level = 2;
        var levels = ToLevels(host);
        // Saved level 2 was chosen on entry, so a CurrentLevel of 1 shows that the click took
        // effect.
        levels.LevelButtons[0].Click();
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        levels.LevelButtons[3].Click(); // locked: not interactable, nothing happens
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        levels.NextButton();
        // Pressed after NextButton, so it must be ignored; otherwise the run would end in another
        // scene than the loading screen.
        levels.BackButton();
        // The level selection does not load the match itself: it leaves GamePlay as the scene to
        // load next and goes to the loading screen.
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.NextSceneToLoad);
        Assert.True(host.RunUntil(() => host.In(Scenes.LoadingScreen), limitSeconds: 5f));
    }

    [Fact]
    public void Too_few_level_texts_warn_on_every_choice_and_leave_the_text_alone()
    {
        using var host = MenuHarness.Boot();
        var levels = ToLevels(host);
        // One text for four buttons breaks the rule that the two counts match, which SelectLevel
        // checks on each call.
        levels.LevelInfo = new[] { "only one" };
        levels.InfoText!.Content = "unchanged";
        // Counts the lines already logged, so the check below measures just the two calls.
        // Choosing the same level twice must warn twice, which rules out a warning given once or
        // skipped for an unchanged choice.
        int before = host.Log.Lines.Count(l => l.Message.Contains("LevelInfo text string must be equal", StringComparison.Ordinal));
        levels.SelectLevel(1);
        levels.SelectLevel(1);
        Assert.Equal(before + 2, host.Log.Lines.Count(l => l.Message.Contains("LevelInfo text string must be equal", StringComparison.Ordinal)));
        Assert.Equal("unchanged", levels.InfoText.Content);
    }
}
