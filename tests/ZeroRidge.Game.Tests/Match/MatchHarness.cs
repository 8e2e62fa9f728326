using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>The gameplay scene on a small test map, in a headless world, for one mode.</summary>
internal sealed class MatchHarness : IDisposable
{
    const string SmallMap = """
        { "name": "Yard", "extent": [60, 60], "materials": { "floor": { "color": "#808080" } },
          "solids": [ { "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "floor" } ],
          "markers": [
            { "type": "playerSpawn", "at": [0, 0, 0] }, { "type": "overheadCamera", "at": [0, 50, -30], "pitch": 50 },
            { "type": "enemySpawn", "at": [10, 0, 10] }, { "type": "enemySpawn", "at": [12, 0, 10] }, { "type": "enemySpawn", "at": [14, 0, 10] },
            { "type": "enemySpawn", "at": [16, 0, 10] }, { "type": "enemySpawn", "at": [18, 0, 10] },
            { "type": "friendlySpawn", "at": [-10, 0, -10] }, { "type": "friendlySpawn", "at": [-12, 0, -10] }, { "type": "friendlySpawn", "at": [-14, 0, -10] },
            { "type": "friendlySpawn", "at": [-16, 0, -10] }, { "type": "friendlySpawn", "at": [-18, 0, -10] },
            { "type": "enemyBase", "at": [20, 0, 20] }, { "type": "enemyFlag", "at": [20, 0, 20] },
            { "type": "playerBase", "at": [-20, 0, -20] }, { "type": "playerFlag", "at": [-20, 0, -20] },
            { "type": "headquarters", "at": [0, 0, 10] }, { "type": "headquarters", "at": [0, 0, -10] }, { "type": "headquarters", "at": [10, 0, 0] }
          ] }
        """;

    // Baked for each match: a navigation mesh keeps its search scratch and obstacle marks, so matches running in
    // parallel on one shared mesh would steer each other's bots.
    readonly PreparedMap prepared = MapLoader.PrepareText("Maps/Yard", SmallMap);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ZR_GameController Match { get; private set; } = null!;
    public ARC_GameController Flow { get; private set; } = null!;
    public PlayerStats Player { get; private set; } = null!;
    public MatchRecorder Recorder { get; private set; } = null!;

    /// <summary>The game's own soldier templates with their brains.</summary>
    public static Template[] Soldiers(World world) => GamePlayScene.SoldierBots(world);

    /// <summary>
    /// A match of <paramref name="mode"/> (1 to 4) on the test map, with the game's soldiers or, with
    /// <paramref name="bots"/> false, no templates at all. <paramref name="blind"/> bots see nobody, so they never fire
    /// and the scores change only by what a test does.
    /// </summary>
    public MatchHarness(int mode, bool bots = true, Action<ZR_GameController>? tune = null, bool tutorialDone = true, string? dataPath = null, bool skipBriefing = true, bool blind = true, bool autoplay = false, int seed = 12345)
    {
        Host = new HeadlessHost(seed: seed, dataPath: dataPath, logLevel: LogLevel.Info);
        World.MakeCurrent();
        Assert.True(prepared.Ok, prepared.Error);
        var gm = GameManager.Instance;
        gm.CurrentLevel = mode;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { SkipBriefing = skipBriefing, Autoplay = autoplay, Seed = seed };
        gm.InitializeGame();
        if (tutorialDone) SaveData.Instance!.Tutorial = false;
        World.Scenes.Register("MatchTest", 99, scene =>
        {
            var set = MapSet.Build(World, new[] { prepared, prepared }, 0);
            GamePlayScene.BuildWith(scene, set, bots ? Soldiers(World) : Array.Empty<Template>(), tune);
        });
        World.Scenes.LoadImmediately("MatchTest");
        // The match starts on the first frame and the bots it switches on start on the second.
        Host.Step(2);
        Match = ZR_GameController.Instance!;
        Flow = gm.GC!;
        Player = Match.player!.GetComponent<PlayerStats>()!;
        Recorder = Match.GetComponent<MatchRecorder>()!;
        if (blind) foreach (var v in World.FindObjectsOfType<NPCVision>()) { v.StopAllRoutines(); v.Enabled = false; }
    }

    public NPC Bot(SceneObject? o) => o!.GetComponent<NPC>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>The gameplay scene loaded straight on map 1 with the player on the autopilot, as `--match` starts it.</summary>
public static class StraightMatch
{
    public static void Load(World world, int mode, int seed)
    {
        GameContent.Declare();
        GamePlayScene.Register(world);
        GamePlayScene.PrepareSession(mode, 0, new MatchOptions { Autoplay = true, SkipBriefing = true, Seed = seed });
        world.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
    }
}
