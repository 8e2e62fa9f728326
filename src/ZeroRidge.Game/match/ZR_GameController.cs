using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// The match: reads the mode and map from the session, shows the map, places the player, arranges the score
/// panels and, unless the first-match tutorial is pending, starts the level clock and briefing and spawns the
/// bot teams of the mode. Scoring, rounds, respawns and the end are in the other half of this class.
/// </summary>
public sealed partial class ZR_GameController : Behaviour
{
    static readonly WorldLocal<ZR_GameController?> instance = new();
    /// <summary>The match controller of the running scene.</summary>
    public static ZR_GameController? Instance => instance.Value is { IsDestroyed: false } c ? c : null;

    public bool Debug;
    public bool debug => Debug;
    public ARC_GameController? GameController;
    public int currentARCLevel, mapID, spawnIndex;
    public int respawnEnemyIndex = -1, respawnFriendlyIndex = -1;
    public bool stop;
    public SceneObject? tempTarget;
    public SceneObject? map1;
    public Transform? playerSpawnMap1, topCamPosMap1;
    public Transform[]? enemySpawnPointsMap1, friendlySpawnPointsMap1;
    public SceneObject? map2;
    public Transform? playerSpawnMap2, topCamPosMap2;
    public Transform[]? enemySpawnPointsMap2, friendlySpawnPointsMap2;
    public SceneObject? player;
    public Vector3 playerPosition;
    public float playerRespawnTime = 10f;
    public SceneObject? playerRespawnTimer;
    public Text? playerRespawnTimerText;
    public CanvasGroup? mobileInputCanvas, navigationCanvas, healthCanvas, scoreCanvas, F4ACanvas, buttonCanvas;
    public bool respawnPlayer;
    public float timeLeft;
    public Template[]? NPCTemplates;
    public float NPCRespawnTime = 10f;
    public float NPCTimeToCalmDown = 10f;
    public RadarIconTemplate? EnemyRadar, FriendlyRadar;
    public bool ignoreRadius;
    public int playerDeathScore, NPCDeathScore, flagCaptureScore, flagDropScore, flagHoldScore;
    public SceneObject? scorePanel, roundsPanel;
    public Text? roundText, playerScoreText, enemyScoreText, playerTeamKillsText, enemyTeamKillsText;
    public SceneObject? F4APanel;
    public Text? F4APlayerKillsText, F4ATimerText;
    public Text? VictoryPlayerTeamText, VictoryEnemyTeamText, DefeatPlayerTeamText, DefeatEnemyTeamText;
    public Text? victoryPlayerTeamScore, victoryEnemyTeamScore, victoryPlayerTeamKills, victoryEnemyTeamKills;
    public Text? defeatPlayerTeamScore, defeatEnemyTeamScore, defeatPlayerTeamKills, defeatEnemyTeamKills;
    public SceneObject? drawPanel;
    public Text? drawPlayerTeamScore, drawEnemyTeamScore, drawPlayerTeamKills, drawEnemyTeamKills;
    public int currentRound, enemyTeamScore, playerTeamScore, enemyTeamKills, playerTeamKills;
    public mode gameMode = mode.NULL;
    public SceneObject? TDMPanel;
    public SceneObject? teamDeathMatchLevel;
    public int TDMEnemyNPCAlive, TDMFriendlyNPCAlive;
    public int TDMEnemyNPCToSpawn = 5, TDMFriendlyNPCToSpawn = 5;
    public SceneObject?[]? TDMEnemyNPC, TDMFriendlyNPC;
    public SceneObject? freeForAllLevel;
    public int F4A_NPCAlive, F4A_NPCToSpawn = 5;
    public SceneObject?[]? F4A_NPC;
    public SceneObject? captureFlagLevel;
    public SceneObject? enemyTeamFlag, playerTeamFlag, enemyTeamBase, playerTeamBase;
    public int CFMRounds = 3;
    public int CFMEnemyNPCAlive, CFMFriendlyNPCAlive;
    public int CFMEnemyNPCToSpawn = 5, CFMFriendlyNPCToSpawn = 5;
    public float targetCheckPeriod = 2f;
    public SceneObject?[]? CFMEnemyNPC, CFMFriendlyNPC;
    public SceneObject? headQuartersLevel;
    public SceneObject? HQ;
    public SceneObject? HQToFollow;
    public int HQMRounds;
    public int HQMEnemyNPCAlive, HQMFriendlyNPCAlive;
    public int HQMEnemyNPCToSpawn = 5, HQMFriendlyNPCToSpawn = 5;
    public Transform[]? HQSpawnPoints;
    public SceneObject?[]? HQMEnemyNPC, HQMFriendlyNPC;

    /// <summary>Roles of the bots by number, as the bots' own role list numbers them.</summary>
    public const int RoleNULL = 0, RoleTDMEnemy = 1, RoleTDMFriendly = 2, RoleFreeForAll = 3, RoleCFMEnemy = 4,
        RoleCFMFriendly = 5, RoleHQMEnemy = 6, RoleHQMFriendly = 7;

    /// <summary>The player's stats, taken when the scene starts.</summary>
    public PlayerStats? PlayerStatsOf => playerStats;
    PlayerStats? playerStats;

    /// <summary>
    /// Length of the match's logical frames: bots, routines and animation step in whole frames of it, so a seed
    /// plays the same match whatever the host's frame rate.
    /// </summary>
    public const float MatchFrameStep = 1f / 60f;

    /// <summary>When created: caps the frame rate, fixes the logical frame, keeps one controller per scene, readies the tweens.</summary>
    protected override void OnCreated()
    {
        World.Time.TargetFrameRate = 300;
        if (Instance != null && Instance != this)
        {
            World.Log.Warning("ZR_GameController: a second match controller in the scene removes itself.");
            World.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        World.FixedFrameStep = MatchFrameStep;
        Tweens.Init();
        DeathPath.Prepare();
        // Known this early so the level flow, which initialises first, writes its clock into the right text.
        gameMode = GameManager.Instance.CurrentLevel is >= 1 and <= 4 ? (mode)GameManager.Instance.CurrentLevel : mode.NULL;
    }

    /// <summary>Lets go of the singleton when the scene goes.</summary>
    protected override void OnDestroyed()
    {
        if (instance.Value != this) return;
        instance.Value = null;
        World.FixedFrameStep = 0f; // menus run on the real frame again
    }

    /// <summary>Scene start: the map, the player, the panels, and the match itself unless the tutorial goes first.</summary>
    protected override void OnStarted()
    {
        spawnIndex = 0;
        respawnEnemyIndex = -1;
        respawnFriendlyIndex = -1;
        var gm = GameManager.Instance;
        currentARCLevel = gm.CurrentLevel;
        mapID = gm.MapID;
        map1?.SetActive(mapID == 0);
        map2?.SetActive(mapID != 0);
        stop = false;
        currentRound = enemyTeamScore = playerTeamScore = enemyTeamKills = playerTeamKills = 0;
        playerRespawnTimer?.SetActive(false);

        // The player's comeback and the headquarters' reveal run on bodies made once, here rather than mid-match.
        playerComeback ??= new DelayedCall(BringPlayerBack);
        reveal ??= new DelayedCall(ShowHQ);
        ReserveRoutines(4);

        tempTarget = World.CreateObject("tempTarget");
        tempTarget.Transform.Position = new Vector3(0, 0, 100);

        player ??= World.FindWithTag("Player");
        playerStats = player?.GetComponent<PlayerStats>();
        if (player == null) World.Log.Error("ZR_GameController: no player in the scene (an object tagged \"Player\"); the match runs without one.");
        else playerPosition = player.Transform.LocalPosition;
        if (playerStats != null) playerStats.topCamPos = mapID == 0 ? topCamPosMap1 : topCamPosMap2;

        gameMode = currentARCLevel is >= 1 and <= 4 ? (mode)currentARCLevel : mode.NULL;
        if (player != null)
        {
            var at = SetPlayerPos(currentARCLevel, mapID);
            var rotation = (mapID == 0 ? playerSpawnMap1 : playerSpawnMap2)?.Rotation;
            playerStats?.PlaceAt(at, rotation);
            if (playerStats == null) player.Transform.Position = at;
            playerPosition = player.Transform.LocalPosition;
        }
        ArrangePanels();

        if (SaveData.Instance is { Tutorial: true } && TutorialPending)
            PrintMessage("Waiting for the tutorial to start the match.");
        else StartGame();
    }

    /// <summary>
    /// A tutorial controller sets this when it will start the match itself. Without one in the scene the saved
    /// tutorial flag alone must not leave the match waiting for ever.
    /// </summary>
    public bool TutorialPending { get; set; }

    void ArrangePanels()
    {
        switch (gameMode)
        {
            case mode.CFM:
            case mode.HQM:
                F4APanel?.SetActive(false); scorePanel?.SetActive(true); roundsPanel?.SetActive(true);
                TDMPanel?.SetActive(false); drawPanel?.SetActive(false);
                break;
            case mode.TDM:
                F4APanel?.SetActive(false); scorePanel?.SetActive(true); roundsPanel?.SetActive(false);
                TDMPanel?.SetActive(true); drawPanel?.SetActive(false);
                break;
            case mode.F4A:
                F4APanel?.SetActive(true); scorePanel?.SetActive(false); drawPanel?.SetActive(false);
                break;
        }
    }

    /// <summary>The player's start: the map's spawn point for modes 1 to 4 on maps 0 and 1, else the origin.</summary>
    public Vector3 SetPlayerPos(int Mode, int Map)
    {
        if (Mode < 1 || Mode > 4) return Vector3.Zero;
        return Map switch
        {
            0 => playerSpawnMap1?.Position ?? Vector3.Zero,
            1 => playerSpawnMap2?.Position ?? Vector3.Zero,
            _ => Vector3.Zero,
        };
    }

    Transform[]? EnemyPoints => mapID == 0 ? enemySpawnPointsMap1 : enemySpawnPointsMap2;
    Transform[]? FriendlyPoints => mapID == 0 ? friendlySpawnPointsMap1 : friendlySpawnPointsMap2;

    /// <summary>Starts the level clock and briefing and spawns the teams of the mode.</summary>
    public void StartGame()
    {
        if (GameController == null) World.Log.Warning("ZR_GameController: no level-flow controller; the match runs without clock or briefing.");
        GameController?.StartTimer();
        GameController?.ShowBriefing();
        switch (currentARCLevel)
        {
            case 1: gameMode = mode.TDM; InitializeTDM(EnemyPoints, FriendlyPoints); break;
            case 2: gameMode = mode.F4A; InitializeF4A(EnemyPoints); break;
            case 3: gameMode = mode.CFM; InitializeCFM(EnemyPoints, FriendlyPoints); break;
            case 4: gameMode = mode.HQM; InitializeHQM(EnemyPoints, FriendlyPoints); break;
            default: gameMode = mode.NULL; break;
        }
        MatchStarted?.Invoke();
    }

    /// <summary>Raised once the teams are spawned (the recorder and the autopilot start from here).</summary>
    public event Action? MatchStarted;

    bool CanSpawn(Transform[]? points) => NPCTemplates is { Length: > 0 } && points is { Length: > 0 };

    public void InitializeTDM(Transform[]? EnemyPos, Transform[]? FriendlyPos)
    {
        if (Debug) Print("TDM Mode");
        if (CanSpawn(EnemyPos)) TDMEnemyNPC = SpawnSide(TDMEnemyNPCToSpawn, EnemyPos!, Side.TDMEnemy, out TDMEnemyNPCAlive);
        else Print("Please assign the team deathmatch enemy NPC templates and enemy spawn points.");
        if (CanSpawn(FriendlyPos)) TDMFriendlyNPC = SpawnSide(TDMFriendlyNPCToSpawn, FriendlyPos!, Side.TDMFriendly, out TDMFriendlyNPCAlive);
        else { Print("Please assign the team deathmatch friendly NPC templates and friendly spawn points."); return; }
    }

    public void InitializeF4A(Transform[]? EnemyPos)
    {
        if (Debug) Print("F4A Mode");
        if (!CanSpawn(EnemyPos)) { Print("Please assign the free-for-all NPC templates and spawn points."); return; }
        F4A_NPC = SpawnSide(F4A_NPCToSpawn, EnemyPos!, Side.F4A, out F4A_NPCAlive);
    }

    public void InitializeCFM(Transform[]? EnemyPos, Transform[]? FriendlyPos)
    {
        if (Debug) Print("CFM Mode");
        currentRound++;
        // The flags and bases learn their sides from their own components, which the flag mode adds.
        if (CanSpawn(EnemyPos)) CFMEnemyNPC = SpawnSide(CFMEnemyNPCToSpawn, EnemyPos!, Side.CFMEnemy, out CFMEnemyNPCAlive);
        else Print("Please assign the capture-the-flag enemy NPC templates and enemy spawn points.");
        if (CanSpawn(FriendlyPos)) CFMFriendlyNPC = SpawnSide(CFMFriendlyNPCToSpawn, FriendlyPos!, Side.CFMFriendly, out CFMFriendlyNPCAlive);
        else { Print("Please assign the capture-the-flag friendly NPC templates and friendly spawn points."); return; }
    }

    public void InitializeHQM(Transform[]? EnemyPos, Transform[]? FriendlyPos)
    {
        if (Debug) Print("HQM Mode");
        HQToFollow = null;
        HQMRounds = HQSpawnPoints?.Length ?? 0;
        HQMNextRound();
        if (CanSpawn(EnemyPos)) HQMEnemyNPC = SpawnSide(HQMEnemyNPCToSpawn, EnemyPos!, Side.HQMEnemy, out HQMEnemyNPCAlive);
        else Print("Please assign the headquarters enemy NPC templates and enemy spawn points.");
        if (CanSpawn(FriendlyPos)) HQMFriendlyNPC = SpawnSide(HQMFriendlyNPCToSpawn, FriendlyPos!, Side.HQMFriendly, out HQMFriendlyNPCAlive);
        else { Print("Please assign the headquarters friendly NPC templates and friendly spawn points."); return; }
    }

    enum Side { TDMEnemy, TDMFriendly, F4A, CFMEnemy, CFMFriendly, HQMEnemy, HQMFriendly }

    static string PrefixOf(Side s) => s switch
    {
        Side.TDMEnemy => "EnemyNPC ", Side.TDMFriendly => "FriendlyNPC ", Side.F4A => "F4A_NPC ",
        Side.CFMEnemy => "CFM_EnemyNPC ", Side.CFMFriendly => "CFM_FriendlyNPC ",
        Side.HQMEnemy => "HQM_EnemyNPC ", _ => "HQM_FriendlyNPC ",
    };

    static string TagOf(Side s) => s switch
    {
        Side.TDMEnemy or Side.CFMEnemy or Side.HQMEnemy => "EnemyNPC",
        Side.F4A => "F4ANPC",
        _ => "FriendlyNPC",
    };

    static int RoleOf(Side s) => s switch
    {
        Side.TDMEnemy => RoleTDMEnemy, Side.TDMFriendly => RoleTDMFriendly, Side.F4A => RoleFreeForAll,
        Side.CFMEnemy => RoleCFMEnemy, Side.CFMFriendly => RoleCFMFriendly, Side.HQMEnemy => RoleHQMEnemy, _ => RoleHQMFriendly,
    };

    SceneObject? ParentOf(Side s) => s switch
    {
        Side.TDMEnemy or Side.TDMFriendly => teamDeathMatchLevel,
        Side.F4A => freeForAllLevel,
        Side.CFMEnemy or Side.CFMFriendly => captureFlagLevel,
        _ => headQuartersLevel,
    };

    static bool IsFriendly(Side s) => s is Side.TDMFriendly or Side.CFMFriendly or Side.HQMFriendly;

    /// <summary>
    /// Spawns one side: each bot from a template picked at random, at the points round-robin, named, tagged,
    /// given its role and radar marker while still inactive, then all switched on together. A friendly or
    /// free-for-all roster carries the player at index 0.
    /// </summary>
    SceneObject?[] SpawnSide(int count, Transform[] points, Side side, out int alive)
    {
        count = Math.Max(0, count);
        var roster = new SceneObject?[count];
        spawnIndex = 0;
        alive = count;
        var parent = ParentOf(side)?.Transform;
        for (int i = 0; i < count; i++)
        {
            if (spawnIndex >= points.Length) spawnIndex = 0;
            var template = NPCTemplates![World.Random.Range(0, NPCTemplates.Length)];
            var bot = World.Instantiate(template, points[spawnIndex].Position, Quaternion.Identity);
            // Kept inactive until set up: a bot starts its brain when it is switched on.
            if (bot.ActiveSelf) bot.SetActive(false);
            roster[i] = bot;
            spawnIndex++;
            if (parent != null) bot.Transform.SetParent(parent, worldPositionStays: true);
            bot.Name = PrefixOf(side) + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bot.Tag = TagOf(side);
            var npc = MatchBots.Of(bot);
            // Every bot may lie dead at once: one respawn body each, made now rather than at a death mid-match.
            comebacks.Push(new BotComeback(this));
            if (npc == null) World.Log.Warning($"ZR_GameController: template '{template.Name}' has no bot brain; '{bot.Name}' stands still.");
            else
            {
                npc.RoleNumber = RoleOf(side);
                if (side is Side.CFMEnemy or Side.CFMFriendly or Side.HQMEnemy or Side.HQMFriendly)
                {
                    npc.timeToCalmDown = NPCTimeToCalmDown;
                    npc.targetCheckInterval = targetCheckPeriod;
                    npc.targetToFollow = side switch
                    {
                        Side.CFMEnemy => playerTeamFlag?.Transform,
                        Side.CFMFriendly => enemyTeamFlag?.Transform,
                        _ => HQ?.Transform,
                    };
                }
            }
            // The soldier dresses in its side's colours once it knows its tag.
            SoldierLooks.ApplyForTag(bot);
            var marker = bot.GetComponent<RadarMarker>() ?? bot.AddComponent<RadarMarker>();
            marker.IconTemplate = (IsFriendly(side) ? FriendlyRadar : EnemyRadar) ?? (IsFriendly(side) ? RadarIconTemplate.Friend : RadarIconTemplate.Enemy);
            marker.IgnoreRadarRadius = ignoreRadius;
            marker.RotateWithObject = false;
            marker.RadarHeightSystem = false;
        }
        if (IsFriendly(side) || side == Side.F4A)
        {
            var withPlayer = new SceneObject?[count + 1];
            withPlayer[0] = player;
            Array.Copy(roster, 0, withPlayer, 1, count);
            roster = withPlayer;
        }
        foreach (var entry in roster)
            if (entry != null && MatchBots.Of(entry) != null) entry.SetActive(true);
            else if (entry != null && entry != player) entry.SetActive(true);
        return roster;
    }

    void Print(string message) => World.Log.Info(message);

    /// <summary>A diagnostic line for the tutorial; only in the editor, which this desktop build never is.</summary>
    public void PrintMessage(string Message)
    {
        if (Debug && World.Application.IsEditor) World.Log.Info("<b><color=#FF0000>ZR : </color></b>" + Message);
    }
}
