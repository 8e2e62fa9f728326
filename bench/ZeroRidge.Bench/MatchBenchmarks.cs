using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>
/// A running match on map 1, ten bots and the player on the autopilot, warmed for 20 s of game time: team
/// deathmatch (mode 1), capture the flag (3) and headquarters (4) with their traffic and pick-ups. One frame (bots,
/// player, match controller, recorder, HUD, score texts), and ten seconds of game time at 60 frames a second, whose
/// time against ten gives the speed against real time. Neither the clock nor the rounds end the match meanwhile.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    HeadlessHost host = null!;

    [Params(1, 3, 4)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchMatch.Start(Mode, seed: 7);
        BenchMatch.KeepPlaying(host, holdRounds: true);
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
