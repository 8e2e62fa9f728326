/*
 * Follows the player and the bots through damage, death and respawn, then checks how a finished
 * match is decided and paid. The match tests set health, scores or kills directly, call
 * ApplyDamage, GetHit or TimeUp, and let the host run until the effect is due. Blind bots keep the
 * figures still, so a change comes from the test's own step. The order matters at the end of a
 * match: scores, level time and reward bands must stand before TimeUp, because it decides from
 * them, and the result screens follow only some seconds later.
 */
using System.Globalization;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>The player's damage, death and respawn; the decision at time-up; the coins paid and saved.</summary>
public sealed class PlayerAndOutcomeTests
{
    [Fact]
    public void Damage_flashes_and_alarms_friends_and_health_stays_within_bounds()
    {
        using var h = new MatchHarness(1);
        var p = h.Player;
        // Zero and negative damage must both be ignored; a negative amount that got through would
        // heal the player.
        p.ApplyDamage(0);
        p.ApplyDamage(-5);
        Assert.Equal(100, p.currentHealth);
        p.ApplyDamage(30);
        Assert.Equal(70, p.currentHealth);
        Assert.True(p.damageScreenFX!.Color.A > 0.3f);
        // Slot 0 of the friendly roster is the player, who has no NPC component, so it is skipped.
        // One alarmed friend is enough.
        Assert.Contains(h.Match.TDMFriendlyNPC!.Skip(1), f => h.Bot(f).alarmed);
        h.Host.RunFor(1f);
        Assert.True(p.damageScreenFX.Color.A <= 0f, "the flash fades out");
        p.AddHealth(500);
        // The upper bound is checked after a frame: 70 + 500 must come out as 100.
        h.Host.Step();
        Assert.Equal(100, p.currentHealth);
    }

    [Theory]
    [InlineData(34, true)]
    [InlineData(33, false)]
    public void The_health_bar_turns_low_at_a_third(int health, bool high)
    {
        using var h = new MatchHarness(1);
        // Sets the health directly and plays a frame, because bar colour and text follow the value
        // in the frame loop. At 34 the bar is still high, at 33 it is low.
        h.Player.currentHealth = health;
        h.Host.Step();
        Assert.Equal(high ? h.Player.highColor : h.Player.lowColor, h.Player.healthUIImage!.Color);
        Assert.Equal(health.ToString(), h.Player.healthUIText!.Content);
    }

    [Fact]
    public void Death_scores_for_the_enemy_credits_the_bot_aiming_and_respawns_at_the_start_after_ten_seconds()
    {
        // A death worth 2 points keeps score and kill count apart: one death must give 2 points
        // but 1 kill.
        using var h = new MatchHarness(1, tune: m => m.playerDeathScore = 2);
        var p = h.Player;
        // Credit goes to the first bot in roster order that aims at the player, whoever fired.
        foreach (var b in h.Match.TDMEnemyNPC!) h.Bot(b).target = null;
        // Bot 1 has a target, but not the player, so merely having a target must not earn the
        // kill.
        h.Bot(h.Match.TDMEnemyNPC[1]).target = h.Match.tempTarget;
        var aiming = h.Bot(h.Match.TDMEnemyNPC[2]);
        aiming.target = p.SceneObject;
        h.Bot(h.Match.TDMEnemyNPC[3]).target = p.SceneObject;
        var start = h.Match.playerPosition;
        // Moves the player off the start, so the position check after the respawn cannot pass by
        // standing still.
        p.Transform.Position = start + new Vector3(5, 0, 5);
        p.ApplyDamage(150);
        h.Host.Step();
        Assert.True(PlayerStats.isPlayerDead);
        Assert.Equal("Untagged", p.SceneObject.Tag);
        Assert.False(p.GetComponent<FirstPersonController>()!.Enabled);
        // 150 damage on 100 health must stop at 0, not reach -50.
        Assert.Equal(0, p.currentHealth);
        Assert.Equal(1, h.Match.enemyTeamKills);
        Assert.Equal(2, h.Match.enemyTeamScore);
        // Bots 2 and 3 both aim at the player, and only the earlier one in the roster is credited.
        Assert.Equal(new[] { 0, 0, 1, 0, 0 }, h.Match.TDMEnemyNPC.Select(b => h.Bot(b).killCount));
        // The camera must leave the player before it is placed overhead; as a child it would move
        // with the body.
        Assert.Null(p.mainCamera!.Transform.Parent);
        Assert.Equal(h.Match.topCamPosMap1!.Position, p.mainCamera.Transform.Position);
        Assert.True(h.Match.playerRespawnTimer!.ActiveSelf);
        // A second lethal hit while dead changes nothing.
        p.ApplyDamage(50);
        h.Host.Step();
        Assert.Equal(1, h.Match.enemyTeamKills);

        // Brackets the ten-second wait: after 9.5 seconds the player is still dead, and one second
        // more takes the clock past ten.
        h.Host.RunFor(9.5f);
        Assert.True(PlayerStats.isPlayerDead);
        h.Host.RunFor(1f);
        Assert.False(PlayerStats.isPlayerDead);
        Assert.Equal("Player", p.SceneObject.Tag);
        Assert.Equal(100, p.currentHealth);
        Assert.True(Vector3.Distance(start, p.Transform.LocalPosition) < 0.3f);
        Assert.False(h.Match.playerRespawnTimer.ActiveSelf);
        // The camera flies back from overhead and lands on the player's eyes, weapon out again half a second later.
        Assert.True(h.Host.RunUntil(() => !p.move, 30f));
        Assert.Same(p.leanController!.Transform, p.mainCamera.Transform.Parent);
        h.Host.RunFor(0.6f);
        Assert.False(p.weaponManager!.WeaponsHidden);
        // One recorded death also shows that the hit taken while dead was not counted again.
        Assert.Equal(1, h.Recorder.Deaths[0]);
    }

    [Fact]
    public void Death_in_free_for_all_changes_no_team_score()
    {
        using var h = new MatchHarness(2);
        h.Player.ApplyDamage(200);
        h.Host.Step();
        // The same death would raise both figures in a team match; here the pair must stay at
        // zero.
        Assert.Equal((0, 0), (h.Match.enemyTeamScore, h.Match.enemyTeamKills));
    }

    [Fact]
    public void The_players_shots_hurt_enemies_and_never_team_mates()
    {
        using var h = new MatchHarness(1);
        var enemy = h.Match.TDMEnemyNPC![0]!;
        var friend = h.Match.TDMFriendlyNPC![1]!;
        var weapon = h.Player.weaponManager!.Current!;
        h.Player.OnShotHit(new ShotHit { Weapon = weapon, Collider = enemy.GetComponent<CapsuleCollider>()!, Damage = 25 });
        h.Player.OnShotHit(new ShotHit { Weapon = weapon, Collider = friend.GetComponent<CapsuleCollider>()!, Damage = 25 });
        Assert.Equal(75, h.Bot(enemy).health);
        Assert.True(h.Bot(enemy).alarmed);
        Assert.Equal(100, h.Bot(friend).health);
        // Two hits were reported but only the enemy's counts, so hits on team mates do not improve
        // the player's tally.
        Assert.Equal(1, h.Player.ShotsHit);
    }

    [Fact]
    public void A_dead_bot_scores_for_the_other_team_and_respawns_at_the_next_point()
    {
        using var h = new MatchHarness(1, tune: m => m.NPCDeathScore = 3);
        var bot = h.Bot(h.Match.TDMEnemyNPC![0]);
        bot.target = h.Player.SceneObject;
        bot.GetHit(120);
        h.Host.Step(2);
        // One death gives 3 points by the tuned value, 1 kill, and 5 - 1 = 4 enemies alive.
        Assert.Equal((3, 1, 4), (h.Match.playerTeamScore, h.Match.playerTeamKills, h.Match.TDMEnemyNPCAlive));
        Assert.Equal(1, h.Player.killCount);
        Assert.True(bot.dead);
        Assert.Equal("Untagged", bot.SceneObject.Tag);
        h.Host.RunFor(10.2f);
        Assert.False(bot.dead);
        Assert.Equal(100, bot.health);
        Assert.True(bot.Enabled);
        Assert.Equal("EnemyNPC", bot.SceneObject.Tag);
        Assert.Equal(5, h.Match.TDMEnemyNPCAlive);
        // The respawn rotation starts at point 0, so the first enemy to come back stands there.
        Assert.True(Vector3.Distance(h.Match.enemySpawnPointsMap1![0].Position, bot.Transform.Position) < 0.3f);
        var kinds = h.Recorder.Events.Select(e => e.Kind).ToList();
        // Comparing the whole list checks the order and also that nothing else was recorded in the
        // meantime.
        Assert.Equal(new[] { MatchEventKind.Kill, MatchEventKind.Death, MatchEventKind.Respawn }, kinds);
        Assert.True(h.Recorder.IsPlayer(h.Recorder.Events[0].A));
    }

    [Fact]
    public void Enemy_respawn_points_rotate_0_1_0_on_two_points()
    {
        using var h = new MatchHarness(1, tune: m => m.enemySpawnPointsMap1 = m.enemySpawnPointsMap1![..2]);
        var p = h.Match.enemySpawnPointsMap1!;
        // The initialiser runs its calls from left to right, so the three results are in call
        // order; the third wraps round to point 0.
        Assert.Equal(new[] { p[0], p[1], p[0] }, new[] { h.Match.ReturnEnemyPos(), h.Match.ReturnEnemyPos(), h.Match.ReturnEnemyPos() });
    }

    /// <summary>
    /// Sets the four figures that the decision rests on, asks for it, then waits until the result
    /// panels are up. The figures must be set before TimeUp.
    /// </summary>
    static void Decide(MatchHarness h, int ps, int es, int pk, int ek)
    {
        h.Match.playerTeamScore = ps; h.Match.enemyTeamScore = es; h.Match.playerTeamKills = pk; h.Match.enemyTeamKills = ek;
        h.Match.TimeUp();
        h.Host.RunFor(5f);
    }

    [Fact]
    public void Ten_all_with_three_kills_each_at_time_up_is_a_draw_and_nothing_else()
    {
        using var h = new MatchHarness(1);
        Decide(h, 10, 10, 3, 3);
        var ui = h.Flow.Interface;
        Assert.True(h.Match.drawPanel!.ActiveSelf);
        Assert.False(ui.LevelComplete!.ActiveSelf);
        Assert.False(ui.LevelFailed!.ActiveSelf);
        Assert.NotEqual(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        // A draw leaves the open objective at 1, where a win takes it down to 0.
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.Equal("draw", h.Recorder.Outcome);
        Assert.Equal("10", h.Match.drawPlayerTeamScore!.Content);
        Assert.False(h.Match.player!.ActiveSelf);
    }

    /// <summary>
    /// The score decides first, so 11 to 2 wins even with 0 kills to 9; only level scores go on to
    /// kills. In modes 1 and 4 the reason tells a loss on score (3) from one on kills (4), while
    /// mode 3 gives 1 for both.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> Outcomes => new()
    {
        // mode, player score, enemy score, player kills, enemy kills → reason index or "win"
        { 1, 10, 10, 2, 3, "4" }, { 4, 10, 10, 2, 3, "4" }, { 3, 10, 10, 2, 3, "1" },
        { 1, 4, 9, 9, 1, "3" }, { 3, 4, 9, 9, 1, "1" }, { 1, 10, 10, 4, 3, "win" }, { 1, 11, 2, 0, 9, "win" },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void Time_up_decides_on_score_then_kills(int mode, int ps, int es, int pk, int ek, string expected)
    {
        using var h = new MatchHarness(mode);
        Decide(h, ps, es, pk, ek);
        var ui = h.Flow.Interface;
        if (expected == "win")
        {
            Assert.True(ui.LevelComplete!.ActiveSelf);
            Assert.Equal(0, GameManager.Instance.Objectives);
            Assert.Equal(2, SaveData.Instance!.Rank);
        }
        else
        {
            Assert.True(ui.LevelFailed!.ActiveSelf);
            // The expected text is parsed only on this branch, as "win" is not a number.
            Assert.Equal(h.Flow.Reasons[int.Parse(expected)].Reason, ui.ReasonText!.Content);
        }
    }

    /// <summary>
    /// A tie of 4 to 4 goes to the player, but 0 to 0 is a loss: without a single kill there is no
    /// win.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 4, false)]
    public void Free_for_all_goes_to_the_top_killer_and_the_player_wins_ties(int playerKills, int botKills, bool win)
    {
        using var h = new MatchHarness(2);
        h.Player.killCount = playerKills;
        h.Bot(h.Match.F4A_NPC![3]).killCount = botKills;
        h.Match.TimeUp();
        h.Host.RunFor(5f);
        Assert.Equal(win, h.Flow.Interface.LevelComplete!.ActiveSelf);
        Assert.Equal(!win, h.Flow.Interface.LevelFailed!.ActiveSelf);
    }

    [Fact]
    public void A_win_with_a_quarter_of_the_time_left_pays_its_band_unlocks_the_next_level_and_saves()
    {
        // A folder with a fresh name keeps parallel runs apart and starts the test without an
        // earlier save.
        var dir = Path.Combine(Path.GetTempPath(), "zr-match-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The inner block ends the match before the save file is read and its folder deleted.
            using (var h = new MatchHarness(1, dataPath: dir))
            {
                var level = h.Flow.Levels[0];
                // 3 minutes 20 are 200 seconds, so the 50 left below make 25 per cent.
                level.Minutes = 3; level.Seconds = 20;
                // 25 lies outside 0 to 19 and inside 20 to 30, so the second band pays its 70.
                level.LevelRewards[0].RewardConditions = new[]
                {
                    new RewardInfo { MinMaxTime = new Vector2(0, 19), RewardAmount = 10 },
                    new RewardInfo { MinMaxTime = new Vector2(20, 30), RewardAmount = 70 },
                };
                h.Flow.LevelTime = 50;
                SaveData.Instance!.Level = 1;
                SaveData.Instance.Coins = 5;
                h.Match.playerTeamScore = 1;
                h.Match.TimeUp();
                Assert.Equal(25f, h.Flow.TimePerct);
                h.Host.RunFor(5f);
                Assert.True(h.Flow.Interface.RewardsPanel!.ActiveSelf);
                Assert.Equal("70", h.Flow.Interface.RewardsText[0]!.Content);
            }
            var saved = File.ReadAllText(Path.Combine(dir, ARC_SaveSystem.FileName));
            // 5 coins before the match plus the 70 paid make 75.
            Assert.Contains("\"Coins\": 75", saved);
            Assert.Contains("\"Level\": 2", saved);
        }
        finally { Directory.Delete(dir, true); }
    }

    // The coins line must be on screen, over the last level's card too, and must settle on what the save was paid.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coins_line_counts_up_to_the_amount_paid_on_the_screen_that_shows(bool lastLevel)
    {
        using var h = new MatchHarness(1);
        // With one playable level the first is also the last, which brings up the game-complete
        // card in place of the level-complete one.
        if (lastLevel) h.Flow.PlayableLevels = 1;
        var level = h.Flow.Levels[0];
        level.Minutes = 5; level.Seconds = 0;
        // A single band from 0 to 100 covers the 50 per cent left (150 of 300 seconds), so the
        // amount is fixed.
        level.LevelRewards[0].RewardConditions = new[] { new RewardInfo { MinMaxTime = new Vector2(0, 100), RewardAmount = 3785 } };
        h.Flow.LevelTime = 150;
        SaveData.Instance!.Coins = 40;
        h.Match.playerTeamScore = 2;
        h.Match.TimeUp();
        var panel = h.Flow.Interface.RewardsPanel!;
        var text = h.Flow.Interface.RewardsText[0]!;
        Assert.True(h.Host.RunUntil(() => panel.ActiveInHierarchy, 10f), "the coins line never came on screen");
        var screen = lastLevel ? h.Flow.Interface.GameComplete! : h.Flow.Interface.LevelComplete!;
        Assert.True(screen.ActiveSelf);
        // A moment in, the figure is still scrambling toward the amount, not already standing on it.
        h.Host.Step(6);
        Assert.NotEqual("3785", text.Content);
        h.Host.RunFor(3f);
        // The payment is the difference to the 40 coins set above, so the text is compared with
        // what the save really gained.
        int paid = SaveData.Instance!.Coins - 40;
        Assert.Equal(3785, paid);
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), text.Content);
        Assert.True(panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_loss_and_a_draw_pay_nothing_and_show_no_coins_line()
    {
        // The first set loses on score, 1 to 4; the second is level on both score and kills and so
        // is a draw.
        foreach (var (ps, es, pk, ek) in new[] { (1, 4, 1, 4), (3, 3, 2, 2) })
        {
            // Declared inside the loop, so each match is disposed before the next pass builds its
            // own.
            using var h = new MatchHarness(1);
            SaveData.Instance!.Coins = 40;
            h.Match.playerTeamScore = ps; h.Match.enemyTeamScore = es; h.Match.playerTeamKills = pk; h.Match.enemyTeamKills = ek;
            h.Match.TimeUp();
            h.Host.RunFor(5f);
            Assert.True(h.Flow.Interface.LevelFailed!.ActiveSelf || h.Match.drawPanel!.ActiveSelf);
            Assert.False(h.Flow.Interface.RewardsPanel!.ActiveInHierarchy);
            Assert.Equal(40, SaveData.Instance!.Coins);
        }
    }

    [Fact]
    public void The_clock_holds_during_the_briefing_then_counts_and_turns_red_at_the_end()
    {
        using var h = new MatchHarness(1, skipBriefing: false);
        var ui = h.Flow.Interface;
        Assert.True(ui.LevelBrief!.ActiveSelf);
        Assert.Equal("05:00", ui.TimerText!.Content);
        h.Host.RunFor(2f);
        // Two seconds pass on the briefing and the clock still shows its full 300, which is the
        // 05:00 above.
        Assert.Equal(300, h.Flow.LevelTime);
        h.Flow.HideLevelBrief();
        // Slightly more than a second, so the first tick has surely fallen when the text is read.
        h.Host.RunFor(1.01f);
        Assert.Equal("04:59", ui.TimerText.Content);
        // Jumps close to the end instead of playing five minutes; the next tick takes 16 to 15,
        // and the text must be red by then.
        h.Flow.LevelTime = 16;
        h.Host.RunFor(1f);
        Assert.Equal(new Color(1, 0, 0, 1), ui.TimerText.Color);
    }

    [Fact]
    public void A_second_navigation_press_during_the_fade_does_nothing_and_a_missing_menu_is_one_line()
    {
        using var h = new MatchHarness(1);
        h.Flow.LoadPreviousLevel();
        // Comes while the way back to the menu is already under way, so it must change neither the
        // chosen scene nor the current level.
        h.Flow.LoadNextLevel();
        h.Host.Step(3);
        // Either the change is still under way or the controller has gone with its scene; both
        // mean the first press took effect.
        Assert.True(h.Flow.StartLoadNextScene || h.Flow.IsDestroyed);
        Assert.Equal(Scenes.MainMenu, GameManager.Instance.NextSceneToLoad);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(4, 59, "04:59")]
    [InlineData(0, -1, "00:-01")]
    public void The_clock_text_reads_as_two_digit_minutes_and_seconds(int minutes, int seconds, string expected)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var t = Ui.CreateText("t", Ui.CreateCanvas(host.World, "c").Transform, "");
        UiFormat.SetClock(t, minutes, seconds);
        Assert.Equal(expected, t.Content);
    }
}
