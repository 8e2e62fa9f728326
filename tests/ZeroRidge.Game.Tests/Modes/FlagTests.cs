using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game.Tests.Match;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Modes;

public class FlagTests
{
    static void Walk(MatchHarness h, Vector3 to)
    {
        h.Player.GetComponent<FirstPersonController>()!.Teleport(to);
        h.Host.Step(3);
    }

    [Fact]
    public void The_player_takes_the_flag_drops_it_at_death_takes_it_again_and_three_deliveries_end_the_match()
    {
        using var h = new MatchHarness(3, bots: false);
        var m = h.Match;
        var enemyFlag = m.enemyTeamFlag!.GetComponent<CFM_Flag>()!;
        var stand = enemyFlag.Transform.Position;
        var home = m.playerTeamBase!.Transform.Position;
        Assert.Equal(1, m.currentRound);
        Assert.Equal(FlagState.Home, enemyFlag.State);

        Walk(h, stand);
        Assert.Equal(enemyFlag.SceneObject, h.Player.flagObject);
        Assert.True(h.Player.teamHasFlag);
        Assert.Equal(FlagState.Carried, enemyFlag.State);
        Assert.Equal(m.flagCaptureScore, m.playerTeamScore);
        Assert.Equal(Vector3.One, enemyFlag.Transform.LocalScale);
        Assert.False(enemyFlag.colider!.Enabled);

        // Killed halfway home: the flag lies where the player fell and the capture points go again.
        // (Away from the spawn, where the player comes back.)
        var fell = Vector3.Lerp(stand, home, 0.3f);
        Walk(h, fell);
        h.Player.ApplyDamage(1000);
        h.Host.Step(2);
        Assert.Null(h.Player.flagObject);
        Assert.Equal(FlagState.Dropped, enemyFlag.State);
        Assert.Equal(new Vector3(fell.X, 0, fell.Z), enemyFlag.Transform.Position);
        Assert.Equal(CFM_Flag.GroundScale, enemyFlag.Transform.LocalScale);
        Assert.True(enemyFlag.canRun && enemyFlag.colider.Enabled);
        Assert.Equal(Math.Max(0, m.flagCaptureScore - m.flagDropScore), m.playerTeamScore);

        h.Host.RunFor(m.playerRespawnTime + 1f);
        Assert.Equal(FlagState.Dropped, enemyFlag.State);
        int before = m.playerTeamScore;
        Walk(h, enemyFlag.Transform.Position);
        Assert.Equal(enemyFlag.SceneObject, h.Player.flagObject);
        Walk(h, home);
        Assert.Equal(before + m.flagCaptureScore + CFM_Base.DeliveryScore, m.playerTeamScore);
        h.Host.RunFor(0.6f);
        Assert.Equal(2, m.currentRound);
        Assert.Null(h.Player.flagObject);
        Assert.Equal(FlagState.Home, enemyFlag.State);
        Assert.Equal(stand, enemyFlag.Transform.Position);

        for (int round = 2; round <= 3; round++)
        {
            Walk(h, new Vector3(0, 0, 0));
            Walk(h, stand);
            Walk(h, home);
            h.Host.RunFor(0.6f);
        }
        Assert.Equal(4, m.currentRound);
        Assert.True(m.stop, "the last delivery ends the match");
    }

    [Fact]
    public void A_second_touch_of_the_base_in_the_same_round_and_a_touch_without_a_flag_count_nothing()
    {
        using var h = new MatchHarness(3, bots: false);
        var m = h.Match;
        var home = m.playerTeamBase!.Transform.Position;
        Walk(h, home);
        Assert.Equal(0, m.playerTeamScore);
        Walk(h, m.enemyTeamFlag!.Transform.Position);
        Walk(h, home);
        int after = m.playerTeamScore;
        Walk(h, Vector3.Zero);
        Walk(h, home);
        Assert.Equal(after, m.playerTeamScore);
        h.Host.RunFor(0.6f);
        Assert.Equal(2, m.currentRound);
    }

    [Fact]
    public void An_enemy_carrier_marks_both_teams_its_death_drops_the_flag_and_a_friend_returns_it()
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var ours = m.playerTeamFlag!.GetComponent<CFM_Flag>()!;
        var stand = ours.Transform.Position;
        var carrier = m.CFMEnemyNPC![0]!.GetComponent<NPC>()!;
        carrier.Transform.Position = stand;
        h.Host.Step(3);
        Assert.Equal(ours.SceneObject, carrier.flagObject);
        Assert.Equal(m.flagCaptureScore, m.enemyTeamScore);
        Assert.True(h.Player.ourFlagCaptured);
        Assert.All(m.CFMFriendlyNPC!, e => Assert.True(e!.GetComponent<NPC>() is not { } b || b.ourFlagCaptured));
        Assert.All(m.CFMEnemyNPC!, e => Assert.True(e!.GetComponent<NPC>()!.teamHasFlag));

        var where = carrier.Transform.Position + new Vector3(4, 0, 0);
        carrier.Transform.Position = where;
        h.Host.Step();
        var at = carrier.Transform.Position;
        carrier.GetHit(1000);
        h.Host.Step(2);
        Assert.Null(carrier.flagObject);
        Assert.Equal(FlagState.Dropped, ours.State);
        Assert.Equal(0f, ours.Transform.Position.Y);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(ours.Transform.Position.X, ours.Transform.Position.Z)) < 0.5f);
        Assert.False(h.Player.ourFlagCaptured);
        // The capture's points go again with the drop (never below zero); the death scores for the other side.
        Assert.Equal(Math.Max(0, m.flagCaptureScore - m.flagDropScore), m.enemyTeamScore);
        Assert.Equal(m.NPCDeathScore, m.playerTeamScore);

        var friend = m.CFMFriendlyNPC![1]!.GetComponent<NPC>()!;
        friend.Transform.Position = ours.Transform.Position;
        h.Host.Step(3);
        Assert.Equal(FlagState.Home, ours.State);
        Assert.Equal(stand, ours.Transform.Position);
        Assert.Null(friend.flagObject);
    }

    [Theory]
    // (our flag captured, our team has theirs, this bot carries) -> what a friendly bot follows
    [InlineData(false, false, false, "enemy flag")]
    [InlineData(false, true, true, "own base")]
    [InlineData(false, true, false, "own carrier")]
    [InlineData(true, false, false, "enemy carrier")]
    [InlineData(true, true, true, "own base")]
    [InlineData(true, true, false, "enemy carrier")]
    public void A_friendly_bot_follows_what_the_flags_state_calls_for(bool ourCaptured, bool teamHas, bool carries, string expected)
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var bot = m.CFMFriendlyNPC![1]!.GetComponent<NPC>()!;
        var mate = m.CFMFriendlyNPC![2]!.GetComponent<NPC>()!;
        var foe = m.CFMEnemyNPC![0]!.GetComponent<NPC>()!;
        bot.ourFlagCaptured = ourCaptured; bot.teamHasFlag = teamHas;
        bot.flagObject = carries ? m.enemyTeamFlag : null;
        if (teamHas && !carries) mate.flagObject = m.enemyTeamFlag;
        if (ourCaptured) foe.flagObject = m.playerTeamFlag;
        var states = bot.GetComponent<NPCStates>()!;
        h.Host.RunFor(m.targetCheckPeriod + 0.1f);
        // The pass may have run before the fields were set; a second period is always after.
        bot.ourFlagCaptured = ourCaptured; bot.teamHasFlag = teamHas;
        h.Host.RunFor(m.targetCheckPeriod);
        var want = expected switch
        {
            "enemy flag" => m.enemyTeamFlag!.Transform,
            "own base" => m.playerTeamBase!.Transform,
            "own carrier" => mate.Transform,
            _ => foe.Transform,
        };
        Assert.Equal(want, states.targetToFollow);
    }
}
