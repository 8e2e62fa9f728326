/*
 * Plays headquarters matches through MatchHarness in mode 4: the headquarters is revealed after
 * two seconds, the first to step in starts a timed capture, and its end changes the round and
 * moves the place. The tests run the host past each of these times and read the Headquarters
 * component, the match and the flags on the player and bots. The reveal must come before any walk
 * into the place, so each test runs 2.1 s first.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game.Tests.Match;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Modes;

public class HeadquartersTests
{
    static void Walk(MatchHarness h, Vector3 to)
    {
        h.Player.GetComponent<FirstPersonController>()!.Teleport(to);
        h.Host.Step(3);
    }

    [Fact]
    public void The_headquarters_shows_two_seconds_in_the_player_holds_it_for_its_time_and_it_moves_on_with_no_score()
    {
        using var h = new MatchHarness(4, bots: false);
        var m = h.Match;
        var hq = m.HQ!.GetComponent<Headquarters>()!;
        Assert.Equal(1, m.currentRound);
        Assert.Equal(3, m.HQMRounds);
        Assert.Null(m.HQToFollow);
        h.Host.RunFor(2.1f);
        Assert.Equal(m.HQ, m.HQToFollow);
        Assert.Equal(m.HQSpawnPoints![0].Position, m.HQ.Transform.Position);

        Walk(h, m.HQ.Transform.Position);
        Assert.True(hq.HQHold);
        Assert.Equal("Capturing HQ", hq.barText!.Content);
        Assert.True(hq.timerBar!.ActiveSelf);
        Assert.True(h.Player.HQCaptured);

        // Walking out does not stop it; the bar is full at the hold time and the round changes just after.
        Walk(h, Vector3.Zero);
        // Stops about a second short of the end, so the bar is nearly full but round 1 still runs;
        // the next 1.2 s carry it over the line.
        h.Host.RunFor(hq.timeToHoldHQ - 1f);
        Assert.InRange(hq.bar!.FillAmount, 0.9f, 1f);
        Assert.Equal(1, m.currentRound);
        h.Host.RunFor(1.2f);
        Assert.Equal(2, m.currentRound);
        Assert.False(hq.HQHold);
        // The sum is enough to check both sides as long as no score is negative: a completed hold
        // pays nobody.
        Assert.Equal(0, m.playerTeamScore + m.enemyTeamScore);
        Assert.Equal("HQ Captured Changing Position", hq.HQMesgText!.Content);
        Assert.Equal(m.HQSpawnPoints[1].Position, m.HQ.Transform.Position);
        Assert.True(hq.canRun);
        // The message stays four seconds from the capture (within the last 1.2 s), then goes with its text.
        Assert.True(hq.HQMesg!.ActiveSelf);
        // The capture is at most 1.2 s old here, so 2.7 s more makes at most 3.9 s and the message
        // is still up. Another 1.4 s makes at least 4.1 s, past its four seconds.
        h.Host.RunFor(2.7f);
        Assert.True(hq.HQMesg.ActiveSelf);
        h.Host.RunFor(1.4f);
        Assert.False(hq.HQMesg.ActiveSelf);
        Assert.Equal(" ", hq.HQMesgText.Content);

        for (int round = 2; round <= 3; round++)
        {
            h.Host.RunFor(2.1f);
            Walk(h, m.HQ.Transform.Position);
            Assert.True(hq.HQHold);
            h.Host.RunFor(hq.timeToHoldHQ + 0.5f);
        }
        // Three holds take the counter from 1 to 4, one past HQMRounds, and that stops the match.
        Assert.Equal(4, m.currentRound);
        Assert.True(m.stop, "the last hold ends the match");
    }

    [Fact]
    public void An_enemy_starts_the_capture_a_second_comer_changes_nothing_and_its_death_lets_its_team_go()
    {
        using var h = new MatchHarness(4);
        var m = h.Match;
        var hq = m.HQ!.GetComponent<Headquarters>()!;
        h.Host.RunFor(2.1f);
        // The bot is put on the headquarters only after the reveal, and becomes the detectedObject
        // that the later comer must not replace.
        var holder = m.HQMEnemyNPC![0]!.GetComponent<NPC>()!;
        holder.Transform.Position = m.HQ.Transform.Position;
        h.Host.Step(3);
        Assert.True(hq.HQHold);
        Assert.Equal("Enemy Capturing HQ", hq.barText!.Content);
        Assert.Equal(holder.SceneObject, hq.detectedObject);
        Assert.True(holder.HQCaptured);
        Assert.All(m.HQMEnemyNPC, e => Assert.True(e!.GetComponent<NPC>()!.teamHasHQ));
        Assert.False(h.Player.teamHasHQ);

        // Contested: the player steps in too; the capture stays the enemy's.
        Walk(h, m.HQ.Transform.Position);
        Assert.Equal(holder.SceneObject, hq.detectedObject);
        Assert.False(h.Player.HQCaptured);

        holder.GetHit(1000);
        h.Host.Step(2);
        Assert.False(holder.HQCaptured);
        Assert.All(m.HQMEnemyNPC, e => Assert.False(e!.GetComponent<NPC>()!.teamHasHQ));
        Assert.True(hq.HQHold, "a capture once started runs to its end");
        // Part of the hold has already passed before the death, so one full hold time from here is
        // enough to reach the end without the holder.
        h.Host.RunFor(hq.timeToHoldHQ);
        Assert.Equal(2, m.currentRound);
    }

    [Fact]
    public void Team_mates_escort_the_holder_and_the_rest_go_for_the_headquarters()
    {
        using var h = new MatchHarness(4);
        var m = h.Match;
        // The bots choose whom to follow but stay where they are: on the small test map the nearest would otherwise
        // reach the headquarters before the player, and the first one in takes it.
        foreach (var c in h.World.FindObjectsOfType<AIControl>()) c.canRun = false;
        // Adds the reveal time and one full target period, so that at least one choice is made
        // with the headquarters already showing.
        h.Host.RunFor(2.1f + m.targetCheckPeriod + 0.1f);
        var mate = m.HQMFriendlyNPC![1]!.GetComponent<NPC>()!;
        Assert.Equal(m.HQ!.Transform, mate.GetComponent<NPCStates>()!.targetToFollow);

        Walk(h, m.HQ.Transform.Position);
        Assert.True(h.Player.HQCaptured && h.Player.teamHasHQ && mate.teamHasHQ);
        h.Host.RunFor(m.targetCheckPeriod + 0.1f);
        Assert.Equal(h.Player.Transform, mate.GetComponent<NPCStates>()!.targetToFollow);
        var foe = m.HQMEnemyNPC![0]!.GetComponent<NPC>()!;
        // The enemy side has no holder to escort, so its bots keep the headquarters itself as
        // target while the player's mates switch to the player.
        Assert.Equal(m.HQ.Transform, foe.GetComponent<NPCStates>()!.targetToFollow);
    }
}
