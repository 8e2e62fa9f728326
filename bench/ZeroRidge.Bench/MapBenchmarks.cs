/*
 * Measures what the maps cost to prepare and build, to cast rays through, to plan paths over and
 * to draw in a window. The ray and path classes take a finished headless world from
 * `MapBench.Open` in their set-up, while the load class calls the loader inside the timed methods
 * and the window class builds its own `World` under a `WindowHost`. Random inputs are drawn in
 * set-up from fixed seeds, so the timed loops only walk arrays and successive runs measure the
 * same work. Clean-up prints the path and draw figures before disposing the host they came from.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Raylib;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>The shipped maps built in a headless world, with their walked points, for the map benchmarks.</summary>
internal static class MapBench
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the map and mesh are in use by that
    /// host's world. A map that fails to prepare throws here, before anything is built.
    /// </summary>
    public static (HeadlessHost Host, MapInstance Map, NavMeshData Nav, List<Vector3> Points) Open(int mapId)
    {
        var host = new HeadlessHost(logLevel: LogLevel.Warning);
        host.World.MakeCurrent();
        var p = MapLoader.Prepare(host.World.Resources.ContentRoot, MapLoader.PathFor(mapId));
        if (!p.Ok) throw new InvalidOperationException(p.Error);
        var inst = MapBuilder.Build(host.World, p.Map!, "Map");
        host.World.GetModule<NavigationWorld>().Mesh = p.NavMesh;
        host.Step();
        // The ray benchmark runs no further frame before casting, so physics must have the placed
        // colliders' transforms by now.
        host.World.GetModule<PhysicsWorld>().SyncTransforms();
        var points = MapLoader.WalkedPoints(p.Map!).Select(x => x.Position).ToList();
        return (host, inst, p.NavMesh!, points);
    }
}

/// <summary>Reading a map file, checking it and baking its navigation mesh: what the gameplay scene's background preparation does per map.</summary>
[ShortRunJob]
public class MapLoadBenchmarks
{
    /// <summary>
    /// Zero-based index given to `MapLoader.PathFor`; the printed reports add 1, so 0 appears as
    /// map 1.
    /// </summary>
    [Params(0, 1)]
    public int MapId;

    string root = "";

    [GlobalSetup]
    public void Setup() => root = ResourceStore.DefaultContentRoot;

    [Benchmark]
    public int PrepareAndBake()
    {
        var p = MapLoader.Prepare(root, MapLoader.PathFor(MapId));
        if (!p.Ok) throw new InvalidOperationException(p.Error);
        return p.NavMesh!.SpanCount;
    }

    /// <summary>
    /// The time also covers creating and disposing a headless host and preparing the map again, so
    /// compare it with `PrepareAndBake` before reading it as the cost of building alone.
    /// </summary>
    [Benchmark]
    public int BuildObjects()
    {
        using var host = new HeadlessHost(logLevel: LogLevel.Warning);
        host.World.MakeCurrent();
        var p = MapLoader.Prepare(root, MapLoader.PathFor(MapId));
        return MapBuilder.Build(host.World, p.Map!, "Map").Markers.ChildCount;
    }
}

/// <summary>Nearest-hit rays on the real maps, from walked points at eye height in random directions.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MapRayBenchmarks
{
    const int Rays = 1000;

    [Params(0, 1)]
    public int MapId;

    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    (Vector3 From, Vector3 Dir)[] rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (h, _, _, points) = MapBench.Open(MapId);
        host = h;
        physics = host.World.GetModule<PhysicsWorld>();
        var rnd = new Random(5);
        rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var from = points[rnd.Next(points.Count)] + new Vector3(0, 1.6f, 0);
            // Before normalizing, x and z lie in [-1, 1) and y in [-0.4, 0.2), so rays lean
            // slightly downward. Draws of 0.75, 0.5 and 0.5 give (0.5, -0.1, 0), which normalizes
            // to about (0.98, -0.20, 0).
            var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 0.6f - 0.4f, (float)rnd.NextDouble() * 2 - 1));
            rays[i] = (from, dir);
        }
        Console.WriteLine($"// map {MapId + 1}: {physics.ColliderCount} colliders");
    }

    /// <summary>
    /// Time and allocations are divided by `Rays`, so the figures are per ray; the array has to
    /// keep that same length.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int NearestHit()
    {
        int hits = 0;
        for (int i = 0; i < rays.Length; i++)
            if (physics.Raycast(rays[i].From, rays[i].Dir, out _)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Path queries between random pairs of walked points (spawns, bases, flags, headquarters, pick-ups, patrols):
/// prints the median and the 99th percentile at the end.</summary>
[ShortRunJob]
public class MapPathPercentiles
{
    [Params(0, 1)]
    public int MapId;

    HeadlessHost host = null!;
    NavMeshData nav = null!;
    (Vector3, Vector3)[] pairs = null!;
    /// <summary>
    /// One duration per pair, in `Stopwatch` ticks. Each call of `AllPairs` overwrites them, so the
    /// report describes the last call only.
    /// </summary>
    long[] ticks = null!;
    /// <summary>
    /// Reused for every query, so its corner count must be read before the next one.
    /// </summary>
    readonly NavPath path = new();

    [GlobalSetup]
    public void Setup()
    {
        var (h, _, n, points) = MapBench.Open(MapId);
        host = h; nav = n;
        var rnd = new Random(11);
        pairs = new (Vector3, Vector3)[2000];
        // The two draws are independent, so a pair may hold the same point twice.
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (points[rnd.Next(points.Count)], points[rnd.Next(points.Count)]);
        ticks = new long[pairs.Length];
    }

    [Benchmark]
    public int AllPairs()
    {
        int corners = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            // Queries are timed singly because the benchmark's own figure covers all 2000 together
            // and cannot show a percentile.
            long t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(pairs[i].Item1, pairs[i].Item2, NavAreas.AllAreas, path);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            corners += path.CornerCount;
        }
        return corners;
    }

    [GlobalCleanup]
    public void Report()
    {
        var r = (long[])ticks.Clone();
        Array.Sort(r);
        static double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        // With 2000 sorted times the median is index 1000 and p99 index 1980, leaving 19 slower
        // queries above it.
        Console.WriteLine($"// MAP {MapId + 1} PATHS ({nav.SpanCount} cells): median {Us(r[r.Length / 2]):0.0} µs, p99 {Us(r[(int)(r.Length * 0.99)]):0.0} µs, max {Us(r[^1]):0.0} µs");
        host.Dispose();
    }
}

/// <summary>
/// One window frame looking across the busiest part of each map with ten soldiers animating in view. Needs a
/// display (xvfb-run); with software GL the time is for comparison only; the managed allocations are the figure.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MapWindowFrameBenchmarks
{
    [Params(0, 1)]
    public int MapId;

    World world = null!;
    WindowHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            throw new InvalidOperationException("The window benchmark needs a display: run it under xvfb-run.");
        world = new World(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "zr-bench-maps"), LogLevel = LogLevel.Warning });
        // With vertical sync off, a frame's time is not stretched to the display's refresh.
        host = new WindowHost(world, new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        world.MakeCurrent();
        var p = MapLoader.Prepare(world.Resources.ContentRoot, MapLoader.PathFor(MapId));
        var inst = MapBuilder.Build(world, p.Map!, "Map");
        world.GetModule<NavigationWorld>().Mesh = p.NavMesh;
        // The town square seen from the church side, the foundry seen from the offices towards the hall.
        var (eye, look) = MapId == 0 ? (new Vector3(-20, 1.8f, 6), new Vector3(10, 2, 40)) : (new Vector3(-44, 1.8f, -30), new Vector3(0, 4, 6));
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = eye;
        cam.Transform.LookAt(look);
        inst.ApplyAtmosphere(camera);
        var dir = Vector3.Normalize(look - eye);
        for (int i = 0; i < 10; i++)
        {
            // Soldiers line up along the view direction from 8 to 30.5 units out, 2.5 apart, with
            // x shifted by -1 for even and +1 for odd indices.
            var bot = SoldierTemplates.Bot((SoldierBuild)(i % 3)).Instantiate(eye + dir * (8 + i * 2.5f) + new Vector3((i % 2) * 2 - 1, 0, 0) with { Y = p.Map!.Markers[0].Position.Y }, Quaternion.Identity);
            bot.Tag = i % 2 == 0 ? "EnemyNPC" : "FriendlyNPC";
            SoldierLooks.ApplyForTag(bot);
            // Turned off before activation; with root motion off as well, neither navigation nor
            // the animation carries a soldier out of view.
            bot.GetComponent<NavAgent>()!.Enabled = false;
            bot.SetActive(true);
            var a = bot.GetComponent<Animator>()!;
            a.ApplyRootMotion = false;
            // Cycles through 0, 0.5 and 1, so the group mixes three animation inputs; soldier 5
            // gets 1.
            a.SetFloat("Forward", i % 3 * 0.5f);
        }
        // Runs 1.5 seconds of game time so that first-frame costs stay out of the measurement.
        for (int i = 0; i < 90; i++) host.Tick(1f / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        host.Tick(1f / 60f);
        return host.Renderer.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var s = world.GetModule<RenderRegistry>().Stats;
        Console.WriteLine($"// MAP {MapId + 1} FRAME: {s.DrawCalls} draw calls, {s.MeshesDrawn} meshes drawn, {s.Culled} culled");
        // The host was built on this world, so it goes first.
        host.Dispose();
        world.Dispose();
    }
}
