using System.Diagnostics;
using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// The headless match figures in one table (`-- match [frames]`): a team deathmatch, capture the flag and
/// headquarters in the gameplay scene with the player on the autopilot (speed against real time, median and slowest
/// 1% of frames, bytes a frame once warm), frame cost against bot count in the bots' arena (4, 16, 64, each over
/// four seeds, and the log-log slope), and whether the same seed plays the same events and final state at 30 and 144 frames a second. Single frames are timed one by one because a mean hides
/// the frames where many bots think at once; bytes are counted on the frame thread. On Linux the frames are timed
/// in the frame thread's own processor time, since the machine is shared and wall time mostly measures the others.
/// </summary>
public static class MatchTable
{
    static long Now() => ThreadClock.Now();

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;
        Console.WriteLine(ThreadClock.Describe);
        Console.WriteLine($"{"run",-34} {"x real",8} {"median ms",10} {"p99 ms",8} {"p99/med",8} {"B/frame",9}");
        // `match N tdm` or `match N arena`: those rows alone, for a profiler or a quick comparison; `match N arena16`
        // the 16-bot arena alone, so a profile holds that match and nothing else.
        string only = args.Length > 2 ? args[2] : "";
        if (only == "arena16") { Print("arena TDM, 16 bots + autopilot", ArenaFrames(16, frames)); return 0; }
        // `match N kinds`: the frames of each match mode sorted by what happened in them, to see what the slowest are.
        if (only == "kinds")
        {
            // A first pass unprinted: the first death and respawn of a mode in the process compile their code, and a
            // few such frames would stand for the kind.
            for (int pass = 0; pass < 2; pass++)
                foreach (var (mode, name) in new[] { (1, "TDM map 1"), (3, "CTF map 1"), (4, "HQ map 1") }) Kinds(name, mode, frames, pass == 1);
            return 0;
        }
        if (only != "arena")
        {
            Print("TDM map 1, 10 bots + autopilot", MatchFrames(1, frames));
            if (only == "tdm") return 0;
            Print("CTF map 1, bots + autopilot", MatchFrames(3, frames));
            Print("HQ map 1, bots + autopilot", MatchFrames(4, frames));
        }
        var counts = new[] { 4, 16, 64 };
        var medians = new double[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            var r = ArenaFrames(counts[i], frames / 2);
            medians[i] = r.Median;
            Print($"arena TDM, {counts[i]} bots + autopilot", r);
        }
        Console.WriteLine(FormattableString.Invariant($"frame cost slope over bot count (log-log, 4 -> 64): {Slope(counts, medians):0.00}"));
        if (only == "arena") return 0;
        foreach (var (mode, name) in new[] { (1, "TDM"), (3, "CTF"), (4, "HQ") })
        {
            var a = Determinism(mode, 30, 60f); var b = Determinism(mode, 144, 60f); var c = Determinism(mode, 30, 60f);
            Console.WriteLine($"{name} same seed, 30 fps twice: events {(a.Events == c.Events ? "same" : "differ")}, state hash {(a.Hash == c.Hash ? "same" : "differs")}");
            Console.WriteLine($"{name} same seed, 30 vs 144 fps: events {(a.Events == b.Events ? "same" : "differ")} ({a.Count} vs {b.Count}), state hash {(a.Hash == b.Hash ? "same" : "differs")}");
        }
        return 0;
    }

    public readonly record struct Frames(double Speed, double Median, double P99, double Bytes);

    static void Print(string name, Frames r) => Console.WriteLine(FormattableString.Invariant(
        $"{name,-34} {r.Speed,8:0} {r.Median,10:0.000} {r.P99,8:0.000} {r.P99 / r.Median,8:0.00} {r.Bytes,9:0.0}"));

    /// <summary>Least-squares slope of log cost against log count.</summary>
    static double Slope(int[] x, double[] y)
    {
        double mx = 0, my = 0;
        for (int i = 0; i < x.Length; i++) { mx += Math.Log(x[i]); my += Math.Log(y[i]); }
        mx /= x.Length; my /= x.Length;
        double num = 0, den = 0;
        for (int i = 0; i < x.Length; i++) { double dx = Math.Log(x[i]) - mx; num += dx * (Math.Log(y[i]) - my); den += dx * dx; }
        return num / den;
    }

    static Frames MatchFrames(int mode, int frames)
    {
        using var host = BenchMatch.Start(mode, 7);
        BenchMatch.KeepPlaying(host);
        host.RunFor(30f);
        return Time(host, frames);
    }

    // One fight can be quiet or busy by the luck of its seed (one seed had a third of another's falling bodies), so an
    // arena row pools the frames of four seeds.
    static readonly int[] ArenaSeeds = { 5, 6, 7, 8 };

    static Frames ArenaFrames(int bots, int frames)
    {
        var times = new double[frames * ArenaSeeds.Length];
        long ticks = 0, bytes = 0;
        for (int s = 0; s < ArenaSeeds.Length; s++)
        {
            using var host = new HeadlessHost(seed: ArenaSeeds[s], frameTime: 1f / 60f, logLevel: LogLevel.Warning);
            BotArena.Create(host.World, 0, false, bots, withPlayer: true);
            host.RunFor(30f);
            var (t, b) = TimeInto(host, times.AsSpan(s * frames, frames));
            ticks += t; bytes += b;
        }
        return Summary(times, ticks, bytes, 1f / 60f);
    }

    static Frames Time(HeadlessHost host, int n)
    {
        var times = new double[n];
        var (ticks, bytes) = TimeInto(host, times);
        return Summary(times, ticks, bytes, host.FrameTime);
    }

    static (long Ticks, long Bytes) TimeInto(HeadlessHost host, Span<double> times)
    {
        // The test host spins a little each frame while outside work (a video decode) runs; the game's own loop
        // does not, so neither does the measure.
        host.ExternalWorkPace = TimeSpan.Zero;
        long ticks = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Now();
            host.Step(1);
            long d = Now() - t0;
            ticks += d;
            times[i] = d / 1e6;
        }
        return (ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    static Frames Summary(double[] times, long ticks, long bytes, float frameTime)
    {
        int n = times.Length;
        Array.Sort(times);
        double real = ticks / 1e9;
        return new Frames(n * frameTime / real, times[n / 2], times[(int)(n * 0.99)], bytes / (double)n);
    }

    enum Kind { Quiet, RagdollAwake, PathPlan, CoverSearch, Death, PlayerDeath, Respawn, Flag }
    static readonly string[] KindNames = { "quiet", "ragdoll awake", "path plan", "cover search", "bot killed by bot", "player killed or killer", "respawn", "flag or HQ event" };

    /// <summary>
    /// Times each frame and tags it by the match events recorded in it (death, respawn, flag or headquarters) or, failing
    /// those, by whether a bot searched for cover, a path was planned, or a body was still falling; prints each kind's share of frames, its median against the median
    /// frame, and its share of the slowest 1%.
    /// </summary>
    static void Kinds(string name, int mode, int n, bool print)
    {
        using var host = BenchMatch.Start(mode, 7);
        BenchMatch.KeepPlaying(host);
        host.RunFor(30f);
        host.ExternalWorkPace = TimeSpan.Zero;
        var rec = host.World.FindObjectOfType<MatchRecorder>()!;
        var physics = host.World.GetModule<PhysicsWorld>();
        var nav = host.World.GetModule<NavigationWorld>();
        var budget = BotThinkBudget.Current;
        var times = new double[n];
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++)
        {
            int seen = rec.Events.Count;
            long covers = budget.CoverSearchesGranted;
            long t0 = Now();
            host.Step(1);
            times[i] = (Now() - t0) / 1e6;
            var k = budget.CoverSearchesGranted != covers ? Kind.CoverSearch
                : nav.PlanningSpentLastFrame > 0 ? Kind.PathPlan
                : physics.AwakeBodyCount > 0 ? Kind.RagdollAwake : Kind.Quiet;
            for (int e = seen; e < rec.Events.Count; e++)
            {
                var ev = rec.Events[e];
                // The player's own deaths and kills run other code (its weapons, camera, score) and happen a few
                // times a match, so they are a kind of their own rather than raising the bots' deaths.
                var tagged = ev.Kind == MatchEventKind.Respawn ? Kind.Respawn
                    : ev.Kind is MatchEventKind.Death or MatchEventKind.Kill ? (rec.IsPlayer(ev.A) || (ev.Kind == MatchEventKind.Kill && rec.IsPlayer(ev.B)) ? Kind.PlayerDeath : Kind.Death)
                    : ev.Kind == MatchEventKind.Round ? k : Kind.Flag;
                if (tagged > k) k = tagged;
            }
            kinds[i] = k;
        }
        if (!print)
        {
            // The first pass is where a player's first kills of a session land: its dearest death and respawn frames.
            double death = 0, respawn = 0;
            for (int i = 0; i < n; i++)
            {
                if (kinds[i] is Kind.Death or Kind.PlayerDeath) death = Math.Max(death, times[i]);
                else if (kinds[i] == Kind.Respawn) respawn = Math.Max(respawn, times[i]);
            }
            Console.WriteLine(FormattableString.Invariant($"{name}, first pass in the process: dearest death frame {death:0.000} ms, dearest respawn frame {respawn:0.000} ms"));
            return;
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = sorted[n / 2], p99 = sorted[(int)(n * 0.99)];
        Console.WriteLine(FormattableString.Invariant($"{name}: median {median:0.000} ms, p99 {p99:0.000} ms ({p99 / median:0.00}x)"));
        int slowest = n - (int)(n * 0.99);
        for (int k = 0; k < KindNames.Length; k++)
        {
            var own = Enumerable.Range(0, n).Where(i => (int)kinds[i] == k).Select(i => times[i]).OrderBy(t => t).ToArray();
            if (own.Length == 0) continue;
            int inSlowest = Enumerable.Range(0, n).Count(i => (int)kinds[i] == k && times[i] >= p99);
            Console.WriteLine(FormattableString.Invariant(
                $"  {KindNames[k],-24} {own.Length,6} frames ({100.0 * own.Length / n,5:0.0} %), median {own[own.Length / 2] / median,5:0.00}x, max {own[^1] / median,6:0.0}x, {inSlowest,3} of the {slowest} slowest"));
        }
    }

    public readonly record struct Played(string Events, int Count, ulong Hash);

    /// <summary>Plays <paramref name="seconds"/> of a match at the given frame rate and returns its events and final state hash.</summary>
    public static Played Determinism(int mode, int fps, float seconds)
    {
        using var host = BenchMatch.Start(mode, 21, 1f / fps);
        host.Lockstep = true; // outside replies on the frame after they were asked for, whatever the machine's load
        host.RunToFrame((int)MathF.Round(seconds / ZR_GameController.MatchFrameStep)); // the same moment at every rate
        var rec = host.World.FindObjectOfType<MatchRecorder>()!;
        var events = string.Join(";", rec.Events.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Time:0.00}:{e.Kind}:{e.A}:{e.B}")));
        return new Played(events, rec.Events.Count, host.World.ComputeStateHash());
    }
}
