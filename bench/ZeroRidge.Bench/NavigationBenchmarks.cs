using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>A 100 m × 100 m map with 200 obstacles of mixed shapes and one closed room, and query points on it.</summary>
internal static class NavigationBenchMap
{
    public static NavMeshData Bake(int seed = 21)
    {
        var rnd = new Random(seed);
        var s = new List<NavBuildSource> { NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)) };
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3(R(rnd, -48, 48), 0, R(rnd, -48, 48));
            if (MathF.Abs(p.X - 30) < 6 && MathF.Abs(p.Z - 30) < 6) continue; // keep the room clear
            switch (i % 4)
            {
                case 0: case 1:
                    float h = R(rnd, 1, 4);
                    s.Add(NavBuildSource.Box(p + new Vector3(0, h / 2, 0), new Vector3(R(rnd, 0.4f, 6), h, R(rnd, 0.4f, 6)), MathUtil.Euler(0, R(rnd, 0, 90), 0)));
                    break;
                case 2:
                    s.Add(NavBuildSource.Capsule(p, p + new Vector3(0, 2, 0), R(rnd, 0.3f, 1.5f)));
                    break;
                default:
                    s.Add(NavBuildSource.Sphere(p, R(rnd, 0.5f, 2.5f)));
                    break;
            }
        }
        // A closed room around (30, 30): nothing outside reaches in.
        s.Add(NavBuildSource.Box(new Vector3(30, 1.5f, 26), new Vector3(8.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(new Vector3(30, 1.5f, 34), new Vector3(8.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(new Vector3(26, 1.5f, 30), new Vector3(0.4f, 3, 8.4f)));
        s.Add(NavBuildSource.Box(new Vector3(34, 1.5f, 30), new Vector3(0.4f, 3, 8.4f)));
        return NavMeshBuilder.Bake(s, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
    }

    /// <summary>Pairs of walkable cell centres in the map's main region.</summary>
    public static (Vector3 From, Vector3 To)[] Pairs(NavMeshData mesh, int count, int seed = 8)
    {
        var rnd = new Random(seed);
        int main = 0;
        for (int r = 1; r < mesh.RegionCount; r++) if (mesh.regionSize[r] > mesh.regionSize[main]) main = r;
        var pairs = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++) pairs[i] = (Point(mesh, rnd, main), Point(mesh, rnd, main));
        return pairs;
    }

    static Vector3 Point(NavMeshData mesh, Random rnd, int region)
    {
        while (true)
        {
            int s = rnd.Next(mesh.SpanCount);
            if (mesh.spanRegion[s] == region) return mesh.Center(s);
        }
    }

    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}

/// <summary>Path queries between random walkable points, against plain Dijkstra over the same cells.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationPathBenchmarks
{
    NavMeshData mesh = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath path = new();
    int next;

    [GlobalSetup]
    public void Setup()
    {
        mesh = NavigationBenchMap.Bake();
        pairs = NavigationBenchMap.Pairs(mesh, 512);
        // Same lengths as the reference, and smoothing never makes a path longer.
        foreach (var (a, b) in pairs)
        {
            mesh.CalculatePath(a, b, NavAreas.AllAreas, path);
            float reference = mesh.ReferenceCost(a, b, NavAreas.AllAreas);
            if (path.Status != NavPathStatus.Complete || MathF.Abs(mesh.LastCost - reference) > 1e-3f * MathF.Max(1f, reference) || path.Length > reference + 1e-3f)
                throw new InvalidOperationException($"Path {a}→{b}: {path.Status}, cells {mesh.LastCost}, smoothed {path.Length}, reference {reference}.");
        }
    }

    [Benchmark(Baseline = true)]
    public float Dijkstra()
    {
        var (a, b) = pairs[next++ & 511];
        return mesh.ReferenceCost(a, b, NavAreas.AllAreas);
    }

    [Benchmark]
    public int AStarWithSmoothing()
    {
        var (a, b) = pairs[next++ & 511];
        mesh.CalculatePath(a, b, NavAreas.AllAreas, path);
        return path.CornerCount;
    }

    [Benchmark]
    public int Unreachable()
    {
        var (a, _) = pairs[next++ & 511];
        mesh.CalculatePath(a, new Vector3(30, 0, 30), NavAreas.AllAreas, path);
        return path.CornerCount;
    }
}

/// <summary>
/// Per-query latency spread (the other benchmarks report means): times every query of a fixed set and prints the
/// median and the 99th percentile at the end of the run.
/// </summary>
[ShortRunJob]
public class NavigationPathPercentiles
{
    NavMeshData mesh = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath path = new();
    long[] reachable = null!, unreachable = null!;

    [GlobalSetup]
    public void Setup()
    {
        mesh = NavigationBenchMap.Bake();
        pairs = NavigationBenchMap.Pairs(mesh, 2000, seed: 17);
        reachable = new long[pairs.Length];
        unreachable = new long[pairs.Length];
    }

    [Benchmark]
    public int AllQueries()
    {
        int corners = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(pairs[i].From, pairs[i].To, NavAreas.AllAreas, path);
            long t1 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(pairs[i].From, new Vector3(30, 0, 30), NavAreas.AllAreas, path);
            long t2 = Stopwatch.GetTimestamp();
            reachable[i] = t1 - t0;
            unreachable[i] = t2 - t1;
            corners += path.CornerCount;
        }
        return corners;
    }

    [GlobalCleanup]
    public void Report()
    {
        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        var r = (long[])reachable.Clone(); Array.Sort(r);
        var u = (long[])unreachable.Clone(); Array.Sort(u);
        Console.WriteLine($"// PATHS reachable: median {Us(r[r.Length / 2]):0.0} µs, p99 {Us(r[(int)(r.Length * 0.99)]):0.0} µs, max {Us(r[^1]):0.0} µs; " +
                          $"unreachable: median {Us(u[u.Length / 2]):0.0} µs, p99 {Us(u[(int)(u.Length * 0.99)]):0.0} µs; spans {mesh.SpanCount}, regions {mesh.RegionCount}");
    }
}

/// <summary>One frame of 20 agents walking between points and following moving destinations: must not allocate.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationAgentBenchmarks
{
    HeadlessHost host = null!;
    NavigationWorld nav = null!;
    NavAgent[] agents = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Step(); // sets the frame time the agents step by
        nav = host.World.GetModule<NavigationWorld>();
        nav.Mesh = NavigationBenchMap.Bake();
        pairs = NavigationBenchMap.Pairs(nav.Mesh, 64);
        agents = new NavAgent[20];
        for (int i = 0; i < agents.Length; i++)
        {
            var o = new SceneObject(host.World, "Agent" + i);
            o.Transform.Position = pairs[i].From;
            agents[i] = o.AddComponent<NavAgent>();
        }
        for (int i = 0; i < 300; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int AgentFrame() => Step();

    int Step()
    {
        frame++;
        for (int i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            // Destinations drift a little every frame and jump now and then.
            var to = pairs[(i + frame / 120) & 63].To + new Vector3(MathF.Sin(frame * 0.01f + i), 0, 0);
            a.SetDestination(to);
        }
        nav.OnFrameStepsDone();
        return agents[0].Path.CornerCount;
    }
}
