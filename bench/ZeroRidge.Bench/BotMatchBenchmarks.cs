using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// A team deathmatch of bots on map 1 with the player on the autopilot, headless at 60 frames a second, after 30
/// simulated seconds so the fighting, dying and respawning are under way. One frame per operation, for 4 to 64 bots
/// (the cost against the count gives the slope); the memory diagnoser shows what a frame allocates once warm.
/// At set-up it also times 3,000 single frames (after a further 60 s, so the code is past its first compilation)
/// and prints the median, the slowest 1%, the simulated seconds per real second and the bytes allocated a frame,
/// since a mean hides the frames where a crowd of bots all think at once.
/// </summary>
[MemoryDiagnoser]
public class BotMatchBenchmarks
{
    HeadlessHost host = null!;
    BotArena arena = null!;

    [Params(4, 16, 64)]
    public int Bots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 5, frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        arena = BotArena.Create(host.World, 0, false, Bots, withPlayer: true);
        host.RunFor(90f);

        const int n = 3000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[n];
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            host.Step(1);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        total.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        double median = times[n / 2], p99 = times[(int)(n * 0.99)];
        Console.WriteLine(FormattableString.Invariant(
            $"// {Bots} bots + autopilot: median {median:0.000} ms, slowest 1% from {p99:0.000} ms ({p99 / median:0.00}x median), {n / 60.0 / total.Elapsed.TotalSeconds:0}x real time, {bytes / (double)n:0.0} B a frame; kills {arena.playerTeamKills}:{arena.enemyTeamKills}"));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1);
}
