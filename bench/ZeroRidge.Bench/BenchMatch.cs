using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>A headless match in the gameplay scene on map 1, the player on the autopilot, as the match benchmarks
/// and the match table start it.</summary>
public static class BenchMatch
{
    /// <summary>Loads the gameplay scene for <paramref name="mode"/> (1 team deathmatch … 4 headquarters) past its briefing.</summary>
    public static HeadlessHost Start(int mode, int seed, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(seed: seed, frameTime: frameTime, logLevel: LogLevel.Warning);
        var world = host.World;
        world.MakeCurrent();
        BackendRequests.BaseURL = BackendRequests.OfflineBaseURL;
        SharedUtils.EnableLogs = false;
        GameContent.Declare();
        GamePlayScene.Register(world);
        GamePlayScene.PrepareSession(mode, 0, new MatchOptions { Autoplay = true, SkipBriefing = true, Seed = seed });
        world.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        return host;
    }

    /// <summary>Two frames in, so the match controller is up, then the clock is held: it must not end the match while
    /// it is measured. With <paramref name="holdRounds"/> neither may a delivered flag or a held headquarters.</summary>
    public static void KeepPlaying(HeadlessHost host, bool holdRounds = false)
    {
        host.Step(2);
        GameManager.Instance.GC!.LevelTime = 1_000_000;
        if (!holdRounds) return;
        var m = ZR_GameController.Instance!;
        m.CFMRounds = 1_000_000;
        if (m.HQ?.GetComponent<Headquarters>() is { } hq) hq.timeToHoldHQ = 1_000_000f;
    }
}
