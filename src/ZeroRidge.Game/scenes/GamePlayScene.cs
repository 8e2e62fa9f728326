using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// The gameplay scene, built from the two map files and the bot templates: the maps (one shown), the player on
/// the FPS kit, the level-flow controller with its four levels (one per mode), the match controller with every
/// spawn point, camera pose, roster parent and score field filled, the recorder, and the screens.
/// </summary>
public static class GamePlayScene
{
    /// <summary>The bot templates the match spawns from; none means the match runs without bots (one line per side).</summary>
    public static Func<World, Template[]>? BotTemplates { get; set; } = SoldierBots;

    /// <summary>
    /// The soldiers with their brains: each build of the soldier body with the bots' components put on it, kept
    /// inactive until the match has named and tagged it (it dresses in its side's colours then).
    /// </summary>
    public static Template[] SoldierBots(World world)
    {
        var shot = world.Resources.Load<AudioClip>("Sounds/gunshot");
        var pain = world.Resources.Load<AudioClip>("Sounds/pain");
        var painClips = pain != null ? new[] { pain } : Array.Empty<AudioClip>();
        var builds = new[] { SoldierBuild.Rifleman, SoldierBuild.Scout, SoldierBuild.Heavy };
        var templates = new Template[builds.Length];
        for (int i = 0; i < builds.Length; i++)
        {
            var build = builds[i];
            templates[i] = new Template("Soldier " + build, root =>
            {
                var parts = SoldierTemplates.BuildBot(root, build, SoldierLooks.Enemy);
                BotKit.Attach(root, new BotKit.BodyParts(parts.Eyes, parts.HitTarget, parts.Muzzle, parts.MuzzleFlash, shot, painClips, parts.FlagPosition));
            }, startsInactive: true);
        }
        return templates;
    }

    public const int TeamMatchMinutes = 5, ObjectiveMatchMinutes = 8;

    /// <summary>The session of a match started straight on map <paramref name="mapIndex"/> (0 or 1), not through the menus.</summary>
    public static void PrepareSession(int mode, int mapIndex, MatchOptions options)
    {
        var gm = GameManager.Instance;
        gm.CurrentLevel = mode;
        gm.MapID = mapIndex;
        gm.SessionStartScene = Scenes.GamePlay;
        MatchOptions.Current = options;
    }

    public static void Register(World world)
    {
        world.Scenes.Register(MapSet.Definition(world, nameof(Scenes.GamePlay), (int)Scenes.GamePlay, () => GameManager.Instance.MapID, Build));
    }

    /// <summary>Everything but the maps, which <paramref name="maps"/> already holds.</summary>
    public static void Build(Scene scene, MapSet maps)
    {
        var world = World.Current;
        Template[] templates;
        try { templates = BotTemplates?.Invoke(world) ?? Array.Empty<Template>(); }
        catch (Exception e) { world.Log.Error($"GamePlay: the bot templates could not be made: {e.Message}"); templates = Array.Empty<Template>(); }
        BuildWith(scene, maps, templates, null);
        if (world.FindObjectOfType<ZR_GameController>(true) is { } match) TutorialSlides.Build(world, match);
    }

    /// <summary>The scene with these bot templates; <paramref name="tune"/> may change the match's values before it starts.</summary>
    public static void BuildWith(Scene scene, MapSet maps, Template[] templates, Action<ZR_GameController>? tune)
    {
        var world = World.Current;
        var gm = GameManager.Instance;
        var rig = GamePlayPlayer.Build(world);
        // What the player bought in the store goes into the bag for this match.
        if (SaveData.Instance is { } save && rig.Player.GetComponent<Inventory>() is { } bag) StoreStock.Deliver(save, bag, rig.Radar);
        maps.Shown?.ApplyAtmosphere(rig.Camera);
        // The bullet marks are made with the scene, not at the match's first hit.
        ImpactMarks.Of(world).Prepare();
        var ui = GamePlayScreens.Build(world);
        rig.Stats.healthUIText = ui.HealthText;
        rig.Stats.healthUIImage = ui.HealthBar;
        rig.Stats.damageScreenFX = ui.DamageFlash;

        // The roster parents double as the kit's level objects: the level flow shows the running mode's.
        var modeLevels = new[] { world.CreateObject("TeamDeathMatchLevel"), world.CreateObject("FreeForAllLevel"),
                                 world.CreateObject("CaptureFlagLevel"), world.CreateObject("HeadQuartersLevel") };

        var flowObject = world.CreateObject("GameController");
        flowObject.Tag = "GameController";
        flowObject.SetActive(false);
        var flow = flowObject.AddComponent<ARC_GameController>();
        FillLevelFlow(world, flow, ui, rig, maps, modeLevels);

        var matchObject = world.CreateObject("ZR_GameController");
        matchObject.SetActive(false);
        var match = matchObject.AddComponent<ZR_GameController>();
        FillMatch(world, match, flow, ui, rig, maps, modeLevels);
        match.NPCTemplates = templates;
        ObjectiveSetup.Wire(world, match, maps.Shown);
        tune?.Invoke(match);
        var recorder = matchObject.AddComponent<MatchRecorder>();
        var hud = ui.Hud;
        hud.Recorder = recorder;
        hud.Player = rig.Stats;
        hud.Match = match;
        var director = matchObject.AddComponent<GamePlayDirector>();
        director.Flow = flow;
        director.Match = match;
        director.Player = rig.Stats;
        director.KitHud = rig.Hud;
        director.Radar = rig.Radar;

        // Buttons reach the controllers through plain listeners, as the editor would bind them.
        ui.BriefingStart.OnClick.AddListener(flow.HideLevelBrief);
        ui.PauseButton.OnClick.AddListener(flow.PauseGame);
        ui.Resume.OnClick.AddListener(flow.ResumeGame);
        // Half a minute more, once a match: more would let a losing player hold the clock off for ever.
        ui.ExtraTime.OnClick.AddListener(() =>
        {
            flow.IncreaseTime();
            ui.ExtraTime.Interactable = false;
        });
        WireSettings(flow, ui, rig);
        foreach (var b in ui.RetryButtons) b.OnClick.AddListener(flow.LoadCurrentLevel);
        foreach (var b in ui.NextButtons) b.OnClick.AddListener(flow.LoadNextLevel);
        foreach (var b in ui.MenuButtons) b.OnClick.AddListener(flow.LoadPreviousLevel);

        // Creation order matters: the level flow initialises before the match controller exists.
        flowObject.SetActive(true);
        matchObject.SetActive(true);
        ui.Hud.SceneObject.SetActive(true);
        world.Log.Info($"GamePlay: {ModeName(gm.CurrentLevel)} on map {(gm.MapID == 0 ? 1 : 2)}, {match.NPCTemplates?.Length ?? 0} bot templates.");
    }

    /// <summary>
    /// The pause menu's settings: the menus' panel over the match, returning to the pause card when it closes. It
    /// holds the player's controller and camera, so sensitivity and field of view change in this match at once.
    /// </summary>
    static void WireSettings(ARC_GameController flow, GamePlayScreens ui, GamePlayPlayer.Rig rig)
    {
        var pause = ui.Flow.PauseScreen!;
        var panel = GameSettingsPanel.Add(pause.Transform.Parent!, pause, rig.Controller, rig.Camera);
        ui.Flow.SettingsScreen = panel.SceneObject;
        panel.OnClosed += flow.CloseSettings;
        ui.Settings.OnClick.AddListener(() =>
        {
            flow.OpenSettings();
            // The panel stands in for the pause card, which it brings back on closing.
            pause.SetActive(false);
        });
    }

    public static string ModeName(int level) => level switch
    {
        1 => "team deathmatch", 2 => "free for all", 3 => "capture the flag", 4 => "headquarters", _ => "no mode",
    };

    static readonly string[] Briefs =
    {
        "Two teams of five. Every enemy down is a point for your squad, every fallen friend one for theirs. When the clock runs out, the higher score wins.",
        "Every soldier for themselves. Make the most kills before the clock runs out. Ties go to whoever got there first.",
        "Take the enemy flag and carry it home to your own base. Three rounds; each delivery ends one.",
        "The headquarters appears somewhere on the map. Hold it long enough to end the round.",
    };

    static void FillLevelFlow(World world, ARC_GameController flow, GamePlayScreens ui, GamePlayPlayer.Rig rig, MapSet maps, SceneObject[] modeLevels)
    {
        var gm = GameManager.Instance;
        flow.PreviousScene = Scenes.MainMenu;
        flow.NextScene = Scenes.GamePlay;
        flow.EnableLoadingScreen = true;
        flow.ModeType = GameMode.LevelMode;
        flow.StartLevel = gm.CurrentLevel;
        flow.Interface = ui.Flow;
        flow.DeactivateOnStart = false;
        flow.Players = new[] { new PlayerAttributes { PlayerObject = rig.Player, PlayerControls = ui.MobileInput } };
        flow.EnableBriefing = !MatchOptions.Current.SkipBriefing;
        flow.EnableReason = true;
        flow.GameWinDelay = 2f;
        flow.GameLooseDelay = 2f;
        flow.PlayerCam = rig.Camera;
        flow.Reasons = new[]
        {
            new GameOverReason { Reason = "Time ran out." },
            new GameOverReason { Reason = "The enemy team held more flags." },
            new GameOverReason { Reason = "Another soldier made more kills." },
            new GameOverReason { Reason = "The enemy team scored more." },
            new GameOverReason { Reason = "Level on score, but the enemy team made more kills." },
        };
        var spawn = maps.Shown?.PlayerSpawn;
        var levels = new LevelData[4];
        for (int i = 0; i < 4; i++)
        {
            // The level's own start point sits on scaffolding that the level flow clears away once the player stands there.
            var scaffold = world.CreateObject("Level " + (i + 1) + " start");
            var point = world.CreateObject("Spawn", scaffold.Transform);
            if (spawn != null) { point.Transform.Position = spawn.Position; point.Transform.Rotation = spawn.Rotation; }
            int minutes = i < 2 ? TeamMatchMinutes : ObjectiveMatchMinutes;
            levels[i] = new LevelData
            {
                LevelName = ModeName(i + 1),
                LevelObject = modeLevels[i],
                LevelBrief = Briefs[i],
                PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = point.Transform },
                Objectives = new[] { new ObjectivesInfo { Instruction = i switch { 0 => "Outscore the enemy team", 1 => "Make the most kills", 2 => "Capture the enemy flag", _ => "Hold the headquarters" } } },
                EnableTimer = true,
                Minutes = minutes,
                Seconds = 0,
                EnableRewards = true,
                LevelRewards = new[]
                {
                    new RewardData
                    {
                        RewardType = CurrencyTypes.Coins,
                        RewardConditions = new[]
                        {
                            new RewardInfo { MinMaxTime = new Vector2(0, 24), RewardAmount = 100 },
                            new RewardInfo { MinMaxTime = new Vector2(25, 49), RewardAmount = 150 },
                            new RewardInfo { MinMaxTime = new Vector2(50, 74), RewardAmount = 200 },
                            new RewardInfo { MinMaxTime = new Vector2(75, 1000), RewardAmount = 250 },
                        },
                    },
                },
            };
        }
        flow.Levels = levels;
    }

    static void FillMatch(World world, ZR_GameController match, ARC_GameController flow, GamePlayScreens ui, GamePlayPlayer.Rig rig, MapSet maps, SceneObject[] modeLevels)
    {
        match.GameController = flow;
        match.map1 = maps.Map1?.SceneObject;
        match.map2 = maps.Map2?.SceneObject;
        if (maps.Map1 is { } m1)
        {
            match.playerSpawnMap1 = m1.PlayerSpawn; match.topCamPosMap1 = m1.OverheadCamera;
            match.enemySpawnPointsMap1 = m1.EnemySpawnPoints; match.friendlySpawnPointsMap1 = m1.FriendlySpawnPoints;
        }
        if (maps.Map2 is { } m2)
        {
            match.playerSpawnMap2 = m2.PlayerSpawn; match.topCamPosMap2 = m2.OverheadCamera;
            match.enemySpawnPointsMap2 = m2.EnemySpawnPoints; match.friendlySpawnPointsMap2 = m2.FriendlySpawnPoints;
        }
        var shown = maps.Shown;
        match.player = rig.Player;
        match.playerRespawnTime = 10f;
        match.playerRespawnTimer = ui.RespawnPanel;
        match.playerRespawnTimerText = ui.RespawnText;
        match.mobileInputCanvas = ui.MobileInput;
        match.navigationCanvas = ui.Navigation;
        match.healthCanvas = ui.HealthGroup;
        match.scoreCanvas = ui.ScoreGroup;
        match.F4ACanvas = ui.F4AGroup;
        match.buttonCanvas = ui.ButtonGroup;
        match.NPCRespawnTime = 10f;
        match.NPCTimeToCalmDown = 10f;
        match.EnemyRadar = RadarIconTemplate.Enemy;
        match.FriendlyRadar = RadarIconTemplate.Friend;
        match.ignoreRadius = false;
        match.playerDeathScore = 1;
        match.NPCDeathScore = 1;
        match.flagCaptureScore = 5;
        match.flagDropScore = 5;
        match.flagHoldScore = 1;
        match.scorePanel = ui.ScorePanel; match.roundsPanel = ui.RoundsPanel; match.TDMPanel = ui.TDMPanel;
        match.roundText = ui.RoundText; match.playerScoreText = ui.PlayerScore; match.enemyScoreText = ui.EnemyScore;
        match.playerTeamKillsText = ui.PlayerKills; match.enemyTeamKillsText = ui.EnemyKills;
        match.F4APanel = ui.F4APanel; match.F4APlayerKillsText = ui.F4AKills; match.F4ATimerText = ui.F4ATimer;
        var v = ui.Victory; var d = ui.Defeat; var dr = ui.Draw;
        match.VictoryPlayerTeamText = v.PlayerName; match.VictoryEnemyTeamText = v.EnemyName;
        match.DefeatPlayerTeamText = d.PlayerName; match.DefeatEnemyTeamText = d.EnemyName;
        match.victoryPlayerTeamScore = v.PlayerScore; match.victoryEnemyTeamScore = v.EnemyScore; match.victoryPlayerTeamKills = v.PlayerKills; match.victoryEnemyTeamKills = v.EnemyKills;
        match.defeatPlayerTeamScore = d.PlayerScore; match.defeatEnemyTeamScore = d.EnemyScore; match.defeatPlayerTeamKills = d.PlayerKills; match.defeatEnemyTeamKills = d.EnemyKills;
        match.drawPanel = ui.DrawPanel;
        match.drawPlayerTeamScore = dr.PlayerScore; match.drawEnemyTeamScore = dr.EnemyScore; match.drawPlayerTeamKills = dr.PlayerKills; match.drawEnemyTeamKills = dr.EnemyKills;
        match.teamDeathMatchLevel = modeLevels[0];
        match.freeForAllLevel = modeLevels[1];
        match.captureFlagLevel = modeLevels[2];
        match.headQuartersLevel = modeLevels[3];
        // The flags, bases and headquarters are marker objects until the flag and headquarters modes give them their components.
        if (shown != null)
        {
            match.enemyTeamFlag = shown.EnemyFlag?.SceneObject; match.playerTeamFlag = shown.PlayerFlag?.SceneObject;
            match.enemyTeamBase = shown.EnemyBase?.SceneObject; match.playerTeamBase = shown.PlayerBase?.SceneObject;
            match.HQSpawnPoints = shown.HQSpawnPoints;
        }
        match.CFMRounds = 3;
        match.targetCheckPeriod = 2f;
    }
}
