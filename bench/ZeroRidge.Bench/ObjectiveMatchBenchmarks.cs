using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// Capture the flag and headquarters on map 1 with its traffic and pick-ups, ten bots and the player on the
/// autopilot, warmed for 20 s of game time: one frame, and ten seconds of game time at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class ObjectiveMatchBenchmarks
{
    HeadlessHost host = null!;

    [Params(3, 4)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        host.World.MakeCurrent();
        BackendRequests.BaseURL = BackendRequests.OfflineBaseURL;
        SharedUtils.EnableLogs = false;
        var gm = GameManager.Instance;
        gm.CurrentLevel = Mode;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true };
        GamePlayScene.Register(host.World);
        host.World.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        host.Step(2);
        // Neither the clock nor the rounds may end the match while it is measured.
        gm.GC!.LevelTime = 1_000_000;
        var m = ZR_GameController.Instance!;
        m.CFMRounds = 1_000_000;
        if (m.HQ?.GetComponent<Headquarters>() is { } hq) hq.timeToHoldHQ = 1_000_000f;
        host.RunFor(20f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int ObjectiveMatchFrame()
    {
        host.Step();
        return host.World.Time.FrameCount;
    }

    [Benchmark]
    public int TenSecondsOfObjectiveMatch()
    {
        host.Step(600);
        return host.World.Time.FrameCount;
    }
}
