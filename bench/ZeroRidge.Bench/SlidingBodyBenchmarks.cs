using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>
/// Sixteen upright capsules on sliding bodies (the living soldiers' kind) running across the ground of a street-like
/// map, each step pushed out of the ground and of one another: one physics step.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SlidingBodyBenchmarks
{
    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    RigidBody[] bodies = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        (host, physics) = PhysicsBenchScene.Build(1000);
        var w = host.World;
        var ground = new SceneObject(w, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        bodies = new RigidBody[16];
        for (int i = 0; i < bodies.Length; i++)
        {
            var o = new SceneObject(w, "Runner" + i);
            // In pairs a little apart, so some of them lean on one another as bots in a crowd do.
            o.Transform.Position = new Vector3((i / 2) * 6f - 24f + (i % 2) * 0.7f, 0.95f, (i % 4) * 5f - 40f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.35f; c.Height = 1.8f;
            var b = o.AddComponent<RigidBody>();
            b.Constraints = BodyConstraints.FreezeRotation;
            bodies[i] = b;
        }
        physics.SyncTransforms();
        for (int i = 0; i < 100; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Vector3 Step()
    {
        step++;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            float a = (step + i * 37) * 0.01f;
            // Run in a slow circle, keeping the fall speed, as the bots' locomotion sets its body's speed.
            var v = new Vector3(MathF.Cos(a) * 4f, b.Velocity.Y, MathF.Sin(a) * 4f);
            b.Velocity = v;
        }
        physics.Simulate(0.02f);
        return bodies[0].Transform.Position;
    }

    /// <summary>Short rounds of 100 steps in thread time: the least and the median round, for A/B runs on a busy machine.</summary>
    public static void Quick(int rounds)
    {
        var b = new SlidingBodyBenchmarks();
        b.Setup();
        var per = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long t0 = ThreadClock.Now();
            for (int i = 0; i < 100; i++) b.Step();
            per[r] = (ThreadClock.Now() - t0) / 1e3 / 100;
        }
        b.Cleanup();
        Array.Sort(per);
        Console.WriteLine(FormattableString.Invariant($"16 sliding bodies, a step: least {per[0]:0.00} us, median {per[rounds / 2]:0.00} us ({rounds} rounds of 100 steps)"));
    }
}
