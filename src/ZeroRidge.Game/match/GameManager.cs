using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The session: the player's choices carried from scene to scene (mode, map, soldier), the scene flow and the
/// game state. A plain object made on first use and never reset; its storage belongs to the running world, so
/// two headless worlds each have their own session.
/// </summary>
public sealed class GameManager
{
    static readonly WorldLocal<GameManager?> instance = new();

    /// <summary>The session, made on first use. Making it also makes the kit's shared objects (the fader, the mediation layer).</summary>
    public static GameManager Instance
    {
        get
        {
            var gm = instance.Value;
            if (gm != null) return gm;
            gm = new GameManager();
            // Stored before the shared objects are made, so anything they touch at creation finds this session.
            instance.Value = gm;
            gm.CreateSharedObjects();
            return gm;
        }
    }

    /// <summary>Scene controllers waiting for the game to be initialised; raised inside <see cref="InitializeGame"/>.</summary>
    public event Action? OnGameInitialized;

    /// <summary>The chosen level; in this game the mode number 1 to 4.</summary>
    public int CurrentLevel = 1;
    /// <summary>The chosen soldier, counted from 1.</summary>
    public int CurrentPlayer = 1;
    /// <summary>0 is map 1, 1 is map 2.</summary>
    public int MapID;
    /// <summary>Objectives still open in the running level.</summary>
    public int Objectives = 1;
    /// <summary>Cleared by the main menu on its first visit.</summary>
    public bool FirstLaunch = true;
    /// <summary>The scene the player came from at the last scene change; stays GamePlay when gameplay is the first scene.</summary>
    public Scenes SessionStartScene = Scenes.GamePlay;
    /// <summary>The scene the loading screen is to load.</summary>
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameMode CurrentGameMode = GameMode.LevelMode;
    public GameState CurrentGameState = GameState.None;
    /// <summary>The level-flow controller of the running gameplay scene.</summary>
    public ARC_GameController? GC;

    GameManager() { }

    void CreateSharedObjects()
    {
        ARCSettings.OverrideSharedData();
        // The game declares its templates at start-up; a world made without that start-up (a tool, a test) still finds them.
        GameContent.Declare();
        var world = World.Current;
        var fader = new SceneObject(world, "FadeSystem");
        fader.AddComponent<FadeSystem>();
        // A scene may carry its own mediation layer; otherwise the session brings one.
        if (world.FindObjectOfType<Switchyard>(includeInactive: true) == null)
            new SceneObject(world, "Switchyard").AddComponent<Switchyard>();
    }

    /// <summary>
    /// Creates and loads the save record the first time, then tells every waiting scene controller, inside this
    /// call, that the game is ready.
    /// </summary>
    public void InitializeGame()
    {
        if (SaveData.Instance == null)
        {
            SaveData.Instance = new SaveData();
            ARC_SaveSystem.LoadProgress();
        }
        OnGameInitialized?.Invoke();
    }

    /// <summary>Takes the level-flow controller from the object tagged "GameController".</summary>
    public void InitializeGC()
    {
        var o = World.Current.FindWithTag("GameController");
        GC = o?.GetComponent<ARC_GameController>();
        if (GC == null) World.Current.Log.Warning("GameManager: no level-flow controller on an object tagged \"GameController\".");
    }

    /// <summary>One objective done: counts it off while any are open, then lets the level flow check the level.</summary>
    public void ObjectiveComplete()
    {
        if (Objectives < 0) return;
        if (Objectives >= 1) Objectives--;
        GC?.CheckLevelStatus(0);
    }

    /// <summary>The level is lost for the reason at <paramref name="reasonIndex"/>; a second report only warns.</summary>
    public void GameLoose(int reasonIndex)
    {
        if (CurrentGameState == GameState.GameLoose)
        {
            World.Current.Log.Warning("Game loose is being called multiple times !");
            return;
        }
        CurrentGameState = GameState.GameLoose;
        GC?.CheckLevelStatus(reasonIndex);
    }

    public void SwitchPlayer(int index, bool active) => GC?.SwitchPlayer(index, active);

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;
    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;

    /// <summary>Whether the kit's sound controller exists; every caller that plays kit sounds asks first.</summary>
    public bool IsSFXControllerAvailable() => ARC_SFXController.Instance != null;
}
