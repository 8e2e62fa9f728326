/*
 * Runs the menu scene as panels swapped around the home panel Z, and writes the player's choices
 * to the game manager before a scene is loaded. The Play methods store mode, level or map there,
 * and LoadNextScene turns the stored mode into a target scene. StartLoadNextScene is set when a
 * load begins and makes later attempts return early. Name, rank and coins are read from
 * SaveData.Instance, which must be set before OnStarted runs. Several Open methods hide the
 * cross-promo video, and HouseVideoAfter brings it back after a delay.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game;

/// <summary>
/// The main menu: the player's name, rank and coins; the four modes and the map choice that start a match; the
/// settings panel, the coin store, the exit prompt, rating, sharing, the developer's and social links, the privacy
/// dialogue and, in test builds, the progress reset. Its sub-screens are panels of the scene that the fader swaps.
/// </summary>
public sealed class ARC_MainMenu : Behaviour
{
    public const string ShareTail = "\n Get this game now , It is awesome !";
    /// <summary>
    /// Shown whenever the stored name is null or empty, but written to the save only when SaveName
    /// ends up with an empty name.
    /// </summary>
    public const string DefaultName = "Player";

    /// <summary>The scene a level-mode match is played in.</summary>
    public Scenes NextScene = Scenes.MainMenu;
    public bool EnableLoadingScreen;
    /// <summary>Authoring flag only.</summary>
    public bool EnableSurvivalMode;
    public Scenes SurvivalModeScene = Scenes.GamePlay;
    /// <summary>Authoring text only; the share sheet builds its own text.</summary>
    public string? ShareMessage;

    public SceneObject? SettingsScreen, ExitScreen, EnterNameScreen, NamePanel, ModeSelectScreen, MapSelectScreen;
    public InputField? inputName;
    public Text? playerNameText, rankText, CoinsAmount;
    public MainMenu_UI MainMenuUI = new();
    public bool exitScreenActive;
    /// <summary>The menu's home panel.</summary>
    public SceneObject? Z;
    /// <summary>
    /// Guards the scene-starting methods against a second press while a load is under way; the map
    /// and mode panels also stop reacting to the back key once it is set.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.MainMenu;

    /// <summary>
    /// Last keyboard state acted on, so the name panel's move starts once per change and not on
    /// each frame.
    /// </summary>
    bool keyboardUp;

    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        // Subscribed ahead of InitializeGame, so a raise of the event inside that call already
        // finds the handler.
        gm.OnGameInitialized += InitializeController;
        gm.InitializeGame();
        if (ARCSettings.GetPlacementByName(PlacementNames.MainMenu) != null)
        {
            // Skips ShowAds once: the visit that finds FirstLaunch set only clears it, and later
            // visits show the ad. The video is scheduled and the banner requested either way.
            if (gm.FirstLaunch) gm.FirstLaunch = false;
            else AdsManager.ShowAds(PlacementNames.MainMenu);
            HouseVideoAfter(0.5f, realTime: false);
            AdsManager.ShowBanner(PlacementNames.MainMenu);
        }
        else SharedUtils.ShowWarning_ARC("Placement not defined for " + PlacementNames.MainMenu + " in ARCSettings !");
    }

    void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SettingsScreen?.SetActive(false);
        var ui = MainMenuUI;
        // Switched on first and off again below for UDP, so the platform check has the last word
        // whatever state the scene was authored in.
        ui.GameStore?.SetActive(true);
        HideWithoutLink(ui.Facebook, ARCSettings.GetFacebookURL());
        HideWithoutLink(ui.Youtube, ARCSettings.GetYoutubeURL());
        HideWithoutLink(ui.Instagram, ARCSettings.GetInstagramURL());
        if (ARCSettings.Instance.Platform == Platforms.UDP)
        {
            ui.GameStore?.SetActive(false);
            ui.RateUs?.SetActive(false);
            ui.MoreGames?.SetActive(false);
        }
        if (ARCSettings.GetProjectStage() == Stage.PRODUCTION) ui.Reset?.SetActive(false);
    }

    /// <summary>
    /// Besides a missing link, any text containing "Not" with that exact case hides the button:
    /// "Not set" does, while "notes" does not.
    /// </summary>
    static void HideWithoutLink(SceneObject? button, string? link)
    {
        if (button != null && (string.IsNullOrEmpty(link) || link.Contains("Not", StringComparison.Ordinal))) button.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            var sfx = ARC_SFXController.Instance!;
            sfx.ResumMusicLoop();
            sfx.PlayMusicLoop(SoundType.MenusMusic);
        }
        var save = SaveData.Instance!;
        World.Quality.Level = save.GraphicsSetting;
        ARC_GameSettings.ApplyStored(World);
        // Null means no name has been stored yet, and only that opens the prompt. An empty stored
        // name does not; it is just displayed as DefaultName.
        EnterNameScreen?.SetActive(save.PlayerName == null);
        if (playerNameText != null) playerNameText.Content = ShownName(save.PlayerName);
        if (rankText != null) rankText.Content = save.Rank.ToString();
        AdsManager.SceneLoadEvent("MainMenu");
        exitScreenActive = false;
        ModeSelectScreen?.SetActive(false);
        MapSelectScreen?.SetActive(false);
        UpdateCoinsAmount();
    }

    static string ShownName(string? stored) => string.IsNullOrEmpty(stored) ? DefaultName : stored;

    protected override void OnFrameStep()
    {
        if (MenuKeyboard.BackPressed()) Back();
        if (EnterNameScreen is { ActiveSelf: true } && NamePanel != null)
        {
            bool up = Ui.OnScreenKeyboardVisible;
            if (up != keyboardUp)
            {
                keyboardUp = up;
                // The panel rises by a quarter of the screen height, 270 on a 1080-high screen,
                // and returns to local zero when the keyboard goes, so its resting position has to
                // be zero.
                NamePanel.Transform.TweenLocalMove(up ? new Vector3(0, 0.25f * World.Screen.Height, 0) : Vector3.Zero, 0.5f);
            }
        }
    }

    /// <summary>
    /// The back key closes whatever is open over the home panel, one layer a press; on the home panel itself it
    /// opens and closes the exit prompt.
    /// </summary>
    void Back()
    {
        // Checked from the top layer down, each case returning so that one press closes one layer.
        // Store and settings come before the StartLoadNextScene test and can therefore still be
        // closed during a load.
        if (ARC_StoreManager.Instance is { IsOpen: true } store) { store.CloseStore(); return; }
        if (SettingsScreen is { ActiveSelf: true } && SettingsScreen.GetComponent<ARC_GameSettings>() is { } settings) { settings.DiscardSettings(); return; }
        if (StartLoadNextScene) return;
        if (MapSelectScreen is { ActiveSelf: true }) { CloseMapSelection(); return; }
        if (ModeSelectScreen is { ActiveSelf: true }) { CloseModeSelection(); return; }
        // With no stored name the prompt cannot be dismissed this way, and the press falls through
        // to the exit prompt.
        if (EnterNameScreen is { ActiveSelf: true } && SaveData.Instance?.PlayerName != null) { CloseNameScreen(); return; }
        MenuKit.ButtonSound();
        exitScreenActive = !exitScreenActive;
        if (exitScreenActive) OpenExitScreen();
        else CloseExitScreen();
    }

    // ---------------------------------------------------------------- modes and maps

    public void PlayDeathMatchMode() => ChooseTeamMode(1);
    public void PlayFreeForAllMode() => ChooseTeamMode(2);

    /// <summary>
    /// First half of a two-step start: mode and level are stored, and PlayMap later adds the map
    /// and loads. StartLoadNextScene stays false here, or PlayMap would return at once.
    /// </summary>
    void ChooseTeamMode(int level)
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        var gm = GameManager.Instance;
        gm.CurrentGameMode = GameMode.LevelMode;
        gm.CurrentLevel = level;
        OpenMapSelection();
    }

    public void PlayCaptureFlagMode() => PlayOnFirstMap(3);
    public void PlayHeadQuartersMode() => PlayOnFirstMap(4);

    /// <summary>
    /// Skips the map panel and fixes MapID to 0, the same map PlayMap1 picks, so a map left from an
    /// earlier match is not carried over.
    /// </summary>
    void PlayOnFirstMap(int level)
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        var gm = GameManager.Instance;
        gm.SessionStartScene = CurrentScene;
        gm.CurrentGameMode = GameMode.LevelMode;
        gm.CurrentLevel = level;
        gm.MapID = 0;
        LoadNextScene();
    }

    public void PlayMap1() => PlayMap(0);
    public void PlayMap2() => PlayMap(1);

    /// <summary>
    /// Sets only the map; mode and level must already be in the game manager from ChooseTeamMode.
    /// </summary>
    void PlayMap(int map)
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        var gm = GameManager.Instance;
        gm.SessionStartScene = CurrentScene;
        gm.MapID = map;
        LoadNextScene();
    }

    public void PlayLevelsMode() => PlayInMode(GameMode.LevelMode);
    public void PlaySurvivalMode() => PlayInMode(GameMode.SurvivalMode);

    /// <summary>
    /// Changes the mode alone, so CurrentLevel and MapID keep the values they had.
    /// </summary>
    void PlayInMode(GameMode mode)
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        var gm = GameManager.Instance;
        gm.SessionStartScene = CurrentScene;
        gm.CurrentGameMode = mode;
        LoadNextScene();
    }

    public void LoadNextScene()
    {
        // Reads the mode back from the game manager, so callers must store it before calling.
        // Anything but SurvivalMode goes to NextScene.
        var target = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? SurvivalModeScene : NextScene;
        MenuKit.LoadTarget(target, EnableLoadingScreen);
    }

    public void OpenModeSelection()
    {
        MenuKit.Play(SoundType.FireShot);
        AdsManager.HideCrosspromoVideo();
        AdsManager.ShowAds(PlacementNames.LevelSelection);
        MenuKit.Swap(Z, ModeSelectScreen);
    }

    public void CloseModeSelection()
    {
        MenuKit.ButtonSound();
        MenuKit.Swap(ModeSelectScreen, Z);
        HouseVideoAfter(0.5f);
        AdsManager.ShowAds(PlacementNames.MainMenu);
    }

    public void OpenMapSelection()
    {
        MenuKit.ButtonSound();
        // Bound to this object so that CloseMapSelection can cancel it while the 0.7 seconds are
        // still running.
        Tweens.DelayedCall(0.7f, AdsManager.ShowMRECBanner).SetTarget(this);
        AdsManager.HideCrosspromoVideo();
        MenuKit.Swap(ModeSelectScreen, MapSelectScreen);
    }

    public void CloseMapSelection()
    {
        MenuKit.ButtonSound();
        // Kills the pending banner call before hiding the banner; otherwise backing out within 0.7
        // seconds would let the banner appear over the mode panel. A house video still waiting has
        // the same target and is cancelled with it.
        Tweens.Kill(this);
        AdsManager.HideMRECBanner();
        MenuKit.Swap(MapSelectScreen, ModeSelectScreen);
        AdsManager.ShowAds(PlacementNames.MainMenu);
    }

    public void LoadPlayerSelection()
    {
        if (StartLoadNextScene) return;
        MenuKit.Play(SoundType.FireShot);
        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        MenuKit.LoadScene(Scenes.PlayerSelection);
    }

    // ---------------------------------------------------------------- name

    public void OpenNameScreen()
    {
        MenuKit.ButtonSound();
        AdsManager.HideCrosspromoVideo();
        // Refilled from the save on each opening, so text typed earlier and closed without saving
        // does not come back.
        if (inputName != null) inputName.SetTextWithoutNotify(SaveData.Instance?.PlayerName ?? "");
        MenuKit.Swap(Z, EnterNameScreen);
    }

    public void SaveName()
    {
        MenuKit.ButtonSound();
        var save = SaveData.Instance!;
        var name = SaveData.BoundName(inputName?.Content);
        // The stored name is never null after this, which lets the back key close the prompt and
        // the delayed house video appear.
        save.PlayerName = name.Length == 0 ? DefaultName : name;
        if (playerNameText != null) playerNameText.TweenText(save.PlayerName, 1f, ScrambleMode.All);
        ARC_SaveSystem.SaveProgress();
        MenuKit.Swap(EnterNameScreen, Z);
        HouseVideoAfter(0.5f);
    }

    public void CloseNameScreen()
    {
        MenuKit.ButtonSound();
        HouseVideoAfter(0.5f);
        MenuKit.Swap(EnterNameScreen, Z);
    }

    // ---------------------------------------------------------------- settings, store, exit

    public void OpenSettingsScreen()
    {
        MenuKit.ButtonSound();
        AdsManager.HideCrosspromoVideo();
        MenuKit.Swap(Z, SettingsScreen);
    }

    public void CloseSettingsScreen()
    {
        MenuKit.ButtonSound();
        MenuKit.Swap(SettingsScreen, Z);
        AdsManager.ShowAds(PlacementNames.MainMenu);
    }

    public void OpenStore()
    {
        if (ARC_StoreManager.Instance is { } store)
        {
            store.OpenStore(false);
            AdsManager.HideCrosspromoVideo();
        }
        else World.Log.Warning(MenuKit.RunFromSplash);
    }

    public void OpenExitScreen()
    {
        MenuKit.ButtonSound();
        // Set even when no ExitScreen is wired, so the back key's toggle keeps alternating between
        // open and close.
        exitScreenActive = true;
        if (ExitScreen == null) return;
        ExitScreen.SetActive(true);
        if (ExitScreen.GetComponent<CanvasGroup>() is { } group) group.TweenAlpha(1f, 0.3f).SetUpdate(true);
    }

    public void CloseExitScreen()
    {
        MenuKit.ButtonSound();
        exitScreenActive = false;
        if (ExitScreen != null)
        {
            var exit = ExitScreen;
            // The flag is tested again when the fade ends: if the prompt was reopened during those
            // 0.3 seconds, the old callback must not switch it off. Without a CanvasGroup there is
            // nothing to fade and the panel goes at once.
            if (exit.GetComponent<CanvasGroup>() is { } group) group.TweenAlpha(0f, 0.3f).SetUpdate(true).OnComplete(() => { if (!exitScreenActive) exit.SetActive(false); });
            else exit.SetActive(false);
        }
        AdsManager.ShowAds(PlacementNames.MainMenu);
    }

    public void ToggleExitScreen(bool on) => ExitScreen?.SetActive(on);

    public void ExitGame()
    {
        MenuKit.ButtonSound();
        World.Application.Quit();
    }

    // ---------------------------------------------------------------- outside the game

    public void RateGame()
    {
        MenuKit.ButtonSound();
        // Google and Apple use the native review request, Amazon opens a link, and other platforms
        // get only the button sound.
        switch (ARCSettings.Instance.Platform)
        {
            case Platforms.Google:
            case Platforms.Apple: NativeServices.RequestReview(); break;
            case Platforms.Amazon: OpenLink(ARCSettings.GetRateUsURL(), "rate us"); break;
        }
    }

    public void OpenMoreGames()
    {
        MenuKit.ButtonSound();
        OpenLink(ARCSettings.GetMoreGamesURL(), "more games");
    }

    public void Facebook() { MenuKit.ButtonSound(); OpenLink(ARCSettings.GetFacebookURL(), "Facebook"); }
    public void Instagram() { MenuKit.ButtonSound(); OpenLink(ARCSettings.GetInstagramURL(), "Instagram"); }
    public void Youtube() { MenuKit.ButtonSound(); OpenLink(ARCSettings.GetYoutubeURL(), "Youtube"); }

    /// <summary>Links come from the settings asset and the backend: only https ones are opened (the engine refuses others).</summary>
    void OpenLink(string? url, string what)
    {
        // The label in what serves only this warning, which tells the log which link the settings
        // lack.
        if (string.IsNullOrEmpty(url)) { World.Log.Warning($"ARC_MainMenu: no {what} link for this platform."); return; }
        World.Application.OpenURL(url);
    }

    public void ShareGame()
    {
        MenuKit.ButtonSound();
        NativeServices.Share(World.Application.ProductName + ShareTail, ARCSettings.GetRateUsURL(), result =>
        {
            if (result == ShareResult.Done) NativeServices.ShowAlert("Share Successfull", "Thank you for sharing our game.", "Ok");
        });
    }

    public void PrivacyDialogue()
    {
        MenuKit.ButtonSound();
        // The dialogue needs both the ad layer and its _Privacy object; each missing piece logs
        // its own warning, so the log shows which one was absent.
        if (Switchyard.Instance is not { } layer) World.Log.Warning(MenuKit.RunFromSplash);
        else if (layer._Privacy == null) World.Log.Warning("ARC_MainMenu: the privacy dialogue is not ready yet; the ad layer is still starting.");
        else layer.ShowConsentDialogue();
    }

    /// <summary>Test builds: asks first, then starts the progress over from a fresh file.</summary>
    public void ConfirmResetGame()
    {
        MenuKit.ButtonSound();
        NativeServices.ShowAlert("Reset Progress", "Start over with a fresh save? Coins, levels and soldiers will be lost.",
            new DialogButton("Cancel", null, DialogButtonStyle.Cancel),
            new DialogButton("Reset", ResetGame, DialogButtonStyle.Primary));
    }

    public void ResetGame()
    {
        SaveData.Instance = null;
        // Progress is deleted before LoadProgress runs, so the load has no old data to bring back.
        // Padding follows the load and precedes the save, so the players it adds are part of what
        // is written.
        ARC_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        ARC_SaveSystem.LoadProgress();
        ARC_SplashScreen.PadPlayers(SaveData.Instance!, ARCSettings.GetTotalPlayers());
        ARC_SaveSystem.SaveProgress();
        // Rank is written here because UpdateCoinsAmount refreshes only coins and name.
        if (rankText != null) rankText.Content = SaveData.Instance!.Rank.ToString();
        World.FindObjectOfType<MissionCard>()?.Refresh();
        UpdateCoinsAmount();
    }

    // ---------------------------------------------------------------- header

    public void InitializeScene() => UpdateCoinsAmount();

    /// <summary>Coins and name to their stored values, with the scrambling tween.</summary>
    public void UpdateCoinsAmount()
    {
        if (SaveData.Instance is not { } save) return;
        CoinsAmount?.TweenText(save.Coins.ToString(), 1f, ScrambleMode.Numerals);
        var name = ShownName(save.PlayerName);
        // Compared first so an unchanged name does not scramble again; on start, OnStarted has
        // already written it. The coin tween has no such test and runs on each call.
        if (playerNameText != null && playerNameText.Content != name) playerNameText.TweenText(name, 1f, ScrambleMode.All);
    }

    // Not while the first visit asks for a name: the video would stand over the name card. Saving the name shows it.
    static void ShowHouseVideo()
    {
        // Tested when the delay ends and not when it is scheduled, so a name saved in between
        // counts. The pattern needs a loaded save with a null name; with no save at all the video
        // is still requested.
        if (SaveData.Instance is { PlayerName: null }) return;
        AdsManager.ShowCrosspromoVideo();
    }

    void HouseVideoAfter(float seconds, bool realTime = true)
    {
        var t = Tweens.DelayedCall(seconds, ShowHouseVideo).SetTarget(this);
        if (realTime) t.SetUpdate(true);
    }
}
