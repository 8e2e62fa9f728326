using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Game.Tests.Match;

namespace ZeroRidge.Game.Tests.Bots;

/// <summary>Whole matches in the gameplay scene, the player on the autopilot, nobody at the controls.</summary>
public class AutopilotMatchTests
{
    sealed record Result(string Outcome, bool ScreenShown, int PlayerKills, int EnemyKills, int PlayerShots, string Events, ulong Hash);

    /// <summary>Plays a match with the host at <paramref name="frameTime"/> a real frame, to 4 s of end screen.</summary>
    static Result Play(int mode, int seed, float frameTime = 1f / 30f)
    {
        // Lockstep: outside replies come in on the frame after they were asked for, however loaded the machine is.
        using var host = new HeadlessHost(seed: seed, frameTime: frameTime) { Lockstep = true };
        var world = host.World;
        StraightMatch.Load(world, mode, seed);
        MatchRecorder? rec = null;
        int endFrame = -1;
        bool Found()
        {
            if (rec != null) return true;
            rec = world.FindObjectOfType<MatchRecorder>();
            if (rec != null) rec.Recorded += e => { if (e.Kind == MatchEventKind.End) endFrame = world.Time.FrameCount; };
            return rec != null;
        }
        Assert.True(host.RunUntil(() => Found() && rec!.Finished, 8 * 60f, 120f));
        Assert.True(endFrame > 0);
        // The end screen's delays, to the same logical frame after the end whatever the host's rate.
        host.RunToFrame(endFrame + (int)MathF.Round(4f / ZR_GameController.MatchFrameStep));
        var flow = world.FindObjectOfType<ARC_GameController>()!;
        var match = ZR_GameController.Instance!;
        var ui = flow.Interface;
        bool shown = ui.LevelComplete is { ActiveSelf: true } || ui.GameComplete is { ActiveSelf: true } || ui.LevelFailed is { ActiveSelf: true }
                     || match.drawPanel is { ActiveSelf: true };
        var events = string.Join(";", rec!.Events.Select(e => $"{e.Time:0.00}:{e.Kind}:{e.A}:{e.B}"));
        int playerShots = world.FindObjectOfType<PlayerStats>(true)!.ShotsFired;
        return new Result(rec.Outcome, shown, match.playerTeamKills, match.enemyTeamKills, playerShots, events, world.ComputeStateHash());
    }

    [Fact]
    public void A_team_deathmatch_on_the_autopilot_is_fought_to_a_decided_screen_and_the_same_seed_plays_the_same_match()
    {
        var first = Play(1, 21);
        Assert.Contains(first.Outcome, new[] { "victory", "defeat", "draw" });
        Assert.True(first.ScreenShown);
        // Both sides fought: kills each way, and the autopilot pulled the trigger.
        Assert.True(first.PlayerKills > 0 && first.EnemyKills > 0, $"kills {first.PlayerKills}:{first.EnemyKills}");
        Assert.True(first.PlayerShots > 0);

        var again = Play(1, 21);
        Assert.Equal(first.Events, again.Events);
        Assert.Equal(first.Hash, again.Hash);
    }

    [Fact]
    public void A_seed_plays_the_same_match_at_any_host_frame_rate()
    {
        var at60 = Play(1, 5, 1f / 60f);
        foreach (var rate in new[] { 30f, 144f })
        {
            var other = Play(1, 5, 1f / rate);
            Assert.Equal(at60.Outcome, other.Outcome);
            Assert.Equal(at60.Events, other.Events);
            Assert.Equal(at60.Hash, other.Hash);
        }
    }

    [Fact]
    public void A_free_for_all_on_the_autopilot_ends_decided()
    {
        var r = Play(2, 8);
        Assert.Contains(r.Outcome, new[] { "victory", "defeat" });
        Assert.True(r.ScreenShown);
        Assert.True(r.PlayerShots > 0);
    }
}
