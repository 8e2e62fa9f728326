/*
 * Drives the main menu on a headless host by calling its button methods or tapping keys, then
 * reads the session, the save data, the panels and the log. Most tests start with
 * MenuHarness.Boot, which goes through the splash and answers the name prompt unless the name is
 * null. Fades, panel swaps and text tweens take host time, so tests call Settle where they rely on
 * the finished state. Settings that shape the menu are changed in the before hook, which runs
 * ahead of the splash scene.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The main menu: the mode and map choices, the name, the one scene change a visit, the links and the back key.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Each row holds the label the test switches on, then the expected level and map. Maps count
    /// from zero, so map 2 is stored as 1; the two modes without a map step expect 0.
    /// </summary>
    public static TheoryData<string, int, int> Choices => new()
    {
        { "TDM then map 2", 1, 1 },
        { "FFA then map 1", 2, 0 },
        { "capture the flag", 3, 0 },
        { "headquarters", 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_mode_and_map_reach_the_session_and_the_match_loads_behind_the_loading_screen(string choice, int level, int map)
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        var gm = GameManager.Instance;
        // A leftover that no row expects: a mode without a map step has to write 0 itself, or the
        // map check fails.
        gm.MapID = 7;
        menu.OpenModeSelection();
        host.Settle();
        switch (choice)
        {
            // Team deathmatch and free-for-all only lead to the map screen, and the map choice
            // then starts the match. The other two modes start it directly.
            case "TDM then map 2": menu.PlayDeathMatchMode(); host.Settle(); Assert.True(menu.MapSelectScreen!.ActiveSelf); menu.PlayMap2(); break;
            case "FFA then map 1": menu.PlayFreeForAllMode(); host.Settle(); menu.PlayMap1(); break;
            case "capture the flag": menu.PlayCaptureFlagMode(); break;
            case "headquarters": menu.PlayHeadQuartersMode(); break;
        }
        Assert.Equal(level, gm.CurrentLevel);
        Assert.Equal(map, gm.MapID);
        Assert.Equal(GameMode.LevelMode, gm.CurrentGameMode);
        Assert.Equal(Scenes.MainMenu, gm.SessionStartScene);
        Assert.Equal(Scenes.GamePlay, gm.NextSceneToLoad);
        Assert.True(host.RunUntil(() => host.In(Scenes.LoadingScreen), limitSeconds: 5f));
    }

    [Fact]
    public void The_first_request_to_leave_wins_and_later_ones_change_nothing()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        var gm = GameManager.Instance;
        int loads = 0;
        // Subscribed after the boot, so the scene changes on the way to the menu are not counted.
        host.World.Scenes.ActiveSceneChanged += (_, _) => loads++;
        menu.PlayCaptureFlagMode();
        // All the calls run with no frame between them, so the first must lock out the rest at
        // once. If a later one got through, the level would become 4 or the map 1.
        menu.PlayCaptureFlagMode();
        menu.PlayHeadQuartersMode();
        menu.PlayMap2();
        menu.LoadPlayerSelection();
        Assert.Equal(3, gm.CurrentLevel);
        Assert.Equal(0, gm.MapID);
        Assert.True(host.RunUntil(() => host.In(Scenes.LoadingScreen), limitSeconds: 5f));
        // Gives a second scene change time to show itself before the count is read.
        host.RunFor(0.5f);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The stored name is trimmed, holds at most 24 characters and becomes "Player" when nothing is
    /// left. The long sample is cut in the middle of "sign", just after its 24th character.
    /// </summary>
    [Theory]
    [InlineData("", "Player")]
    [InlineData("   ", "Player")]
    [InlineData("  Grace\n ", "Grace")]
    [InlineData("An extremely long call sign that goes on", "An extremely long call s")]
    public void The_name_is_stored_bounded_shown_and_read_back_after_a_restart(string typed, string stored)
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            // A null name leaves the prompt for the test to answer. This host is disposed at the
            // end of its block, before the second one starts on the same folder.
            using (var host = MenuHarness.Boot(folder, name: null))
            {
                var menu = host.Menu();
                // A fresh install asks for a name straight away.
                Assert.True(menu.EnterNameScreen!.ActiveSelf);
                menu.inputName!.Content = typed;
                menu.SaveName();
                host.Settle();
                Assert.Equal(stored, SaveData.Instance!.PlayerName);
                Assert.Equal(stored, menu.playerNameText!.Content);
                Assert.False(menu.EnterNameScreen.ActiveSelf);
            }
            using (var again = MenuHarness.Boot(folder, name: null))
            {
                var menu = again.Menu();
                // The second start finds the saved name, so the prompt stays closed, even for a
                // player who typed only blanks and was stored as "Player".
                Assert.False(menu.EnterNameScreen!.ActiveSelf);
                Assert.Equal(stored, SaveData.Instance!.PlayerName);
                Assert.Equal(stored, menu.playerNameText!.Content);
            }
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    [Fact]
    public void The_name_screen_takes_typing_at_once_and_enter_saves_it()
    {
        using var host = MenuHarness.Boot(name: null);
        var menu = host.Menu();
        Assert.True(menu.inputName!.IsFocused);
        host.Input.Type("Kim");
        // A frame runs between the typing and Enter, so the two do not arrive together.
        host.Step();
        host.Tap(Key.Enter);
        host.Settle();
        Assert.Equal("Kim", SaveData.Instance!.PlayerName);
        Assert.False(menu.EnterNameScreen!.ActiveSelf);
        Assert.True(menu.Z!.ActiveSelf);
    }

    [Fact]
    public void Coins_and_a_changed_name_scramble_to_their_new_text()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        SaveData.Instance!.Coins = 4321;
        SaveData.Instance.PlayerName = "Linus";
        menu.UpdateCoinsAmount();
        host.RunFor(0.5f);
        // Half-way the digits are scrambled (four of them, not yet the balance); at the end both read true.
        Assert.Equal(4, menu.CoinsAmount!.Content.Length);
        Assert.All(menu.CoinsAmount.Content, c => Assert.True(char.IsDigit(c)));
        // Brings the total to 1.2 seconds since the update, by which time both texts must have
        // finished changing.
        host.RunFor(0.7f);
        Assert.Equal("4321", menu.CoinsAmount.Content);
        Assert.Equal("Linus", menu.playerNameText!.Content);
    }

    [Fact]
    public void The_back_key_opens_the_exit_prompt_and_a_second_press_closes_it()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        host.Tap(Key.Escape);
        Assert.True(menu.exitScreenActive);
        Assert.True(menu.ExitScreen!.ActiveSelf);
        // The flag and the panel switch on as soon as the key is tapped, but the fade needs this
        // time to reach full alpha.
        host.Settle();
        Assert.Equal(1f, menu.ExitScreen.GetComponent<CanvasGroup>()!.Alpha, 3);
        host.Tap(Key.Escape);
        host.Settle();
        Assert.False(menu.exitScreenActive);
        Assert.False(menu.ExitScreen.ActiveSelf);
        Assert.True(menu.Z!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_an_open_sub_screen_before_it_offers_to_quit()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        menu.OpenModeSelection();
        host.Settle();
        menu.PlayDeathMatchMode();
        host.Settle();
        // Each press goes back one screen: from the maps to the modes, then from the modes to the
        // main screen. The exit prompt must still be closed after both.
        host.Tap(Key.Escape);
        host.Settle();
        Assert.True(menu.ModeSelectScreen!.ActiveSelf);
        host.Tap(Key.Escape);
        host.Settle();
        Assert.True(menu.Z!.ActiveSelf);
        Assert.False(menu.exitScreenActive);
    }

    [Fact]
    public void The_privacy_entry_reopens_the_consent_dialogue()
    {
        using var host = MenuHarness.Boot();
        // The privacy object may not exist yet when the menu appears, so the test waits for it
        // before pressing the entry.
        Assert.True(host.RunUntil(() => Switchyard.Instance?._Privacy != null, limitSeconds: 10f));
        host.Menu().PrivacyDialogue();
        Assert.True(Switchyard.Instance!._Privacy!.IsDialogueShowing);
    }

    [Fact]
    public void The_test_build_reset_asks_first_then_starts_over_from_a_fresh_file()
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        Assert.True(menu.MainMenuUI.Reset!.ActiveSelf);
        SaveData.Instance!.Coins = 900;
        SaveData.Instance.Level = 4;
        // Written to disk first, so the reset has to replace a file that holds 900 coins and not
        // just the values in memory.
        ARC_SaveSystem.SaveProgress();
        menu.ConfirmResetGame();
        MenuHarness.PressDialog("Cancel");
        Assert.Equal(900, SaveData.Instance.Coins);
        menu.ConfirmResetGame();
        MenuHarness.PressDialog("Reset");
        // Read through Instance again rather than from a kept reference, so the check sees
        // whichever save object is current after the reset.
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal(1, SaveData.Instance.Level);
        // The test does not save after the reset, so a zero in the file shows that the reset wrote
        // it.
        Assert.Contains("\"Coins\": 0,", host.SaveFileText());
        Assert.Equal(ARCSettings.GetTotalPlayers(), SaveData.Instance.PlayersData.Count);
        host.Settle();
        Assert.Equal("0", menu.CoinsAmount!.Content);
    }

    [Fact]
    public void In_a_production_build_there_is_no_reset_button()
    {
        using var host = MenuHarness.Boot(before: w => ARCSettings.Instance.ProjectStage = Stage.PRODUCTION);
        Assert.False(host.Menu().MainMenuUI.Reset!.ActiveSelf);
    }

    [Theory]
    [InlineData("https://social.example/zeroridge", true)]
    [InlineData("http://social.example/zeroridge", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Links_open_through_the_engine_only_over_https(string link, bool opened)
    {
        // The same link fills all three slots of the Google set, the one this menu reads, though
        // only the Facebook button is pressed.
        using var host = MenuHarness.Boot(before: w => ARCSettings.Instance.SocialMedia_Google = new SocialMediaLinks { Facebook = link, Instagram = link, Youtube = link });
        host.Menu().Facebook();
        Assert.Equal(opened ? 1 : 0, host.Urls.Opened.Count);
        if (opened) Assert.Equal(link, host.Urls.Opened[0].ToString());
        else Assert.Contains(host.Log.Lines, l => l.Message.StartsWith("Refused to open URL", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_udp_platform_the_store_rate_and_more_games_buttons_and_links_without_an_address_are_hidden()
    {
        using var host = MenuHarness.Boot(before: w =>
        {
            ARCSettings.Instance.Platform = Platforms.UDP;
        });
        var ui = host.Menu().MainMenuUI;
        Assert.False(ui.GameStore!.ActiveSelf);
        Assert.False(ui.RateUs!.ActiveSelf);
        Assert.False(ui.MoreGames!.ActiveSelf);
        // The platform has no social links at all.
        Assert.False(ui.Facebook!.ActiveSelf);
        Assert.False(ui.Instagram!.ActiveSelf);
        Assert.False(ui.Youtube!.ActiveSelf);
    }

    [Fact]
    public void Started_without_the_splash_the_menu_runs_and_the_store_says_to_run_from_the_splash()
    {
        // Loads the menu scene directly instead of using MenuHarness.Boot, so the store manager
        // the splash would lead to is absent. Opening the store must then log a hint rather than
        // throw, and a match can still be started.
        using var host = BootHarness.Prepare(backendUrl: null);
        MenuScenes.Register(host.World);
        host.World.Scenes.LoadImmediately(nameof(Scenes.MainMenu));
        host.Step(3);
        var menu = host.Menu();
        menu.OpenStore();
        Assert.Contains(host.Log.Lines, l => l.Message == MenuKit.RunFromSplash);
        Assert.Null(ARC_StoreManager.Instance);
        menu.PlayHeadQuartersMode();
        Assert.True(host.RunUntil(() => host.In(Scenes.LoadingScreen), limitSeconds: 5f));
    }
}
