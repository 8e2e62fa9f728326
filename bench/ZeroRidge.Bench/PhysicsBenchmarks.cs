/*
 * Times physics queries and trigger handling in a repeatable random scene. PhysicsBenchScene
 * builds the host and its colliders from a fixed seed; both benchmark classes build their own copy
 * in setup and dispose the host in cleanup. The ray class first checks that tree and exhaustive
 * test agree, then times both over the same rays. The allocation class adds ground, trigger zones
 * and kinematic bodies, and runs its trigger step repeatedly before measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>A map-like scatter of static boxes, spheres and capsules, and a fixed set of rays through it.</summary>
internal static class PhysicsBenchScene
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. All draws come from one seeded
    /// sequence, so adding or reordering a draw changes the colliders after it.
    /// </summary>
    public static (HeadlessHost Host, PhysicsWorld Physics) Build(int colliders, int seed = 11)
    {
        var host = new HeadlessHost(seed);
        var w = host.World;
        var rnd = new Random(seed);
        // Keep density like a street map: about one collider per 40 m².
        float half = MathF.Sqrt(colliders * 40f) * 0.5f;
        for (int i = 0; i < colliders; i++)
        {
            var pos = new Vector3(Range(rnd, -half, half), Range(rnd, 0, 6), Range(rnd, -half, half));
            var o = new SceneObject(w, "c" + i);
            switch (i % 3)
            {
                case 0:
                    o.Transform.SetPositionAndRotation(pos, MathUtil.Euler(0, Range(rnd, 0, 360), 0));
                    o.AddComponent<BoxCollider>().Size = new Vector3(Range(rnd, 1, 6), Range(rnd, 1, 5), Range(rnd, 1, 6));
                    break;
                case 1:
                    o.Transform.Position = pos;
                    o.AddComponent<SphereCollider>().Radius = Range(rnd, 0.3f, 2f);
                    break;
                default:
                    o.Transform.Position = pos;
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = Range(rnd, 0.3f, 1f); c.Height = Range(rnd, 1f, 4f); c.Direction = (Axis)(i % 3);
                    break;
            }
        }
        var physics = w.GetModule<PhysicsWorld>();
        physics.SyncTransforms();
        return (host, physics);
    }

    public static Ray[] Rays(int count, int colliders, int seed = 5)
    {
        var rnd = new Random(seed);
        // Must match the extent used in Build, or the rays start over a different area: 1000
        // colliders give sqrt(40000) / 2 = 100, so origins span -100 to 100 in X and Z.
        float half = MathF.Sqrt(colliders * 40f) * 0.5f;
        var rays = new Ray[count];
        for (int i = 0; i < count; i++)
        {
            var o = new Vector3(Range(rnd, -half, half), Range(rnd, 0.5f, 3f), Range(rnd, -half, half));
            // The narrow Y range favours shallow rays, which stay longer among colliders centred
            // at heights 0 to 6.
            var d = new Vector3(Range(rnd, -1, 1), Range(rnd, -0.15f, 0.15f), Range(rnd, -1, 1));
            rays[i] = new Ray(o, d);
        }
        return rays;
    }

    static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}

/// <summary>Nearest-hit rays of unlimited length: the tree against a test of every collider, same narrow phase.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsRaycastBenchmarks
{
    /// <summary>
    /// A constant because the benchmark attributes need one; the runner divides by it to turn the
    /// time of a batch into time per ray.
    /// </summary>
    const int RayCount = 1024;
    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    Ray[] rays = null!;

    [Params(300, 1000, 2000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        (host, physics) = PhysicsBenchScene.Build(Colliders);
        rays = PhysicsBenchScene.Rays(RayCount, Colliders);
        // Same answers, or the comparison means nothing.
        foreach (var r in rays)
        {
            bool a = physics.Raycast(r, out var h1);
            bool b = physics.RaycastBruteForce(r.Origin, r.Direction, out var h2, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal);
            // Distances are compared exactly, so both searches must do identical narrow phase
            // arithmetic. Two colliders hit at equal distance also count as a disagreement if the
            // searches pick different ones. When both miss, the hit data is ignored.
            if (a != b || (a && (h1.Collider != h2.Collider || h1.Distance != h2.Distance)))
                throw new InvalidOperationException($"Broad phase and brute force disagree on {r}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int EveryCollider()
    {
        // The count is returned so that the queries have a used result and cannot be dropped as
        // dead code.
        int hits = 0;
        var rs = rays;
        for (int i = 0; i < rs.Length; i++)
            if (physics.RaycastBruteForce(rs[i].Origin, rs[i].Direction, out _, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int BroadPhase()
    {
        int hits = 0;
        var rs = rays;
        for (int i = 0; i < rs.Length; i++)
            if (physics.Raycast(rs[i], out _)) hits++;
        return hits;
    }
}

/// <summary>Per-step work that must not allocate: one ray, one sphere cast, one overlap, one trigger pass with
/// moving bodies, one simulation step.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsAllocationBenchmarks
{
    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    /// <summary>
    /// Result buffers are created once and passed to the queries, so the caller adds no allocation
    /// to the figures.
    /// </summary>
    readonly Collider[] overlap = new Collider[32];
    readonly RaycastHit[] hits = new RaycastHit[16];
    RigidBody[] bodies = null!;
    int frame;

    /// <summary>
    /// Sits on both zones and bodies to receive trigger messages; its handlers only increment a
    /// number, so they allocate nothing themselves.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Events;
        protected override void OnTriggerEnter(Component other) => Events++;
        protected override void OnTriggerStay(Component other) => Events++;
        protected override void OnTriggerExit(Component other) => Events++;
    }

    [GlobalSetup]
    public void Setup()
    {
        (host, physics) = PhysicsBenchScene.Build(1000);
        var w = host.World;
        var ground = new SceneObject(w, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var rnd = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            var zone = new SceneObject(w, "Zone" + i);
            zone.Transform.Position = new Vector3(rnd.Next(-60, 60), 1, rnd.Next(-60, 60));
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(6, 2, 6);
            c.IsTrigger = true;
            zone.AddComponent<Counter>();
        }
        bodies = new RigidBody[100];
        for (int i = 0; i < bodies.Length; i++)
        {
            var o = new SceneObject(w, "Body" + i);
            o.Transform.Position = new Vector3(rnd.Next(-60, 60), 0.5f, rnd.Next(-60, 60));
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<Counter>();
            var b = o.AddComponent<RigidBody>();
            // Kinematic bodies follow the positions given to MovePosition instead of falling or
            // being pushed.
            b.IsKinematic = true;
            bodies[i] = b;
        }
        // Warm the pair tables and buffers.
        for (int i = 0; i < 200; i++) StepTriggers();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool Raycast() => physics.Raycast(new Vector3(1, 1.5f, 2), new Vector3(0.3f, 0, 1), out _);

    [Benchmark]
    public int RaycastAll() => physics.RaycastAll(new Vector3(1, 1.5f, 2), new Vector3(0.3f, 0, 1), hits);

    [Benchmark]
    public bool SphereCast() => physics.SphereCast(new Vector3(1, 1.5f, 2), 0.5f, new Vector3(0.3f, 0, 1), out _);

    [Benchmark]
    public int OverlapSphere() => physics.OverlapSphere(new Vector3(3, 1, 3), 6f, overlap);

    [Benchmark]
    public int TriggerPass() => StepTriggers();

    /// <summary>
    /// Moves are requested first, then simulated, and only then does the trigger pass run, so it
    /// follows this frame's motion. Setup and the benchmark share the frame counter, so measuring
    /// continues along the path where the warm-up stopped.
    /// </summary>
    int StepTriggers()
    {
        frame++;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            // Each body runs 7 frames, or 0.35 radians, ahead of the one before, which spreads
            // them along the curve. At frame 1, body 0 has a = 0.05 and heads for about (49.9,
            // 0.5, 1.7), while body 10 has a = 3.55 and heads for about (-45.9, 0.5, 30.5).
            float a = (frame + i * 7) * 0.05f;
            b.MovePosition(new Vector3(MathF.Cos(a) * 50f + (i % 10) * 2f, 0.5f, MathF.Sin(a * 0.7f) * 50f));
        }
        physics.Simulate(0.02f);
        physics.RunTriggerPass();
        return physics.TriggerContactCount;
    }
}
