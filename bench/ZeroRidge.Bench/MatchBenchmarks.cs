using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// A running team deathmatch on map 1, ten bots and the player on the autopilot, warmed for 20 s of game time:
/// one frame (bots, player, match controller, recorder, HUD, score texts), and ten seconds of game time at 60
/// frames a second, whose time against ten gives the speed against real time.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        host.World.MakeCurrent();
        BackendRequests.BaseURL = BackendRequests.OfflineBaseURL;
        SharedUtils.EnableLogs = false;
        var gm = GameManager.Instance;
        gm.CurrentLevel = 1;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true };
        GamePlayScene.Register(host.World);
        host.World.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        host.Step(2);
        // The clock must not end the match while it is measured.
        gm.GC!.LevelTime = 1_000_000;
        host.RunFor(20f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int MatchFrame()
    {
        host.Step();
        return host.World.Time.FrameCount;
    }

    [Benchmark]
    public int TenSecondsOfMatch()
    {
        host.Step(600);
        return host.World.Time.FrameCount;
    }
}
