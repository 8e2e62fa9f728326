using System.Collections;
using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The kit's level flow in the gameplay scene: sets the level (here: the match mode) up, runs the level timer and
/// the briefing, owns the pause screen, and turns the match's outcome into the kit's: rewards by remaining
/// time, the next level unlocked and saved, the level-complete or level-failed screen after its delay, the ad
/// placements around them, and the buttons that retry, go on or go back through the fader.
/// </summary>
public sealed class ARC_GameController : Behaviour
{
    public Scenes PreviousScene = Scenes.MainMenu, NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen = true;
    public GameMode ModeType = GameMode.LevelMode;
    public int StartLevel = 1;
    public int LevelTime;
    public int TotalObjectives, CompletedObjectives, RemainingObjectives;
    public GamePlayUI Interface = new();
    public bool DeactivateOnStart;
    public PlayerAttributes[] Players = Array.Empty<PlayerAttributes>();
    public bool EnableBriefing = true;
    public LevelData[] Levels = Array.Empty<LevelData>();
    public bool EnableSurvivalBriefing;
    public LevelData SurvivalLevel = new();
    public bool EnableReason = true;
    public GameOverReason[] Reasons = Array.Empty<GameOverReason>();
    public float GameWinDelay = 2f, GameLooseDelay = 2f;
    public Camera? PlayerCam;
    public int PlayableLevels = 10;
    public int currentLevel, currentPlayer;
    public int minutes, seconds;
    /// <summary>The clock as it stands on screen, "04:59"; made when asked, so the ticking clock makes no strings.</summary>
    public string currentTime => shownClock?.Content ?? "";
    Text? shownClock;
    public int Rewardamount;
    public int ObjectiveMarkerCount;
    public SceneObject? MainPlayer;
    public Scenes CurrentScene = Scenes.GamePlay;
    public bool StartLoadNextScene;
    public AdPlacements? pausePlacement, levelCompletePlacement, levelFailedPlacement;
    public int reward;
    public float TimePerct;

    static readonly Color TimerRed = new(1f, 0f, 0f, 1f);
    Action? tick;

    GameManager GM => GameManager.Instance;
    LevelData? Level => currentLevel >= 1 && currentLevel <= Levels.Length ? Levels[currentLevel - 1] : null;
    LevelData? ActiveLevel => GM.CurrentGameMode == GameMode.SurvivalMode ? SurvivalLevel : Level;

    /// <summary>Before any component of the scene starts: initialises through the session, takes its placements, hands the camera to the in-world ads.</summary>
    protected override void OnCreated()
    {
        GM.OnGameInitialized += InitializeController;
        GM.InitializeGame();
        pausePlacement = ARCSettings.GetPlacementByName(PlacementNames.PauseScreen);
        levelCompletePlacement = ARCSettings.GetPlacementByName(PlacementNames.LevelComplete);
        levelFailedPlacement = ARCSettings.GetPlacementByName(PlacementNames.LevelFailed);
        Switchyard.Instance?.InitializeGadsme(PlayerCam);
    }

    /// <summary>Once, before the first frame: tells analytics which scene is running and starts the match music.</summary>
    protected override void OnStarted()
    {
        AdsManager.SceneLoadEvent(nameof(Scenes.GamePlay));
        // The loading screen has already faded over to the gameplay track; asking for it again keeps it playing.
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlayMusicLoop(SoundType.GamePlayMusic);
    }

    void InitializeController()
    {
        GM.OnGameInitialized -= InitializeController;
        GM.InitializeGC();

        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        GM.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = ARCSettings.GetPlayableLevels();
        AudioListener.Pause = false;
        Hide(Interface.PauseScreen); Hide(Interface.LevelBrief); Hide(Interface.LevelFailed); Hide(Interface.LevelComplete);
        Hide(Interface.GameComplete); Hide(Interface.RewardsPanel); Hide(Interface.GameTimer); Hide(Interface.ReasonPanel);

        if (Levels.Length == 0) World.Log.Error("You have not defined any levels in the editor!");
        else
        {
            foreach (var l in Levels) Hide(l.LevelObject);
            Hide(SurvivalLevel.LevelObject);
            switch (GM.SessionStartScene)
            {
                case Scenes.PlayerSelection:
                    currentLevel = GM.CurrentLevel;
                    currentPlayer = GM.CurrentPlayer;
                    break;
                case Scenes.GamePlay:
                    currentLevel = StartLevel;
                    currentPlayer = PrimaryIndexOf(currentLevel) + 1;
                    break;
                default:
                    currentLevel = GM.CurrentLevel;
                    currentPlayer = PrimaryIndexOf(currentLevel) + 1;
                    break;
            }
            GM.CurrentLevel = StartLevel = currentLevel;
        }

        if (Players.Length == 0) World.Log.Error("No Players have been assigned in the inspector !");
        else
        {
            foreach (var p in Players)
            {
                if (DeactivateOnStart) Hide(p.PlayerObject);
                SetControls(p.PlayerControls, false);
            }
        }

        SpawnPlayers();
        if (GM.SessionStartScene == Scenes.GamePlay) GM.CurrentGameMode = ModeType;
        if (GM.CurrentGameMode == GameMode.SurvivalMode) ActivateSurvival();
        else
        {
            SetupLevel();
            ActivateLevel();
        }
        AdsManager.LevelStartEvent(currentLevel);
    }

    int PrimaryIndexOf(int level) => level >= 1 && level <= Levels.Length ? Levels[level - 1].PrimaryPlayer.PlayerIndex : 0;

    void SpawnPlayers()
    {
        if (Players.Length == 0) return;
        if (currentPlayer > Players.Length)
        {
            World.Log.Error("Player->" + currentPlayer + " has not been assigned in the inspector !");
            return;
        }
        var level = ActiveLevel;
        if (level == null) return;
        var primary = level.PrimaryPlayer;
        if (primary.PlayerIndex >= 0 && primary.PlayerIndex < Players.Length && currentPlayer >= 1)
        {
            Place(Players[currentPlayer - 1].PlayerObject, primary.SpawnPoint);
            SwitchPlayer(currentPlayer, true);
        }
        if (!level.EnableSecondaryPlayers) return;
        if (level.SecondaryPlayers.Length == 0)
        {
            World.Log.Warning("You have not specified any secondary players for Level->" + currentLevel);
            return;
        }
        foreach (var s in level.SecondaryPlayers)
        {
            if (s.PlayerIndex == primary.PlayerIndex) World.Log.Warning("Secondary player at Index->" + s.PlayerIndex + " already specified as primary !");
            else if (s.PlayerIndex < 0 || s.PlayerIndex >= Players.Length) World.Log.Warning("Player at Index->" + s.PlayerIndex + " has not been assigned in the inspector !");
            else Place(Players[s.PlayerIndex].PlayerObject, s.SpawnPoint);
        }
    }

    /// <summary>Shows the player at <paramref name="PlayerIndex"/> (from 1) with its controls, hiding the one before.</summary>
    public void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer)
    {
        if (PlayerIndex >= 1 && PlayerIndex <= Players.Length)
        {
            if (MainPlayer != null && DisableCurrentPlayer) MainPlayer.SetActive(false);
            foreach (var p in Players) SetControls(p.PlayerControls, false);
            if (currentPlayer >= 1 && currentPlayer <= Players.Length)
            {
                Show(Players[currentPlayer - 1].PlayerObject);
                SetControls(Players[currentPlayer - 1].PlayerControls, true);
            }
            MainPlayer = Players[PlayerIndex - 1].PlayerObject;
            Show(MainPlayer);
        }
        else World.Log.Warning("Player at index-> " + PlayerIndex + " does not exist !");
    }

    void SetupLevel()
    {
        var level = Level;
        if (level == null) return;
        for (int i = 0; i < level.Objectives.Length; i++)
        {
            var o = level.Objectives[i];
            Hide(o.ObjectiveMarker);
            if (string.IsNullOrEmpty(o.Instruction))
                World.Log.Warning("Please write insctruction for Level->" + currentLevel + " Objective->" + (i + 1) + " in the inspector !");
        }
        if (level.Objectives.Length == 0) World.Log.Error("No Objectives have been defined in the inspector !");
        foreach (var item in level.Items) Place(item.Item, item.SpawnPoint);
        if (level.EnableRewards && level.LevelRewards.Length == 0) World.Log.Error("No Rewards have been defined in the inspector !");
    }

    void ActivateLevel()
    {
        var level = Level;
        if (level == null) return;
        for (int i = 0; i < Levels.Length; i++)
        {
            var l = Levels[i];
            if (i == currentLevel - 1) Show(l.LevelObject);
            else if (l.LevelObject != null && l.LevelObject != level.LevelObject) World.Destroy(l.LevelObject);
            // The spawn point's parent is editor scaffolding; the player has been placed.
            var spawnParent = l.PrimaryPlayer.SpawnPoint?.Parent;
            if (spawnParent != null && !IsPlayerBranch(spawnParent)) World.Destroy(spawnParent.SceneObject);
        }
        TotalObjectives = RemainingObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        GM.Objectives = TotalObjectives;
        ApplyLevelTime(level);
        if (level.Objectives.Length > 0) ActivateObjective();
    }

    /// <summary>A spawn point's parent may hold the map or a player: never destroy those with the scaffolding.</summary>
    bool IsPlayerBranch(Transform t)
    {
        foreach (var p in Players)
            if (p.PlayerObject != null && (p.PlayerObject.Transform.IsChildOf(t))) return true;
        return t.SceneObject.GetComponent<MapInstance>() != null || t.SceneObject.GetComponent<MapSet>() != null
               || t.SceneObject.GetComponentInChildren<MapInstance>(true) != null;
    }

    void ApplyLevelTime(LevelData level)
    {
        LevelTime = level.Minutes * 60 + level.Seconds;
        if (level.EnableTimer)
        {
            Show(Interface.GameTimer);
            minutes = level.Minutes;
            seconds = level.Seconds;
            ShowTime();
        }
        else Hide(Interface.GameTimer);
    }

    void ActivateSurvival()
    {
        EnableReason = false;
        if (Interface.ObjectiveText?.Transform.Parent is { } op) op.SceneObject.SetActive(false);
        var level = SurvivalLevel;
        TotalObjectives = RemainingObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        GM.Objectives = TotalObjectives;
        ApplyLevelTime(level);
        if (level.EnableTimer) StartTimer();
        foreach (var l in Levels) if (l.LevelObject != null) World.Destroy(l.LevelObject);
        Show(level.LevelObject);
        foreach (var item in level.Items) Place(item.Item, item.SpawnPoint);
        if (EnableSurvivalBriefing) OpenBriefing(level);
    }

    /// <summary>Shows the next objective's instruction and marker.</summary>
    public void ActivateObjective()
    {
        var level = ActiveLevel;
        if (level == null) return;
        var objectives = level.Objectives;
        if (ObjectiveMarkerCount > 0 && ObjectiveMarkerCount - 1 < objectives.Length) Hide(objectives[ObjectiveMarkerCount - 1].ObjectiveMarker);
        if (ObjectiveMarkerCount >= objectives.Length) return;
        var o = objectives[ObjectiveMarkerCount];
        Show(o.ObjectiveMarker);
        if (Interface.ObjectiveText != null) Interface.ObjectiveText.Content = o.Instruction;
        ObjectiveMarkerCount++;
    }

    /// <summary>Ticks the level clock now and then every second of game time.</summary>
    public void StartTimer()
    {
        tick ??= GameTimer;
        CancelInvoke(nameof(GameTimer));
        InvokeRepeating(tick, 0f, 1f);
    }

    /// <summary>Shows the level's briefing and holds the game while it is read.</summary>
    public void ShowBriefing()
    {
        if (!EnableBriefing || CompletedObjectives != 0) return;
        var level = Level;
        if (level != null) OpenBriefing(level);
    }

    void OpenBriefing(LevelData level)
    {
        if (Interface.BriefingText != null) Interface.BriefingText.Content = level.LevelBrief;
        Show(Interface.LevelBrief);
        World.Time.TimeScale = ARCSettings.GetPauseTimeScale();
        GM.CurrentGameState = GameState.GamePaused;
    }

    /// <summary>The briefing's button: the match runs.</summary>
    public void HideLevelBrief()
    {
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        PlaySound(SoundType.ButtonPressed);
        GM.CurrentGameState = GameState.GameResumed;
        Hide(Interface.LevelBrief);
    }

    /// <summary>One second of the level clock.</summary>
    public void GameTimer()
    {
        var state = GM.CurrentGameState;
        if (state == GameState.GamePaused || state == GameState.GameLoose) return;
        if (LevelTime >= 0 && GM.Objectives >= 1) LevelTime--;
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        if (LevelTime == 0 && GM.Objectives >= 1)
        {
            if (GM.CurrentGameMode == GameMode.SurvivalMode) GM.ObjectiveComplete();
            else if (ZR_GameController.Instance is { } match) match.TimeUp();
            else GM.GameLoose(0);
        }
        if (LevelTime >= 1 && LevelTime <= 15)
        {
            if (Interface.TimerText != null) Interface.TimerText.Color = TimerRed;
            PlaySound(SoundType.CountDown);
        }
    }

    void ShowTime()
    {
        var text = ZR_GameController.Instance is { gameMode: ZR_GameController.mode.F4A } m ? m.F4ATimerText : Interface.TimerText;
        UiFormat.SetClock(text, minutes, seconds);
        if (text != null) shownClock = text;
    }

    /// <summary>Adds half a minute to the level clock, shown at once (the press usually comes from the paused card).</summary>
    public void IncreaseTime()
    {
        LevelTime += 30;
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
    }

    /// <summary>The match reported an objective done or the level lost: counts it and, when decided, shows the outcome.</summary>
    public void CheckLevelStatus(int ReasonIndex)
    {
        var level = ActiveLevel;
        var objectives = level?.Objectives ?? Array.Empty<ObjectivesInfo>();
        if (CompletedObjectives != TotalObjectives)
        {
            if (CompletedObjectives >= 0 && CompletedObjectives < objectives.Length)
            {
                try { objectives[CompletedObjectives].OnObjectiveComplete?.Invoke(); }
                catch (Exception e) { World.Log.Error($"Objective handler failed: {e.Message}"); }
            }
            CompletedObjectives++;
        }
        SoundType outcome;
        bool lost = GM.CurrentGameState == GameState.GameLoose;
        if (lost)
        {
            if (EnableReason) SetGameOverReason(ReasonIndex);
            outcome = SoundType.LevelFailed;
        }
        else
        {
            if (GM.Objectives < 0) return;
            RemainingObjectives = GM.Objectives;
            if (objectives.Length == 0) World.Log.Warning("No Objectives have been defined in the inspector !");
            else ActivateObjective();
            if (GM.Objectives >= 1) return;
            if (level != null && level.EnableRewards) GiveRewards();
            outcome = SoundType.LevelComplete;
        }
        if (GM.IsSFXControllerAvailable())
        {
            ARC_SFXController.Instance!.StopMusicLoop();
            ARC_SFXController.Instance!.PlaySingleSFX(outcome);
        }
        StartRoutine(LevelStatusVerified(lost));
    }

    /// <summary>Shows the loss reason at <paramref name="reasonIndex"/> with its icon.</summary>
    public void SetGameOverReason(int reasonIndex)
    {
        if (reasonIndex < 0 || reasonIndex >= Reasons.Length)
        {
            World.Log.Warning("Game over reason for index " + reasonIndex + " does not exist !");
            return;
        }
        var r = Reasons[reasonIndex];
        if (Interface.ReasonIcon != null) Interface.ReasonIcon.Sprite = r.Icon;
        if (Interface.ReasonText != null) Interface.ReasonText.Content = r.Reason;
        Show(Interface.ReasonPanel);
    }

    IEnumerator LevelStatusVerified(bool lost)
    {
        CancelInvoke();
        bool survival = GM.CurrentGameMode == GameMode.SurvivalMode;
        if (lost)
        {
            yield return Wait.Seconds(GameLooseDelay);
            Show(Interface.LevelFailed);
            AdsManager.LevelFailedEvent(currentLevel);
            yield return Wait.Seconds(1f);
            if (levelFailedPlacement != null) AdsManager.ShowAds(PlacementNames.LevelFailed);
            else SharedUtils.ShowWarning_ARC("Placement not defined for " + nameof(PlacementNames.LevelFailed) + " in ARCSettings !");
            if (!survival) Hide(Interface.RewardsPanel);
        }
        else
        {
            UpdateLevel();
            yield return Wait.Seconds(GameWinDelay);
            Show(currentLevel == PlayableLevels ? Interface.GameComplete : Interface.LevelComplete);
            AdsManager.LevelCompletedEvent(currentLevel);
            yield return Wait.Seconds(1f);
            AdsManager.ShowAds(PlacementNames.LevelComplete);
            if (!survival) ShowRewards(Level?.EnableRewards == true);
        }
        if (survival)
        {
            Hide(Interface.GameComplete);
            Show(Interface.LevelComplete);
            yield return Wait.Seconds(1f);
            AdsManager.ShowAds(PlacementNames.LevelComplete);
            ShowRewards(SurvivalLevel.EnableRewards);
        }
        yield return Wait.Seconds(0.5f);
        World.Time.TimeScale = ARCSettings.Instance.PauseTimeScale;
    }

    /// <summary>Unlocks the next level when this one was the furthest reached, and saves.</summary>
    public void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save != null && currentLevel == save.Level) save.Level = currentLevel + 1;
        ARC_SaveSystem.SaveProgress();
    }

    /// <summary>Pays each of the level's rewards by the time left, and shows them.</summary>
    public void GiveRewards()
    {
        bool survival = GM.CurrentGameMode == GameMode.SurvivalMode;
        var level = survival ? SurvivalLevel : Level;
        if (level == null || level.LevelRewards.Length == 0)
        {
            World.Log.Info(survival ? "No rewards have been defined in the inspector for Survival Level !"
                                    : "No rewards have been defined in the inspector for Level: " + currentLevel + " !");
            return;
        }
        paidRewards = new int[Interface.RewardsText.Length];
        for (int j = 0; j < level.LevelRewards.Length; j++)
        {
            Rewardamount = CalculateRewardAmount(j);
            if (j < paidRewards.Length) { paidRewards[j] = Rewardamount; UiFormat.SetInt(Interface.RewardsText[j], Rewardamount); }
            SaveRewards(level.LevelRewards[j].RewardType, Rewardamount);
            World.Log.Info("Reward # " + j + "-> " + Rewardamount + " " + level.LevelRewards[j].RewardType);
        }
    }

    // What GiveRewards paid, one per reward text; the texts count up to it once the panel shows.
    int[] paidRewards = Array.Empty<int>();

    /// <summary>Shows or hides the rewards panel; shown, each reward text scrambles from 0 up to what was paid.</summary>
    void ShowRewards(bool shown)
    {
        SetShown(Interface.RewardsPanel, shown);
        if (!shown) return;
        for (int j = 0; j < Interface.RewardsText.Length; j++)
        {
            if (Interface.RewardsText[j] is not { } text) continue;
            int amount = j < paidRewards.Length ? paidRewards[j] : 0;
            text.Content = "0";
            // Real time: the result screen slows the game to a crawl half a second later.
            text.TweenText(amount.ToString(CultureInfo.InvariantCulture), 1f, ScrambleMode.Numerals).SetUpdate(true);
        }
    }

    void SaveRewards(CurrencyTypes type, int amount)
    {
        if (type != CurrencyTypes.Coins || SaveData.Instance is not { } save) return;
        save.Coins += amount;
    }

    /// <summary>The reward of band set <paramref name="index"/> for the time left; the last matching band wins, none keeps the last amount.</summary>
    public int CalculateRewardAmount(int index)
    {
        var level = GM.CurrentGameMode == GameMode.SurvivalMode ? SurvivalLevel : Level;
        if (level == null || index < 0 || index >= level.LevelRewards.Length) return reward;
        int total = level.Minutes * 60 + level.Seconds;
        TimePerct = total == 0 ? 0f : LevelTime * 100f / total;
        int p = (int)TimePerct;
        foreach (var c in level.LevelRewards[index].RewardConditions)
            if (c.MinMaxTime.X <= p && p <= c.MinMaxTime.Y) reward = c.RewardAmount;
        return reward;
    }

    public void PauseGame()
    {
        PlaySound(SoundType.ButtonPressed);
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        AdsManager.ShowMRECBanner();
        GM.CurrentGameState = GameState.GamePaused;
        Show(Interface.PauseScreen);
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PauseMusicLoop();
        World.Time.TimeScale = ARCSettings.GetPauseTimeScale();
    }

    public void ResumeGame()
    {
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        PlaySound(SoundType.ButtonPressed);
        AdsManager.HideMRECBanner();
        GM.CurrentGameState = GameState.GameResumed;
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.ResumMusicLoop();
        Hide(Interface.PauseScreen);
    }

    bool settingsOverPause;

    bool heldForAd;

    /// <summary>True while a full-screen ad holds the match (see <see cref="HoldForFullScreenAd"/>).</summary>
    public bool HeldForAd => heldForAd;

    /// <summary>
    /// A full-screen ad over the running match (the app-open ad on coming back to the window, an interstitial)
    /// holds it as the pause does, so no bot fires at a player who cannot see; no pause card and no pause ads,
    /// which would stack a second ad on the first. A match already paused or decided is left as it is.
    /// </summary>
    public void HoldForFullScreenAd()
    {
        // Once leaving, the next scene's ads are not this match's business: holding then would stall the loading.
        if (heldForAd || StartLoadNextScene || GM.CurrentGameState is GameState.GamePaused or GameState.GameWin or GameState.GameLoose) return;
        heldForAd = true;
        GM.CurrentGameState = GameState.GamePaused;
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PauseMusicLoop();
        World.Time.TimeScale = ARCSettings.GetPauseTimeScale();
    }

    /// <summary>The ad is gone: the match held for it goes on where it stood.</summary>
    public void ReleaseFullScreenAdHold()
    {
        if (!heldForAd) return;
        heldForAd = false;
        // The player paused or the match ended meanwhile: that state stands.
        if (GM.CurrentGameState != GameState.GamePaused || Interface.PauseScreen is { ActiveSelf: true } || Interface.SettingsScreen is { ActiveSelf: true }) return;
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        GM.CurrentGameState = GameState.GameResumed;
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.ResumMusicLoop();
    }


    /// <summary>The settings screen's hook: its panel is built by the settings feature and set into <see cref="GamePlayUI.SettingsScreen"/>.</summary>
    public void OpenSettings()
    {
        settingsOverPause = Interface.PauseScreen is { ActiveSelf: true };
        // The pause card's MREC belongs to the card: the panel covers the card and needs the whole screen.
        if (settingsOverPause) AdsManager.HideMRECBanner();
        PlaySound(SoundType.ButtonPressed);
        GM.CurrentGameState = GameState.GamePaused;
        Show(Interface.SettingsScreen);
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PauseMusicLoop();
        World.Time.TimeScale = ARCSettings.GetPauseTimeScale();
        AdsManager.ShowAds(PlacementNames.PauseScreen);
    }

    public void CloseSettings()
    {
        // Settings opened from the pause card close back onto it (the panel fades the card in itself): the match
        // stays paused until Resume.
        if (settingsOverPause) { settingsOverPause = false; AdsManager.ShowMRECBanner(); return; }
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        PlaySound(SoundType.ButtonPressed);
        GM.CurrentGameState = GameState.GameResumed;
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.ResumMusicLoop();
        Hide(Interface.SettingsScreen);
    }

    /// <summary>Retry: the same level again.</summary>
    public void LoadCurrentLevel()
    {
        if (!BeginLeaving()) return;
        if (EnableLoadingScreen) Go(CurrentScene);
        else LoadByName(World.Scenes.ActiveScene.Name);
    }

    /// <summary>On to the next level, or back to the menus after the last one.</summary>
    public void LoadNextLevel()
    {
        if (!BeginLeaving()) return;
        GM.SessionStartScene = Scenes.LoadingScreen;
        if (GM.CurrentGameMode == GameMode.LevelMode && currentLevel != PlayableLevels)
        {
            GM.CurrentLevel++;
            Go(NextScene);
        }
        else Go(PreviousScene);
    }

    public void LoadPreviousLevel()
    {
        if (!BeginLeaving()) return;
        Go(PreviousScene);
    }

    bool BeginLeaving()
    {
        if (StartLoadNextScene) return false;
        StopAllRoutines();
        heldForAd = false;
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        PlaySound(SoundType.ButtonPressed);
        StartLoadNextScene = true;
        return true;
    }

    void Go(Scenes target)
    {
        if (EnableLoadingScreen)
        {
            GM.NextSceneToLoad = target;
            LoadByName(nameof(Scenes.LoadingScreen));
        }
        else LoadByName(target.ToString());
    }

    void LoadByName(string name)
    {
        // A scene that is not built yet is one log line from the scene manager; the game stays where it is.
        if (FadeSystem.Instance is { } fader) fader.LoadScene(name);
        else World.Scenes.Load(name);
    }

    void PlaySound(SoundType type)
    {
        if (GM.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlaySingleSFX(type);
    }

    static void Place(SceneObject? o, Transform? at)
    {
        if (o == null || at == null) return;
        o.Transform.Position = at.Position;
        o.Transform.Rotation = at.Rotation;
    }

    static void Show(SceneObject? o) { if (o != null && !o.ActiveSelf) o.SetActive(true); }
    static void Hide(SceneObject? o) { if (o != null && o.ActiveSelf) o.SetActive(false); }
    static void SetShown(SceneObject? o, bool shown) { if (shown) Show(o); else Hide(o); }

    static void SetControls(CanvasGroup? g, bool on)
    {
        if (g == null) return;
        g.Alpha = on ? 1f : 0f;
        g.Interactable = on;
        g.BlocksRaycasts = on;
    }
}
