/*
 * Runs the splash scene from boot to main menu and checks what it leaves behind: the session
 * state, the save file on disk, the mixer volumes and the managers that survive the scene change.
 * Most tests boot with BootHarness.Start and step one frame, after which the splash has done its
 * setup; the wait for the menu then needs more real time. Expected save contents are checked both
 * in SaveData.Instance and in the text of the file, since either could be right without the other.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The splash: logo, session, save, volumes, and the fade to the main menu on real time.</summary>
public sealed class SplashScreenTests
{
    [Fact]
    public void A_first_start_shows_the_logo_creates_the_padded_save_and_fades_to_the_menu_after_three_real_seconds()
    {
        using var host = BootHarness.Start(backendUrl: null);
        var w = host.World;
        host.Step();
        var splash = w.FindObjectOfType<ARC_SplashScreen>()!;
        Assert.Equal("Amberline", splash.BrandLogo!.Texture!.Name);
        Assert.Equal(60, w.Time.TargetFrameRate);
        Assert.True(GameManager.Instance.IsSFXControllerAvailable());
        Assert.Same(ARC_SFXController.Instance!.SplashScreen, ARC_SFXController.Instance.SFXAudioSource!.Clip);

        // The save is on disk at once, padded to three players with the first unlocked.
        var file = File.ReadAllText(ARC_SaveSystem.GetSavePath());
        Assert.Equal(3, SaveData.Instance!.PlayersData.Count);
        Assert.Equal(new[] { true, false, false }, SaveData.Instance.PlayersData.Select(p => p.isUnlocked));
        Assert.Contains(SaveData.Instance.hashOfSaveData!, file);
        // Splitting on a word gives one piece more than its occurrences, so three saved players
        // give four pieces and a result of 3.
        Assert.Equal(3, file.Split("isUnlocked").Length - 1);

        // A paused game does not hold the splash: the wait is real time.
        w.Time.TimeScale = 0f;
        // The check at 2.9 s and the limit of one more second bracket the change of scene between
        // 2.9 and about 3.9 real seconds, with game time standing still.
        host.RunFor(2.9f);
        Assert.False(host.InMainMenu());
        Assert.True(host.RunUntil(host.InMainMenu, limitSeconds: 1f));
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.SessionStartScene);
        // The kit's managers came along into the menu; the splash did not.
        Assert.NotNull(w.Find(BootHarness.MenuMarker));
        Assert.Null(w.FindObjectOfType<ARC_SplashScreen>());
        Assert.NotNull(ARC_SFXController.Instance);
        Assert.NotNull(ARC_NotificationManager.Instance);
        Assert.NotNull(ARC_Initializer.Instance);
        Assert.NotNull(FadeSystem.Instance);
    }

    /// <summary>
    /// With 0 stored, the list is filled to three and only the first is unlocked. With 2 stored, a
    /// locked third is added. With 4 stored, nothing is added or removed, and index 2 is the locked
    /// one because the loop below stores i != 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(4, new[] { true, true, false, true })]
    public void The_players_list_is_padded_to_the_total_and_never_shortened(int stored, bool[] expected)
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            // The first host only writes a save into the folder. It is disposed before the second
            // one starts on the same folder, so the booted game has to get the list and volumes
            // from disk.
            using (var before = new HeadlessHost(dataPath: folder))
            {
                SaveData.Instance = new SaveData { MusicVolume = 0.25f, SFXVolume = 0.5f };
                for (int i = 0; i < stored; i++) SaveData.Instance.PlayersData.Add(new PlayerData(i != 2));
                ARC_SaveSystem.SaveProgress();
            }
            using var host = BootHarness.Start(backendUrl: null, dataPath: folder);
            host.Step();
            Assert.Equal(expected, SaveData.Instance!.PlayersData.Select(p => p.isUnlocked));
            // The stored volumes are on the mixer, and the padded list on disk.
            var mixer = ARC_SFXController.Instance!.SoundMixer!;
            Assert.True(mixer.GetFloat("MusicVolume", out var music));
            Assert.True(mixer.GetFloat("SFXVolume", out var sfx));
            Assert.Equal((0.25f, 0.5f), (music, sfx));
            Assert.Equal(expected.Length, File.ReadAllText(ARC_SaveSystem.GetSavePath()).Split("isUnlocked").Length - 1);
            // The stored file must be accepted as it was written, without a log line that speaks
            // of a modification.
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("modification", StringComparison.Ordinal));
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    [Fact]
    public void Initialising_the_game_again_keeps_the_save_record_and_calls_back_at_once()
    {
        using var host = BootHarness.Start(backendUrl: null);
        host.Step();
        var record = SaveData.Instance;
        int calls = 0;
        var gm = GameManager.Instance;
        // The callback removes itself on its first call, so the second InitializeGame cannot reach
        // it and the count stays at 1. No frame is stepped in between, which shows that the event
        // is raised inside InitializeGame.
        void Callback() { calls++; gm.OnGameInitialized -= Callback; }
        gm.OnGameInitialized += Callback;
        gm.InitializeGame();
        Assert.Equal(1, calls);
        gm.InitializeGame();
        Assert.Equal(1, calls);
        Assert.Same(record, SaveData.Instance);
        Assert.Equal(1, host.Log.Count("Game save file successfully created at: "));
    }

    [Fact]
    public void Without_any_built_in_content_the_game_still_starts_and_says_what_is_missing()
    {
        // The folder name is random and the folder is never created here, so no built-in resource
        // can be found under it.
        var empty = Path.Combine(Path.GetTempPath(), "zr-nocontent-" + Guid.NewGuid().ToString("N"));
        using var host = BootHarness.Prepare(backendUrl: null, contentRoot: empty);
        host.World.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        Assert.True(host.RunUntil(host.InMainMenu, limitSeconds: 5f));
        Assert.Equal(1, host.Log.Count("ARC_SplashScreen: no logo for brand Amberline"));
        Assert.Equal(9, host.Log.Count("is missing from the built-in resources"));
        Assert.True(File.Exists(ARC_SaveSystem.GetSavePath()));
        // Errors about settings assets are expected without content, while an error with any other
        // beginning fails the test.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("Settings asset", StringComparison.Ordinal));
    }
}
