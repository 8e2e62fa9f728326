/*
 * Plays flag matches through MatchHarness in mode 3 and checks the flags' state and place, both
 * team scores, the round counter and the targets bots choose. A test puts the player or a bot on a
 * spot, steps the host so the touch takes effect, then reads the result from the match, the
 * CFM_Flag components and NPCStates. Tests about the player alone pass bots: false, so that no bot
 * can touch a flag or score in between. Tests about bot choices arrange the field first and then
 * run past targetCheckPeriod, because a target is only renewed by that periodic pass.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game.Tests.Match;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Modes;

public class FlagTests
{
    /// <summary>
    /// Covers no ground in between: the player is teleported, and the three steps let the touch at
    /// the new spot and its effects arrive before the caller asserts.
    /// </summary>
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
        // Copied before the pickup, because the flag's own position changes when it is dropped;
        // the copy is the reference for the later return home.
        var stand = enemyFlag.Transform.Position;
        var home = m.playerTeamBase!.Transform.Position;
        Assert.Equal(1, m.currentRound);
        Assert.Equal(FlagState.Home, enemyFlag.State);

        Walk(h, stand);
        Assert.Equal(enemyFlag.SceneObject, h.Player.flagObject);
        Assert.True(h.Player.teamHasFlag);
        Assert.Equal(FlagState.Carried, enemyFlag.State);
        // The pickup itself already pays, before any delivery; nothing else has scored yet, so the
        // total equals flagCaptureScore exactly.
        Assert.Equal(m.flagCaptureScore, m.playerTeamScore);
        Assert.Equal(Vector3.One, enemyFlag.Transform.LocalScale);
        Assert.False(enemyFlag.colider!.Enabled);

        // Killed halfway home: the flag lies where the player fell and the capture points go again.
        // (Away from the spawn, where the player comes back.)
        var fell = Vector3.Lerp(stand, home, 0.3f);
        // The factor 0.3 puts this spot 30 percent of the way from the stand to the base, clear of
        // both.
        Walk(h, fell);
        h.Player.ApplyDamage(1000);
        h.Host.Step(2);
        Assert.Null(h.Player.flagObject);
        Assert.Equal(FlagState.Dropped, enemyFlag.State);
        // X and Z are kept from the death, while Y is set to 0, so the flag lies on the ground
        // whatever height it was carried at.
        Assert.Equal(new Vector3(fell.X, 0, fell.Z), enemyFlag.Transform.Position);
        Assert.Equal(CFM_Flag.GroundScale, enemyFlag.Transform.LocalScale);
        Assert.True(enemyFlag.canRun && enemyFlag.colider.Enabled);
        // The penalty stops at zero: a capture worth 50 and a drop costing 20 would leave 30,
        // while 20 and 50 would leave 0 and not -30.
        Assert.Equal(Math.Max(0, m.flagCaptureScore - m.flagDropScore), m.playerTeamScore);

        // Waits out the respawn with a second to spare; the flag staying dropped shows that
        // neither time nor the respawn sends it home.
        h.Host.RunFor(m.playerRespawnTime + 1f);
        Assert.Equal(FlagState.Dropped, enemyFlag.State);
        // A fresh baseline, since the first capture and drop may have left points behind.
        int before = m.playerTeamScore;
        Walk(h, enemyFlag.Transform.Position);
        Assert.Equal(enemyFlag.SceneObject, h.Player.flagObject);
        Walk(h, home);
        // The second pickup pays the capture score again, and the delivery adds DeliveryScore on
        // top, so the difference covers both walks.
        Assert.Equal(before + m.flagCaptureScore + CFM_Base.DeliveryScore, m.playerTeamScore);
        h.Host.RunFor(0.6f);
        Assert.Equal(2, m.currentRound);
        Assert.Null(h.Player.flagObject);
        Assert.Equal(FlagState.Home, enemyFlag.State);
        Assert.Equal(stand, enemyFlag.Transform.Position);

        // Plays rounds 2 and 3. Each lap starts from the origin, so the player leaves the base and
        // the next touches are new ones.
        for (int round = 2; round <= 3; round++)
        {
            Walk(h, new Vector3(0, 0, 0));
            Walk(h, stand);
            Walk(h, home);
            h.Host.RunFor(0.6f);
        }
        // The counter starts at 1 and rises with each delivery, so three deliveries leave it at 4,
        // one past the last round played.
        Assert.Equal(4, m.currentRound);
        Assert.True(m.stop, "the last delivery ends the match");
    }

    [Fact]
    public void A_second_touch_of_the_base_in_the_same_round_and_a_touch_without_a_flag_count_nothing()
    {
        using var h = new MatchHarness(3, bots: false);
        var m = h.Match;
        var home = m.playerTeamBase!.Transform.Position;
        // Touches the base empty-handed first: the score must still be zero before a flag has been
        // in play.
        Walk(h, home);
        Assert.Equal(0, m.playerTeamScore);
        Walk(h, m.enemyTeamFlag!.Transform.Position);
        Walk(h, home);
        int after = m.playerTeamScore;
        // Leaving and coming back makes a second touch of the base while the 0.6 s that lets the
        // round change has not been run yet.
        Walk(h, Vector3.Zero);
        Walk(h, home);
        Assert.Equal(after, m.playerTeamScore);
        h.Host.RunFor(0.6f);
        // Exactly 2: had the extra touch counted as a delivery, the counter could have gone
        // further.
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
        // A roster entry without an NPC component passes here, whereas the enemy roster below must
        // have one in every entry.
        Assert.All(m.CFMFriendlyNPC!, e => Assert.True(e!.GetComponent<NPC>() is not { } b || b.ourFlagCaptured));
        Assert.All(m.CFMEnemyNPC!, e => Assert.True(e!.GetComponent<NPC>()!.teamHasFlag));

        // Moves the carrier four units off the stand, so that a dropped flag can be told from one
        // that went home.
        var where = carrier.Transform.Position + new Vector3(4, 0, 0);
        carrier.Transform.Position = where;
        h.Host.Step();
        // Read again after the step, because a living bot may have moved by itself; the drop is
        // compared with this spot on the ground plane, with half a unit of tolerance.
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

        // A team-mate touching its own dropped flag sends it home and does not pick it up, hence
        // the null flagObject at the end.
        var friend = m.CFMFriendlyNPC![1]!.GetComponent<NPC>()!;
        friend.Transform.Position = ours.Transform.Position;
        h.Host.Step(3);
        Assert.Equal(FlagState.Home, ours.State);
        Assert.Equal(stand, ours.Transform.Position);
        Assert.Null(friend.flagObject);
    }

    /// <summary>
    /// Leaves out empty slots and entries without an NPC, so an index into the result need not
    /// match the index in the roster.
    /// </summary>
    static NPC[] BotsOf(SceneObject?[] roster) => roster.Select(e => e?.GetComponent<NPC>()).OfType<NPC>().ToArray();

    /// <summary>A carrier of the other side takes the flag from its stand, is moved away and killed there: the flag lies dropped.</summary>
    static Vector3 DropByOtherSide(MatchHarness h, CFM_Flag flag, NPC carrier, Vector3 offset)
    {
        carrier.Transform.Position = flag.Transform.Position;
        h.Host.Step(3);
        Assert.Equal(flag.SceneObject, carrier.flagObject);
        carrier.Transform.Position += offset;
        h.Host.Step();
        carrier.GetHit(1000);
        h.Host.Step(2);
        Assert.Equal(FlagState.Dropped, flag.State);
        // Returns where the flag really lies; start plus offset would not do, as the carrier can
        // move during the step before it is killed.
        return flag.Transform.Position;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearest_living_team_mate_walks_to_a_dropped_own_flag_and_returns_it_while_the_others_keep_to_the_table(bool friendlySide)
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var own = (friendlySide ? m.playerTeamFlag : m.enemyTeamFlag)!.GetComponent<CFM_Flag>()!;
        var theirs = (friendlySide ? m.enemyTeamFlag : m.playerTeamFlag)!.Transform;
        var stand = own.Transform.Position;
        var side = BotsOf((friendlySide ? m.CFMFriendlyNPC : m.CFMEnemyNPC)!);
        var other = BotsOf((friendlySide ? m.CFMEnemyNPC : m.CFMFriendlyNPC)!);
        // The offset along Z changes sign with the side, so the two cases mirror each other. With
        // friendlySide true, enemy bot 0 drops the player team's flag.
        var dropped = DropByOtherSide(h, own, other[0], new Vector3(0, 0, friendlySide ? 6 : -6));

        // One team-mate some metres from the flag (too far to reach it before the check), the nearer of two; the rest across the yard.
        var returner = side[1];
        // Points from the flag towards X = 0. With the flag at X = 10 it is -1, which puts the
        // returner at X = 2 and side[0] at X = -2. It needs a flag off the centre line, since Sign
        // gives 0 at X = 0 and both bots would stand on the flag.
        float inward = -MathF.Sign(dropped.X);
        returner.Transform.Position = dropped + new Vector3(8 * inward, 0, 0);
        side[0].Transform.Position = dropped + new Vector3(12 * inward, 0, 0);
        // Mirrors Z to reach the far side and spreads the bots along X by index, so that they do
        // not share one spot.
        for (int i = 2; i < side.Length; i++) side[i].Transform.Position = new Vector3(dropped.X + i, 0, -dropped.Z);
        h.Host.RunFor(m.targetCheckPeriod + 0.1f);
        Assert.Equal(own.Transform, returner.GetComponent<NPCStates>()!.targetToFollow);
        foreach (var mate in side.Where(b => b != returner && !b.dead))
            Assert.Equal(theirs, mate.GetComponent<NPCStates>()!.targetToFollow);

        // It walks there itself (nobody is moved) and the flag goes home.
        Assert.True(h.Host.RunUntil(() => own.State == FlagState.Home, 30f), $"the flag still lies at {own.Transform.Position}, the returner at {returner.Transform.Position}");
        Assert.Equal(stand, own.Transform.Position);
        // One more pass after the return: with its own flag home, the returner goes back to
        // following the other side's flag like its mates.
        h.Host.RunFor(m.targetCheckPeriod + 0.1f);
        Assert.Equal(theirs, returner.GetComponent<NPCStates>()!.targetToFollow);
    }

    [Fact]
    public void A_carrier_goes_home_rather_than_to_its_own_dropped_flag_however_near()
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var ours = m.playerTeamFlag!.GetComponent<CFM_Flag>()!;
        var friends = BotsOf(m.CFMFriendlyNPC!);
        var dropped = DropByOtherSide(h, ours, BotsOf(m.CFMEnemyNPC!)[0], new Vector3(0, 0, 6));
        var carrier = friends[1];
        carrier.Transform.Position = m.enemyTeamFlag!.Transform.Position;
        h.Host.Step(3);
        Assert.Equal(m.enemyTeamFlag, carrier.flagObject);
        // Two units from its own dropped flag, with the other friends sent far off, the carrier is
        // the nearest candidate to return it; following the base therefore proves that carrying
        // comes first.
        carrier.Transform.Position = dropped + new Vector3(2, 0, 0);
        foreach (var b in friends.Where(b => b != carrier)) b.Transform.Position = new Vector3(25, 0, 25);
        h.Host.RunFor(m.targetCheckPeriod + 0.1f);
        Assert.Equal(m.playerTeamBase!.Transform, carrier.GetComponent<NPCStates>()!.targetToFollow);
    }

    [Fact]
    public void The_player_earns_hold_points_every_five_seconds_while_carrying_after_a_respawn_too_and_only_once_a_tick()
    {
        using var h = new MatchHarness(3, bots: false);
        var m = h.Match;
        // With a hold score of zero the sums below would hold without any points being paid.
        Assert.True(m.flagHoldScore > 0);
        var stand = m.enemyTeamFlag!.Transform.Position;
        Walk(h, stand);
        Assert.NotNull(h.Player.flagObject);
        // Taken after the pickup, so the capture score is not counted among the hold points.
        int taken = m.playerTeamScore;
        // The ticks count from the match's start: three of them fall in the next 15 s.
        h.Host.RunFor(15f);
        Assert.Equal(taken + 3 * m.flagHoldScore, m.playerTeamScore);

        Walk(h, Vector3.Lerp(stand, m.playerTeamBase!.Transform.Position, 0.5f));
        h.Player.ApplyDamage(1000);
        h.Host.Step(2);
        h.Host.RunFor(m.playerRespawnTime + 0.5f);
        Assert.False(PlayerStats.isPlayerDead);
        Walk(h, m.enemyTeamFlag!.Transform.Position);
        Assert.NotNull(h.Player.flagObject);
        int again = m.playerTeamScore;
        // A window of 10.1 s holds two five-second ticks. If the death and respawn had left a
        // second payer running, the gain would be four hold scores.
        h.Host.RunFor(10.1f);
        Assert.Equal(again + 2 * m.flagHoldScore, m.playerTeamScore);
    }

    /// <summary>
    /// Carrying outranks everything and leads to the own base. A captured own flag outranks
    /// escorting, so (true, true, false) follows the enemy carrier although a mate has their flag.
    /// </summary>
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
        // Someone must hold the flag when the team has it but this bot does not; the mate is then
        // the carrier to escort.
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
