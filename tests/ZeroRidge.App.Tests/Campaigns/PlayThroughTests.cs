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
        PlayThrough.Outcome run;
        try
        {
            using (var boot = new GameBoot(backend.BaseUrl, dir, prepare: PlayThrough.InEea(backend.BaseUrl)))
                run = PlayThrough.Run(boot, mode, map);
            Assert.True(run.CoinsAfterMatch > run.CoinsBefore, $"no coin reward: {run.CoinsBefore} -> {run.CoinsAfterMatch}");
            Assert.True(run.Unlocked >= 0, "no soldier was left to buy");
            Assert.True(run.CoinsAfterPurchase < run.CoinsAfterMatch, $"the reward of {run.CoinsAfterMatch} coins bought no soldier");
            int coinsAfter = run.CoinsAfterPurchase, unlocked = run.Unlocked;

            // The App starts again on the same folder.
            using (var again = new GameBoot(backend.BaseUrl, dir))
            {
                Assert.True(again.RunUntil(() => again.World.FindObjectOfType<ARC_MainMenu>() != null, TimeSpan.FromSeconds(30)), "the menu after a restart");
                var d = SaveData.Instance!;
                Assert.Equal(coinsAfter, d.Coins);
                Assert.Equal(PlayThrough.PlayerName, d.PlayerName);
                Assert.True(d.PlayersData[unlocked].isUnlocked);
                Assert.Equal(PlayThrough.MusicVolume, d.MusicVolume);
                Assert.Equal(PlayThrough.Sensitivity, d.Sensitivity);
                Assert.Equal(SY_PrivacyConsent.ConsentAccepted, again.World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey));
                Assert.False(again.World.FindObjectOfType<SY_PrivacyConsent>() is { IsDialogueShowing: true });
            }
            output.WriteLine(string.Join("\n", run.Screens));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
