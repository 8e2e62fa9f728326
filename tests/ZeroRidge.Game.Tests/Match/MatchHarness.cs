using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>
/// A bot for the match's tests: it takes hits, dies once at zero health with the bots' bookkeeping (credit to
/// its target, untagged, the team score, the respawn routine) and comes back. It stands in for the bots' own
/// brain, which the match reaches through the same seam.
/// </summary>
internal sealed class TestBot : Behaviour, IMatchBot
{
    public int RoleNumber { get; set; }
    public int killCount { get; set; }
    public SceneObject? target { get; set; }
    public int health { get; set; } = 100;
    public bool dead { get; set; }
    public bool alarmed { get; set; }
    public bool destinationReached { get; set; } = true;
    public float timeToCalmDown { get; set; } = 10f;
    public float targetCheckInterval { get; set; }
    public Transform? targetToFollow { get; set; }
    public bool teamHasFlag { get; set; }
    public bool ourFlagCaptured { get; set; }
    public bool teamHasHQ { get; set; }
    public int Shouts, Respawns;
    public int StartedAt = -1;

    protected override void OnStarted() => StartedAt = World.Time.FrameCount;

    public void GetHit(int damage) { alarmed = true; health -= damage; }
    public void Shout() => Shouts++;
    public void Respawn() { health = 100; dead = false; Respawns++; }

    protected override void OnFrameStep()
    {
        if (health > 0 || dead) return;
        dead = true;
        var m = ZR_GameController.Instance!;
        if (MatchBots.InParents(target) is { } killer) killer.killCount++;
        else if (target?.GetComponent<PlayerStats>() is { } p) p.killCount++;
        SceneObject.Tag = "Untagged";
        if (RoleNumber == ZR_GameController.RoleTDMEnemy) { m.playerTeamScore += m.NPCDeathScore; m.playerTeamKills++; m.TDMEnemyNPCAlive--; }
        else if (RoleNumber == ZR_GameController.RoleTDMFriendly) { m.enemyTeamScore += m.NPCDeathScore; m.enemyTeamKills++; m.TDMFriendlyNPCAlive--; }
        else if (RoleNumber == ZR_GameController.RoleFreeForAll) m.F4A_NPCAlive--;
        StartRoutine(m.RespawnNPC(SceneObject));
        Enabled = false;
    }
}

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

    static readonly PreparedMap Prepared = MapLoader.PrepareText("Maps/Yard", SmallMap);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ZR_GameController Match { get; private set; } = null!;
    public ARC_GameController Flow { get; private set; } = null!;
    public PlayerStats Player { get; private set; } = null!;
    public MatchRecorder Recorder { get; private set; } = null!;

    public static Template BotTemplate(string name = "Test Soldier") => new(name, root =>
    {
        var c = root.AddComponent<CapsuleCollider>();
        c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vector3(0, 0.9f, 0);
        root.AddComponent<TestBot>();
    }, startsInactive: true);

    /// <summary>A match of <paramref name="mode"/> (1 to 4) on the test map; <paramref name="templates"/> null gives none.</summary>
    public MatchHarness(int mode, Template[]? templates, Action<ZR_GameController>? tune = null, bool tutorialDone = true, string? dataPath = null, bool skipBriefing = true)
    {
        Host = new HeadlessHost(dataPath: dataPath);
        World.MakeCurrent();
        Assert.True(Prepared.Ok, Prepared.Error);
        var gm = GameManager.Instance;
        gm.CurrentLevel = mode;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { SkipBriefing = skipBriefing };
        gm.InitializeGame();
        if (tutorialDone) SaveData.Instance!.Tutorial = false;
        World.Scenes.Register("MatchTest", 99, scene =>
        {
            var set = MapSet.Build(World, new[] { Prepared, Prepared }, 0);
            GamePlayScene.BuildWith(scene, set, templates ?? Array.Empty<Template>(), tune);
        });
        World.Scenes.LoadImmediately("MatchTest");
        // The match starts on the first frame and the bots it switches on start on the second.
        Host.Step(2);
        Match = ZR_GameController.Instance!;
        Flow = gm.GC!;
        Player = Match.player!.GetComponent<PlayerStats>()!;
        Recorder = Match.GetComponent<MatchRecorder>()!;
    }

    public TestBot Bot(SceneObject? o) => o!.GetComponent<TestBot>()!;

    public void Dispose() => Host.Dispose();
}
