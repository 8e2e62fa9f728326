using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>
/// A running match allocates nothing a frame: bots and the autopilot seeing, shooting, reloading, dying as ragdolls
/// and coming back, in each mode, on the frame thread. What may allocate (the scene load, pools and lists reaching
/// their size as the fight warms up) stays before the measured frames.
/// </summary>
public class MatchSteadyStateTests
{
    const int WarmSeconds = 90, Window = 300, Windows = 3;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_warm_match_of_bots_and_the_autopilot_fighting_allocates_nothing_a_frame(int mode)
    {
        using var m = new MatchHarness(mode, blind: false, autoplay: true, tune: QuickComebacks);
        var host = m.Host;
        m.Flow.LevelTime = 1_000_000;
        host.RunFor(WarmSeconds);

        var bots = m.World.FindObjectsOfType<NPC>(true);
        // Only windows that saw rounds fired and someone fall count, so a lull cannot pass for a steady fight; of
        // those the least is taken, so a one-off of the runtime's own (code tiering up on a loaded machine) does not fail.
        long least = long.MaxValue;
        int fights = 0;
        for (int w = 0; w < Windows; w++)
        {
            int shots = Shots(bots, m.Player), deaths = Deaths(m.Recorder);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Window);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Shots(bots, m.Player) == shots || Deaths(m.Recorder) == deaths) continue;
            fights++;
            least = Math.Min(least, bytes);
        }
        Assert.True(fights > 0, "no measured window saw both shots and a death");
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_players_first_death_and_comeback_allocate_nothing()
    {
        // What a death first runs in a process (the runtime's own one-offs) happens in a match played before.
        using (var first = new MatchHarness(1, tune: QuickComebacks)) { first.Host.RunFor(2f); DieAndComeBack(first); }

        using var m = new MatchHarness(1, tune: QuickComebacks);
        m.Flow.LevelTime = 1_000_000;
        m.Host.RunFor(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        DieAndComeBack(m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Kills the player (bots are blind, so nothing else happens) and plays on until its weapons are back.</summary>
    static void DieAndComeBack(MatchHarness m)
    {
        var p = m.Player;
        p.deathCamMoveSpeed = 1000f; // the camera lands in a frame or two
        p.currentHealth = 0;
        m.Host.Step(2);
        Assert.True(PlayerStats.isPlayerDead);
        Assert.True(p.weaponManager!.WeaponsHidden);
        for (int i = 0; i < 600 && (PlayerStats.isPlayerDead || p.weaponManager.WeaponsHidden); i++) m.Host.Step(1);
        Assert.False(PlayerStats.isPlayerDead);
        Assert.False(p.weaponManager.WeaponsHidden);
    }

    // Combatants back within two seconds, so a few hundred frames see deaths and respawns.
    static void QuickComebacks(ZR_GameController match) { match.NPCRespawnTime = 2f; match.playerRespawnTime = 2f; }

    static int Shots(NPC[] bots, PlayerStats player)
    {
        int n = player.ShotsFired;
        foreach (var b in bots) n += b.shotsFired;
        return n;
    }

    static int Deaths(MatchRecorder rec)
    {
        int n = 0;
        foreach (var e in rec.Events) if (e.Kind == MatchEventKind.Death) n++;
        return n;
    }
}
