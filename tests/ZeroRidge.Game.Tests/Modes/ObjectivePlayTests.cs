using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Modes;

/// <summary>The objective modes on the town map with bots alone and the player on the autopilot: rounds change because somebody scored the objective, not because the clock ran out.</summary>
public class ObjectivePlayTests
{
    /// <summary>Plays the mode on map 1 until the second round starts or the match ends; returns the match and the game time it took.</summary>
    static (ZR_GameController Match, float Seconds, bool Finished) PlayToRoundTwo(HeadlessHost host, int mode, int seed, float limit)
    {
        var world = host.World;
        GameContent.Declare();
        GamePlayScene.Register(world);
        var gm = GameManager.Instance;
        gm.CurrentLevel = mode;
        gm.MapID = 0;
        gm.SessionStartScene = Scenes.GamePlay;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true, Seed = seed };
        world.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        MatchRecorder? rec = null;
        host.RunUntil(() => (rec ??= world.FindObjectOfType<MatchRecorder>()) is { Finished: true } || ZR_GameController.Instance?.currentRound > 1, limit, 120f);
        return (ZR_GameController.Instance!, rec?.MatchTime ?? 0f, rec?.Finished ?? false);
    }

    [Fact]
    public void Bots_on_the_autopilot_deliver_a_flag_on_the_town_map_and_the_round_changes_on_it()
    {
        using var host = new HeadlessHost(seed: 25, frameTime: 1f / 30f);
        var (m, seconds, finished) = PlayToRoundTwo(host, mode: 3, seed: 25, limit: 300f);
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
