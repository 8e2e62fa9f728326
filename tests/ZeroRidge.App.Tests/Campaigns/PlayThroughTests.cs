using ZeroRidge.Backend;
using ZeroRidge.Campaigns;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.App.Tests.Campaigns;

/// <summary>
/// The game from a fresh data folder through its own scenes as a player meets them, against the sample backend's
/// EEA project: consent, the menu, a name, the player selection, the level selection, the loading screen, a match
/// on the autopilot, its end screen and reward, the menu again with a soldier bought, then a second start that
/// keeps the coins, the name, the unlock and the settings. One play-through per mode, across both maps.
/// </summary>
public sealed class PlayThroughTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public async Task A_player_goes_from_the_first_start_through_a_match_and_back_and_keeps_it_all(int mode, int map)
    {
        await using var backend = await BackendServer.StartAsync(new BackendOptions());
        var dir = Path.Combine(Path.GetTempPath(), "zr-play-" + Guid.NewGuid().ToString("N"));
        var screens = new List<string>();
        int coinsAfter, unlocked;
        try
        {
            using (var boot = new GameBoot(backend.BaseUrl, dir, prepare: _ => SY_PrivacyConsent.RegionHost = backend.BaseUrl + "/region/2"))
            {
                var w = boot.World;
                T Find<T>() where T : Behaviour => w.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not on screen");
                bool Until(Func<bool> c, string what, int seconds = 30)
                {
                    bool ok = boot.RunUntil(() => { while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel(); return c(); }, TimeSpan.FromSeconds(seconds));
                    Assert.True(ok, what + " (scene " + w.Scenes.ActiveScene.Name + ")");
                    screens.Add(w.Scenes.ActiveScene.Name + ": " + what);
                    return ok;
                }

                // In the EEA the consent is asked, over the splash or the menu.
                Until(() => w.FindObjectOfType<SY_PrivacyConsent>() is { IsDialogueShowing: true }, "the consent dialogue");
                Find<ConsentDialogue>().AcceptConsentStatus();
                Until(() => w.FindObjectOfType<ARC_MainMenu>() != null, "the main menu");
                boot.RunFor(TimeSpan.FromSeconds(0.5));
                var menu = Find<ARC_MainMenu>();
                menu.inputName!.Content = "Ridge Runner";
                menu.SaveName();
                SaveData.Instance!.MusicVolume = 0.3f;
                SaveData.Instance.Sensitivity = 5.5f;
                ARC_SaveSystem.SaveProgress();

                menu.LoadPlayerSelection();
                Until(() => w.FindObjectOfType<ARC_PlayerSelection>() != null, "the player selection");
                boot.RunFor(TimeSpan.FromSeconds(0.5));
                Find<ARC_PlayerSelection>().Next();
                Until(() => w.FindObjectOfType<ARC_LevelSelection>() != null, "the level selection");
                boot.RunFor(TimeSpan.FromSeconds(0.5));
                MatchOptions.Current = new MatchOptions { Autoplay = true };
                GameManager.Instance.MapID = map;
                var levels = Find<ARC_LevelSelection>();
                levels.SelectLevel(mode);
                levels.NextButton();
                Until(() => w.Scenes.ActiveScene.Name == nameof(Scenes.LoadingScreen), "the loading screen");
                Until(() => ZR_GameController.Instance != null && GameManager.Instance.GC != null, "the match", 60);
                var match = ZR_GameController.Instance!;
                var flow = GameManager.Instance.GC!;
                boot.RunFor(TimeSpan.FromSeconds(0.5));
                Assert.Equal(map, match.mapID);
                flow.HideLevelBrief();
                boot.RunFor(TimeSpan.FromSeconds(2)); // the autopilot plays a while
                int coinsBefore = SaveData.Instance!.Coins;
                // The round is settled in the player's favour: a team well ahead, or the most kills of all.
                match.playerTeamScore = 50;
                match.enemyTeamScore = 0;
                if (match.player?.GetComponent<PlayerStats>() is { } stats) stats.killCount = 99;
                match.TimeUp();
                // The last level ends on the game's own closing screen rather than a level's.
                Until(() => flow.Interface.LevelComplete is { ActiveSelf: true } || flow.Interface.GameComplete is { ActiveSelf: true }, "the end screen", 15);
                coinsAfter = SaveData.Instance.Coins;
                Assert.True(coinsAfter > coinsBefore, $"no coin reward: {coinsBefore} -> {coinsAfter}");
                flow.LoadPreviousLevel();
                Until(() => w.FindObjectOfType<ARC_MainMenu>() != null, "back at the menu", 60);

                // The reward buys a soldier.
                Find<ARC_MainMenu>().LoadPlayerSelection();
                Until(() => w.FindObjectOfType<ARC_PlayerSelection>() != null, "the player selection again");
                var selection = Find<ARC_PlayerSelection>();
                int cheapest = Enumerable.Range(0, selection.Players.Length).Where(i => !selection.IsPlayerUnlocked(i) && selection.Players[i].PurchaseType == ItemPurchaseTypes.VirtualItem)
                    .OrderBy(i => selection.Players[i].VirtualItemPrice).First();
                Assert.True(selection.Players[cheapest].VirtualItemPrice <= coinsAfter, $"the reward of {coinsAfter} coins buys no soldier");
                while (selection.currentPlayer != cheapest) selection.SelectNext();
                selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
                Assert.True(selection.IsPlayerUnlocked(cheapest));
                coinsAfter = SaveData.Instance.Coins;
                unlocked = cheapest;
                boot.RunFor(TimeSpan.FromSeconds(0.5));
            }

            // The App starts again on the same folder.
            using (var again = new GameBoot(backend.BaseUrl, dir))
            {
                Assert.True(again.RunUntil(() => again.World.FindObjectOfType<ARC_MainMenu>() != null, TimeSpan.FromSeconds(30)), "the menu after a restart");
                var d = SaveData.Instance!;
                Assert.Equal(coinsAfter, d.Coins);
                Assert.Equal("Ridge Runner", d.PlayerName);
                Assert.True(d.PlayersData[unlocked].isUnlocked);
                Assert.Equal(0.3f, d.MusicVolume);
                Assert.Equal(5.5f, d.Sensitivity);
                Assert.Equal(SY_PrivacyConsent.ConsentAccepted, again.World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey));
                Assert.False(again.World.FindObjectOfType<SY_PrivacyConsent>() is { IsDialogueShowing: true });
            }
            output.WriteLine(string.Join("\n", screens));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
