/*
 * Checks what a match looks like just after it has been set up, for valid modes, for gaps in the
 * map data and for modes out of range. The harness builds the scene and plays two frames, so the
 * rosters are already filled when a test reads them. Changes to the controller go in through the
 * tune callback, because they must be in place before the match spawns anyone; afterwards they
 * would come too late.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>Spawning per mode: names, tags, roles, parents, radar markers and rosters, and what a gap costs.</summary>
public sealed class MatchSetupTests
{
    /// <summary>
    /// One row per side. Modes 1, 3 and 4 have two sides and mode 2 has one, and the roles run from
    /// 1 to 7 without a gap.
    /// </summary>
    public static TheoryData<int, string, string, int, string, string, int> Sides => new()
    {
        // mode, roster, name prefix, role, tag, parent, player at index 0 (1) or not (0)
        { 1, "TDMEnemyNPC", "EnemyNPC ", 1, "EnemyNPC", "TeamDeathMatchLevel", 0 },
        { 1, "TDMFriendlyNPC", "FriendlyNPC ", 2, "FriendlyNPC", "TeamDeathMatchLevel", 1 },
        { 2, "F4A_NPC", "F4A_NPC ", 3, "F4ANPC", "FreeForAllLevel", 1 },
        { 3, "CFMEnemyNPC", "CFM_EnemyNPC ", 4, "EnemyNPC", "CaptureFlagLevel", 0 },
        { 3, "CFMFriendlyNPC", "CFM_FriendlyNPC ", 5, "FriendlyNPC", "CaptureFlagLevel", 1 },
        { 4, "HQMEnemyNPC", "HQM_EnemyNPC ", 6, "EnemyNPC", "HeadQuartersLevel", 0 },
        { 4, "HQMFriendlyNPC", "HQM_FriendlyNPC ", 7, "FriendlyNPC", "HeadQuartersLevel", 1 },
    };

    [Theory, MemberData(nameof(Sides))]
    public void Each_side_is_spawned_named_tagged_and_parented_as_its_mode_says(int mode, string rosterName, string prefix, int role, string tag, string parent, int playerFirst)
    {
        using var h = new MatchHarness(mode);
        // The roster is looked up by field name, so renaming one of these public fields breaks the
        // test at run time, not at compile time.
        var roster = (SceneObject?[])typeof(ZR_GameController).GetField(rosterName)!.GetValue(h.Match)!;
        Assert.Equal(5 + playerFirst, roster.Length);
        if (playerFirst == 1) Assert.Same(h.Match.player, roster[0]);
        bool friendly = tag == "FriendlyNPC";
        for (int i = 0; i < 5; i++)
        {
            // Where the player holds slot 0, the bots move up by one: bot 0 is then roster[1], yet
            // its name still ends in 0.
            var bot = roster[i + playerFirst]!;
            Assert.Equal(prefix + i, bot.Name);
            Assert.Equal(tag, bot.Tag);
            Assert.Equal(parent, bot.Transform.Parent!.SceneObject.Name);
            Assert.True(bot.ActiveSelf);
            var npc = h.Bot(bot);
            Assert.Equal(role, (int)npc.NPCMode);
            // Switched on after its role was set: its restart found its parts and took its role's behaviour.
            Assert.NotNull(npc.states);
            Assert.True(npc.Enabled);
            var marker = bot.GetComponent<RadarMarker>()!;
            Assert.Same(friendly ? h.Match.FriendlyRadar : h.Match.EnemyRadar, marker.IconTemplate);
            Assert.False(marker.RotateWithObject);
            Assert.False(marker.RadarHeightSystem);
            // Only the flag and headquarters modes are checked for taking these two timings from
            // the controller.
            if (mode >= 3)
            {
                Assert.Equal(h.Match.targetCheckPeriod, npc.targetCheckInterval);
                Assert.Equal(h.Match.NPCTimeToCalmDown, npc.timeToCalmDown);
            }
        }
    }

    [Fact]
    public void Five_bots_on_three_points_stand_at_points_0_1_2_0_1()
    {
        // Cuts the list to three points before spawning, so five bots have to share them: bot 3
        // goes back to point 0 and bot 4 to point 1.
        using var h = new MatchHarness(1, tune: m =>
        {
            var p = m.enemySpawnPointsMap1!;
            m.enemySpawnPointsMap1 = new[] { p[0], p[1], p[2] };
        });
        var p = h.Match.enemySpawnPointsMap1!;
        var expected = new[] { 0, 1, 2, 0, 1 };
        for (int i = 0; i < 5; i++)
        {
            var at = h.Match.TDMEnemyNPC![i]!.Transform.Position;
            var point = p[expected[i]].Position;
            // Height is left out, as only the place on the ground tells which point was used.
            Assert.True(Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(at.X, at.Z)) < 0.5f, $"bot {i} at {at}, expected point {expected[i]}");
        }
        Assert.Equal(5, h.Match.TDMEnemyNPCAlive);
    }

    [Fact]
    public void No_friendly_bots_leaves_the_roster_exactly_the_player()
    {
        using var h = new MatchHarness(1, tune: m => m.TDMFriendlyNPCToSpawn = 0);
        Assert.Equal(new SceneObject?[] { h.Match.player }, h.Match.TDMFriendlyNPC);
    }

    public static TheoryData<string, int> Gaps => new()
    {
        { "templates", 1 }, { "enemy points", 1 }, { "free-for-all points", 2 }, { "templates", 4 },
    };

    [Theory, MemberData(nameof(Gaps))]
    public void A_missing_template_or_spawn_array_is_one_line_per_side_and_the_match_runs(string gap, int mode)
    {
        using var h = new MatchHarness(mode, bots: gap != "templates", tune: m =>
        {
            if (gap != "templates") m.enemySpawnPointsMap1 = Array.Empty<Transform>();
        });
        var lines = h.Host.Log.Messages.Where(l => l.StartsWith("Please assign", StringComparison.Ordinal)).ToList();
        // Without templates each side complains once, so free-for-all gives one line and the team
        // modes two. An empty point list concerns a single side.
        int sides = gap == "templates" ? (mode == 2 ? 1 : 2) : 1;
        Assert.Equal(sides, lines.Count);
        if (gap == "enemy points") Assert.Contains("enemy", lines[0]);
        int before = h.Flow.LevelTime;
        h.Host.RunFor(3f);
        Assert.True(h.Flow.LevelTime < before, "the level clock runs");
        Assert.False(h.Match.stop);
    }

    [Fact]
    public void Flag_and_headquarters_matches_open_round_one_and_count_their_rounds()
    {
        // The block form ends the first match before the second is built, since both are reached
        // through the same static instances.
        using (var ctf = new MatchHarness(3)) Assert.Equal(1, ctf.Match.currentRound);
        using var hq = new MatchHarness(4);
        Assert.Equal(1, hq.Match.currentRound);
        Assert.Equal(3, hq.Match.HQMRounds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_mode_outside_one_to_four_spawns_nothing_but_the_clock_still_starts(int mode)
    {
        // 0 and 5 are the direct neighbours of the valid range 1 to 4, so both ends of the check
        // are covered.
        using var h = new MatchHarness(mode);
        Assert.Equal(ZR_GameController.mode.NULL, h.Match.gameMode);
        Assert.Null(h.Match.TDMEnemyNPC);
        Assert.Null(h.Match.F4A_NPC);
        Assert.Equal(Vector3.Zero, h.Match.SetPlayerPos(mode, 0));
        Assert.True(h.Flow.IsInvoking(nameof(ARC_GameController.GameTimer)));
    }

    [Fact]
    public void The_player_stands_at_the_map_spawn_and_respawns_there()
    {
        using var h = new MatchHarness(1);
        var spawn = h.Match.playerSpawnMap1!.Position;
        Assert.True(Vector3.Distance(spawn, h.Player.Transform.Position) < 0.3f);
        // The arguments are the mode and the map index. Index 2 lies past the two maps and gives
        // the zero vector; index 1 gives the second map's spawn.
        Assert.Equal(Vector3.Zero, h.Match.SetPlayerPos(1, 2));
        Assert.Equal(h.Match.playerSpawnMap2!.Position, h.Match.SetPlayerPos(2, 1));
    }

    [Fact]
    public void A_pending_tutorial_flag_without_a_tutorial_does_not_hold_the_match()
    {
        // The tutorial flag stays as game setup left it. A filled roster shows that the match did
        // not wait for a tutorial.
        using var h = new MatchHarness(1, tutorialDone: false);
        Assert.NotNull(h.Match.TDMEnemyNPC);
    }
}
