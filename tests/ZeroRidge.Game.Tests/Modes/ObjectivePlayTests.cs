using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Game.Tests.Match;

namespace ZeroRidge.Game.Tests.Modes;

/// <summary>The objective modes on the town map with bots alone and the player on the autopilot: rounds change because somebody scored the objective, not because the clock ran out.</summary>
public class ObjectivePlayTests
{
    /// <summary>Plays the mode on map 1 until the second round starts or the match ends; returns the match and the game time it took.</summary>
    static (ZR_GameController Match, float Seconds, bool Finished) PlayToRoundTwo(HeadlessHost host, int mode, int seed, float limit)
    {
        var (m, rec) = Play(host, mode, seed, limit, untilEnd: false);
        return (m, rec?.MatchTime ?? 0f, rec?.Finished ?? false);
    }

    /// <summary>Plays the mode on map 1 until the match ends (or, without <paramref name="untilEnd"/>, round two starts), within <paramref name="limit"/> seconds of game time.</summary>
    static (ZR_GameController Match, MatchRecorder? Recorder) Play(HeadlessHost host, int mode, int seed, float limit, bool untilEnd)
    {
        var world = host.World;
        StraightMatch.Load(world, mode, seed);
        MatchRecorder? rec = null;
        host.RunUntil(() => (rec ??= world.FindObjectOfType<MatchRecorder>()) is { Finished: true } || (!untilEnd && ZR_GameController.Instance?.currentRound > 1), limit, 120f);
        return (ZR_GameController.Instance!, rec);
    }

    [Fact]
    public void A_bots_only_flag_match_on_the_town_map_is_decided_by_three_deliveries_before_time_is_up()
    {
        using var host = new HeadlessHost(seed: 20, frameTime: 1f / 30f);
        // The match runs 8 minutes and ends on time at the latest; deliveries decide this one in about four.
        var (m, rec) = Play(host, mode: 3, seed: 20, limit: 500f, untilEnd: true);
        Assert.NotNull(rec);
        Assert.True(rec.Finished, $"not decided after {rec.MatchTime:0} s, round {m.currentRound}, scores {m.playerTeamScore}:{m.enemyTeamScore}");
        Assert.True(GameManager.Instance.GC!.LevelTime > 0, "the clock ran out");
        var deliveries = rec.Events.Where(e => e.Kind == MatchEventKind.FlagDelivered).ToList();
        Assert.Equal(m.CFMRounds, deliveries.Count);
        Assert.Equal(m.CFMRounds + 1, m.currentRound);
        // Each delivery opened the next round.
        foreach (var d in deliveries)
            Assert.Contains(rec.Events, e => e.Kind == MatchEventKind.Round && e.Time >= d.Time && e.Time <= d.Time + 1f);
        // The side with more deliveries carries the day (two deliveries are 100 points; kills and hold points come nowhere near).
        int enemyDeliveries = deliveries.Count(d => d.B == (int)FlagType.PlayerFlag);
        Assert.Equal(enemyDeliveries * 2 > m.CFMRounds ? "defeat" : "victory", rec.Outcome);
    }

    [Fact]
    public void Bots_on_the_autopilot_deliver_a_flag_on_the_town_map_and_the_round_changes_on_it()
    {
        // The seed of the three-delivery match above, so one change of the simulation reseeds both.
        using var host = new HeadlessHost(seed: 20, frameTime: 1f / 30f);
        var (m, seconds, finished) = PlayToRoundTwo(host, mode: 3, seed: 20, limit: 300f);
        Assert.False(finished, "the match ended before any delivery");
        Assert.Equal(2, m.currentRound);
        Assert.True(GameManager.Instance.GC!.LevelTime > 0, "round two came with the clock run out");
        // A delivery is worth 50; kills and hold points alone do not reach it in the few minutes this takes.
        Assert.True(Math.Max(m.playerTeamScore, m.enemyTeamScore) >= CFM_Base.DeliveryScore, $"scores {m.playerTeamScore}:{m.enemyTeamScore} after {seconds:0} s");
        // The new round puts both flags back on their stands.
        Assert.Equal(FlagState.Home, m.enemyTeamFlag!.GetComponent<CFM_Flag>()!.State);
        Assert.Equal(FlagState.Home, m.playerTeamFlag!.GetComponent<CFM_Flag>()!.State);
    }

    [Fact]
    public void Bots_on_the_autopilot_take_the_headquarters_on_the_town_map_and_it_moves_on()
    {
        using var host = new HeadlessHost(seed: 13, frameTime: 1f / 30f);
        var (m, _, finished) = PlayToRoundTwo(host, mode: 4, seed: 13, limit: 120f);
        Assert.False(finished);
        Assert.Equal(2, m.currentRound);
        Assert.True(GameManager.Instance.GC!.LevelTime > 0, "round two came with the clock run out");
    }
}
