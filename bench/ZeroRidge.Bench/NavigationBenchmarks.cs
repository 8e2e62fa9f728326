using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>
/// A square map of 100 or 200 m with obstacles of mixed shapes (200 per hectare), a room closed at bake time and a
/// square walled off by obstacles placed after the bake, and query points on it.
/// </summary>
internal static class NavigationBenchMap
{
    public static Vector3 Room(float size) => new(size * 0.3f, 0, size * 0.3f);
    public static Vector3 Walled(float size) => new(-size * 0.3f, 0, size * 0.3f);

    public static NavMeshData Bake(float size = 100f, int seed = 21)
    {
        var rnd = new Random(seed);
        float half = size / 2;
        var room = Room(size);
        var s = new List<NavBuildSource> { NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size)) };
        int count = (int)(200 * size * size / 10_000f);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(R(rnd, -half + 2, half - 2), 0, R(rnd, -half + 2, half - 2));
            if (MathF.Abs(p.X - room.X) < 6 && MathF.Abs(p.Z - room.Z) < 6) continue; // keep the room clear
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
        // A closed room: nothing outside reaches in.
        s.Add(NavBuildSource.Box(room + new Vector3(0, 1.5f, -4), new Vector3(8.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(room + new Vector3(0, 1.5f, 4), new Vector3(8.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(room + new Vector3(-4, 1.5f, 0), new Vector3(0.4f, 3, 8.4f)));
        s.Add(NavBuildSource.Box(room + new Vector3(4, 1.5f, 0), new Vector3(0.4f, 3, 8.4f)));
        var mesh = NavMeshBuilder.Bake(s, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
        // Obstacles after the bake close a 12 m square: the baked regions still join it to the rest.
        var c = Walled(size);
        const float e = 6f;
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-e, -1, -e), c + new Vector3(e, 3, -e + 1)), +1);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-e, -1, e - 1), c + new Vector3(e, 3, e)), +1);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-e, -1, -e), c + new Vector3(-e + 1, 3, e)), +1);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(e - 1, -1, -e), c + new Vector3(e, 3, e)), +1);
        return mesh;
    }

    /// <summary>Pairs of open cell centres in the map's main region (outside the walled square).</summary>
    public static (Vector3 From, Vector3 To)[] Pairs(NavMeshData mesh, int count, int seed = 8)
    {
        var rnd = new Random(seed);
        int main = 0;
        for (int r = 1; r < mesh.RegionCount; r++) if (mesh.regionSize[r] > mesh.regionSize[main]) main = r;
        var walled = Walled(mesh.Bounds.Size.X);
        var pairs = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++) pairs[i] = (Point(mesh, rnd, main, walled), Point(mesh, rnd, main, walled));
        return pairs;
    }

    static Vector3 Point(NavMeshData mesh, Random rnd, int region, Vector3 walled)
    {
        while (true)
        {
            int s = rnd.Next(mesh.SpanCount);
            var p = mesh.Center(s);
            if (mesh.spanRegion[s] == region && mesh.Passable(s, NavAreas.AllAreas) && (MathF.Abs(p.X - walled.X) > 6.5f || MathF.Abs(p.Z - walled.Z) > 6.5f)) return p;
        }
    }

    /// <summary>Throws unless the routed planner agrees with plain Dijkstra: the same pairs complete, lengths within a
    /// quarter (and a metre), and the walled-off targets partial.</summary>
    public static void Check(NavMeshData mesh, (Vector3 From, Vector3 To)[] pairs, bool walledTargets = true)
    {
        var path = new NavPath();
        float size = mesh.Bounds.Size.X;
        for (int i = 0; i < pairs.Length; i++)
        {
            var (a, b) = pairs[i];
            mesh.CalculatePath(a, b, NavAreas.AllAreas, path);
            float reference = mesh.ReferenceCost(a, b, NavAreas.AllAreas);
            if (path.Status != NavPathStatus.Complete || path.Length > reference * 1.25f + 1f || path.Length < Vector3.Distance(a, b) - 1e-3f)
                throw new InvalidOperationException($"Path {a}→{b}: {path.Status}, {path.Length} m, reference {reference} m.");
            if (!walledTargets || i % 16 != 0) continue;
            foreach (var target in new[] { Room(size), Walled(size) })
            {
                mesh.CalculatePath(a, target, NavAreas.AllAreas, path);
                if (path.Status != NavPathStatus.Partial || !float.IsPositiveInfinity(mesh.ReferenceCost(a, target, NavAreas.AllAreas)))
                    throw new InvalidOperationException($"Path {a}→{target}: {path.Status}, expected partial.");
            }
        }
    }

    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}

/// <summary>Path queries between random open points and to walled-off targets: the routed planner, A* over every cell
/// and plain Dijkstra over the same cells.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationPathBenchmarks
{
    NavMeshData mesh = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath path = new();
    Vector3 room, walled;
    int next;

    [Params(100, 200)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        mesh = NavigationBenchMap.Bake(Size);
        pairs = NavigationBenchMap.Pairs(mesh, 512);
        NavigationBenchMap.Check(mesh, pairs);
        room = NavigationBenchMap.Room(Size);
        walled = NavigationBenchMap.Walled(Size);
    }

    [Benchmark(Baseline = true)]
    public float Dijkstra()
    {
        var (a, b) = pairs[next++ & 511];
        return mesh.ReferenceCost(a, b, NavAreas.AllAreas);
    }

    [Benchmark]
    public int GridAStar()
    {
        var (a, b) = pairs[next++ & 511];
        mesh.CalculateGridPath(a, b, NavAreas.AllAreas, path);
        return path.CornerCount;
    }

    [Benchmark]
    public int Routed()
    {
        var (a, b) = pairs[next++ & 511];
        mesh.CalculatePath(a, b, NavAreas.AllAreas, path);
        return path.CornerCount;
    }

    [Benchmark]
    public int RoutedToClosedRoom()
    {
        var (a, _) = pairs[next++ & 511];
        mesh.CalculatePath(a, room, NavAreas.AllAreas, path);
        return path.CornerCount;
    }

    [Benchmark]
    public int RoutedToWalledOff()
    {
        var (a, _) = pairs[next++ & 511];
        mesh.CalculatePath(a, walled, NavAreas.AllAreas, path);
        return path.CornerCount;
    }

    /// <summary>What the first query with a new set of areas pays unless the areas were prepared.</summary>
    [Benchmark]
    public int GraphForNewAreas() => new NavClusterGraph(mesh, NavAreas.WalkableMask).Mask;

    [Benchmark]
    public int GridAStarToWalledOff()
    {
        var (a, _) = pairs[next++ & 511];
        mesh.CalculateGridPath(a, walled, NavAreas.AllAreas, path);
        return path.CornerCount;
    }
}

/// <summary>
/// Per-query latency spread (the other benchmarks report means): times every query of a fixed set and prints the
/// median, the 99th percentile and the slowest at the end of the run, for the routed planner and, on a tenth of the
/// pairs, for A* over every cell.
/// </summary>
[ShortRunJob]
public class NavigationPathPercentiles
{
    NavMeshData mesh = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath path = new();
    long[] reachable = null!, room = null!, walled = null!, gridReachable = null!, gridWalled = null!;

    [Params(100, 200)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        mesh = NavigationBenchMap.Bake(Size);
        pairs = NavigationBenchMap.Pairs(mesh, 2000, seed: 17);
        reachable = new long[pairs.Length];
        room = new long[pairs.Length];
        walled = new long[pairs.Length];
        gridReachable = new long[pairs.Length / 10];
        gridWalled = new long[pairs.Length / 10];
    }

    [Benchmark]
    public int AllQueries()
    {
        int corners = 0;
        var roomAt = NavigationBenchMap.Room(Size);
        var walledAt = NavigationBenchMap.Walled(Size);
        for (int i = 0; i < pairs.Length; i++)
        {
            reachable[i] = Time(pairs[i].From, pairs[i].To, false);
            room[i] = Time(pairs[i].From, roomAt, false);
            walled[i] = Time(pairs[i].From, walledAt, false);
            if (i % 10 != 0) continue;
            gridReachable[i / 10] = Time(pairs[i].From, pairs[i].To, true);
            gridWalled[i / 10] = Time(pairs[i].From, walledAt, true);
            corners += path.CornerCount;
        }
        return corners;
    }

    long Time(Vector3 a, Vector3 b, bool grid)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (grid) mesh.CalculateGridPath(a, b, NavAreas.AllAreas, path);
        else mesh.CalculatePath(a, b, NavAreas.AllAreas, path);
        return Stopwatch.GetTimestamp() - t0;
    }

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine($"// PATHS {Size} m ({mesh.SpanCount} cells, {mesh.RegionCount} regions): routed {Spread(reachable)}; closed room {Spread(room)}; " +
                          $"walled off {Spread(walled)}; cell A* {Spread(gridReachable)}; cell A* walled off {Spread(gridWalled)}");
    }

    internal static string Spread(long[] ticks)
    {
        static double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        var r = (long[])ticks.Clone();
        Array.Sort(r);
        return $"median {Us(r[r.Length / 2]):0.0} µs, p99 {Us(r[(int)(r.Length * 0.99)]):0.0} µs, max {Us(r[^1]):0.0} µs";
    }
}

/// <summary>
/// Paths on the game's two shipped maps between random open points (checked against plain Dijkstra first): the routed
/// planner's median, 99th percentile and slowest, beside A* over every cell; and the same plans cut in the slices a
/// frame of a match gives them (the world's share of steps): what one slice costs and how many frames a plan takes.
/// </summary>
[ShortRunJob]
public class NavigationShippedMapPaths
{
    NavMeshData mesh = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath path = new();
    long[] routed = null!, grid = null!, slices = null!, slicesPerPlan = null!;
    int sliceCount;

    [Params("Maps/Map1", "Maps/Map2")]
    public string Map = "";

    [GlobalSetup]
    public void Setup()
    {
        var prepared = ZeroRidge.Game.MapLoader.Prepare(ResourceStore.DefaultContentRoot, Map);
        mesh = prepared.NavMesh ?? throw new InvalidOperationException(prepared.Error);
        pairs = NavigationBenchMap.Pairs(mesh, 1000, seed: 3);
        NavigationBenchMap.Check(mesh, pairs, walledTargets: false);
        routed = new long[pairs.Length];
        grid = new long[pairs.Length];
        slices = new long[pairs.Length * 200];
        slicesPerPlan = new long[pairs.Length];
        mesh.PrepareGradualPlans();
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
            mesh.CalculateGridPath(pairs[i].From, pairs[i].To, NavAreas.AllAreas, path);
            long t2 = Stopwatch.GetTimestamp();
            routed[i] = t1 - t0;
            grid[i] = t2 - t1;
            corners += path.CornerCount;
        }
        const int share = NavigationWorld.DefaultGradualPlanSteps;
        var job = mesh.GradualJob;
        sliceCount = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            job.Begin(pairs[i].From, pairs[i].To, NavAreas.AllAreas, path);
            int n = 0;
            bool done;
            do
            {
                long t0 = Stopwatch.GetTimestamp();
                done = job.Step(share, out _);
                if (sliceCount < slices.Length) slices[sliceCount++] = Stopwatch.GetTimestamp() - t0;
                n++;
            }
            while (!done);
            slicesPerPlan[i] = n;
        }
        return corners;
    }

    [GlobalCleanup]
    public void Report()
    {
        var per = (long[])slicesPerPlan.Clone();
        Array.Sort(per);
        Console.WriteLine($"// PATHS {Map} ({mesh.SpanCount} cells, {mesh.Bounds.Size.X:0} × {mesh.Bounds.Size.Z:0} m): routed {NavigationPathPercentiles.Spread(routed)}; cell A* {NavigationPathPercentiles.Spread(grid)}; " +
                          $"one slice {NavigationPathPercentiles.Spread(slices[..sliceCount])}; frames a plan median {per[per.Length / 2]}, p99 {per[(int)(per.Length * 0.99)]}, max {per[^1]}");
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

/// <summary>
/// 16 agents chasing one walker, and 16 agents crossing the map while one obstacle sweeps back and forth through their
/// paths (each in a world of its own): a navigation frame each, against the same work done the simple way (every agent
/// planned by A* over all cells whenever its destination moves or any cell changes).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationCrowdBenchmarks
{
    HeadlessHost chaseHost = null!, sweepHost = null!;
    NavigationWorld chaseNav = null!, sweepNav = null!;
    NavMeshData chaseMesh = null!, sweepMesh = null!;
    NavAgent walker = null!;
    NavAgent[] chasers = null!, crossers = null!;
    SceneObject sweeper = null!;
    NavObstacle obstacle = null!;
    (Vector3 From, Vector3 To)[] pairs = null!;
    readonly NavPath scratch = new();
    readonly Vector3[] plannedFor = new Vector3[16];
    int frame, sweeperVersion, walkerLeg;

    [Params(100, 200)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        (chaseHost, chaseNav, chaseMesh) = World();
        (sweepHost, sweepNav, sweepMesh) = World();
        pairs = NavigationBenchMap.Pairs(chaseMesh, 64, seed: 5);
        walker = Agent(chaseHost, "Walker", pairs[0].From);
        walker.Speed = 3.5f;
        walker.AvoidAgents = false;
        chasers = new NavAgent[16];
        crossers = new NavAgent[16];
        for (int i = 0; i < 16; i++)
        {
            chasers[i] = Agent(chaseHost, "Chaser" + i, pairs[i + 20].From);
            chasers[i].StoppingDistance = 2f;
            crossers[i] = Agent(sweepHost, "Crosser" + i, pairs[i + 1].From);
        }
        sweeper = new SceneObject(sweepHost.World, "Sweeper");
        sweeper.Transform.Position = new Vector3(0, 1, 0);
        obstacle = sweeper.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(4, 2, 4);
        // Warm up both scenes so every scratch buffer has its size.
        for (int i = 0; i < 1200; i++) { Chase(); Sweep(); }
    }

    (HeadlessHost, NavigationWorld, NavMeshData) World()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Step(); // sets the frame time the agents step by
        var nav = host.World.GetModule<NavigationWorld>();
        var mesh = NavigationBenchMap.Bake(Size);
        nav.Mesh = mesh;
        return (host, nav, mesh);
    }

    static NavAgent Agent(HeadlessHost host, string name, Vector3 at)
    {
        var o = new SceneObject(host.World, name);
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    [GlobalCleanup]
    public void Cleanup() { chaseHost.Dispose(); sweepHost.Dispose(); }

    /// <summary>The chase frame plus what planning it the simple way costs: each chaser planned by A* over all cells,
    /// from where it stands, whenever the walker has moved 0.1 m since its last plan.</summary>
    [Benchmark(Baseline = true)]
    public int ChaseEveryMoveByCellSearch()
    {
        int corners = Chase();
        var target = walker.NextPosition;
        for (int i = 0; i < chasers.Length; i++)
            if (Vector3.DistanceSquared(target, plannedFor[i]) > 0.01f)
            {
                chaseMesh.CalculateGridPath(chasers[i].NextPosition, target, NavAreas.AllAreas, scratch);
                plannedFor[i] = target;
                corners += scratch.CornerCount;
            }
        return corners;
    }

    /// <summary>A navigation frame of the chase. Chasers come back at their far starts one at a time, every half
    /// second, as bots respawning through a match would, so some always run long paths.</summary>
    [Benchmark]
    public int Chase()
    {
        frame++;
        if (!walker.HasPath || walker.RemainingDistance < 1f) walker.SetDestination(pairs[++walkerLeg & 63].To);
        if (frame % 30 == 0) { int k = frame / 30 % 16; chasers[k].Warp(pairs[k + 20].From); }
        var target = walker.NextPosition;
        for (int i = 0; i < chasers.Length; i++) chasers[i].SetDestination(target);
        chaseNav.OnFrameStepsDone();
        return chasers[0].Path.CornerCount;
    }

    [Benchmark]
    public int SweepEveryChangeByCellSearch()
    {
        MoveSweeper();
        int corners = 0;
        obstacle.Refresh(force: false);
        if (sweepMesh.Version != sweeperVersion)
        {
            sweeperVersion = sweepMesh.Version;
            for (int i = 0; i < crossers.Length; i++)
            {
                sweepMesh.CalculateGridPath(crossers[i].NextPosition, pairs[i + 1].To, NavAreas.AllAreas, scratch);
                corners += scratch.CornerCount;
            }
        }
        return corners;
    }

    [Benchmark]
    public int Sweep()
    {
        MoveSweeper();
        for (int i = 0; i < crossers.Length; i++) crossers[i].SetDestination(pairs[(i + 1 + frame / 900) & 63].To);
        sweepNav.OnFrameStepsDone();
        return crossers[0].Path.CornerCount;
    }

    /// <summary>Back and forth across the middle of the map at 2 m/s.</summary>
    void MoveSweeper()
    {
        frame++;
        float x = Size * 0.4f * MathF.Sin(frame / 60f * 2f / (Size * 0.4f));
        sweeper.Transform.Position = new Vector3(x, 1, 0);
    }
}
