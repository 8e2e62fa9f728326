using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

internal static class SoldierBenchScene
{
    /// <summary>Rigged soldiers standing about the map: a kinematic body and capsule each, and twelve limbs whose
    /// colliders are on (as hit boxes).</summary>
    public static Ragdoll[] AddSoldiers(World w, int count, float half, int seed = 21, bool limbCollidersOn = true)
    {
        var rnd = new Random(seed);
        var all = new Ragdoll[count];
        for (int i = 0; i < count; i++)
        {
            var feet = new Vector3((float)rnd.NextDouble() * 2 * half - half, 0, (float)rnd.NextDouble() * 2 * half - half);
            var root = HumanoidSkeleton.Create(w, "Soldier" + i, feet, MathUtil.Euler(0, rnd.Next(360), 0));
            var rd = Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b))!;
            var body = root.AddComponent<RigidBody>();
            body.IsKinematic = true;
            var cap = root.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0, 0.9f, 0); cap.Height = 1.8f; cap.Radius = 0.3f;
            if (limbCollidersOn) foreach (var l in rd.Limbs) l.Collider.Enabled = true;
            all[i] = rd;
        }
        return all;
    }
}

/// <summary>
/// Rays and overlaps on random maps of 300, 2,000 and 10,000 colliders with 16 rigged soldiers among them: the
/// trees against a test of every collider, with the same answers (checked in the set-up).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsQueryBenchmarks
{
    const int Count = 256;
    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    Ray[] rays = null!;
    Vector3[] centres = null!;
    readonly Collider[] found = new Collider[256];
    readonly Collider[] foundRef = new Collider[256];

    [Params(300, 2000, 10000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        (host, physics) = PhysicsBenchScene.Build(Colliders);
        float half = MathF.Sqrt(Colliders * 40f) * 0.5f;
        SoldierBenchScene.AddSoldiers(host.World, 16, MathF.Min(half, 30f));
        host.Step(2);
        rays = PhysicsBenchScene.Rays(Count, Colliders);
        centres = rays.Select(r => r.Origin).ToArray();
        foreach (var r in rays)
        {
            bool a = physics.Raycast(r, out var h1);
            bool b = physics.CastBruteForce(r.Origin, r.Direction, 0f, out var h2, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal);
            if (a != b || (a && (h1.Collider != h2.Collider || h1.Distance != h2.Distance)))
                throw new InvalidOperationException($"Tree and reference disagree on {r}.");
        }
        foreach (var c in centres)
        {
            int n = physics.OverlapSphere(c, 4f, found);
            int m = physics.OverlapBruteForce(WorldShape.Sphere(c, 4f), foundRef, Layers.AllMask, QueryTriggers.UseGlobal);
            if (!found.Take(n).ToHashSet().SetEquals(foundRef.Take(m))) throw new InvalidOperationException($"Overlaps disagree at {c}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int RayReference()
    {
        int hits = 0;
        foreach (var r in rays)
            if (physics.CastBruteForce(r.Origin, r.Direction, 0f, out _, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int RayTree()
    {
        int hits = 0;
        foreach (var r in rays)
            if (physics.Raycast(r, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int OverlapReference()
    {
        int n = 0;
        foreach (var c in centres) n += physics.OverlapBruteForce(WorldShape.Sphere(c, 4f), foundRef, Layers.AllMask, QueryTriggers.UseGlobal);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int OverlapTree()
    {
        int n = 0;
        foreach (var c in centres) n += physics.OverlapSphere(c, 4f, found);
        return n;
    }
}

/// <summary>
/// One change to the still colliders of a 10,000-collider map, then a query that must see it: a collider switched
/// off and on, a trigger toggled, a collider moved, a pick-up added and taken. The reference is what any change
/// cost before: building the still tree again. A new tree is still built now and then, a slice a frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StillChangeBenchmarks
{
    HeadlessHost host = null!;
    PhysicsWorld physics = null!;
    Collider[] map = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        (host, physics) = PhysicsBenchScene.Build(10000);
        host.Step(2);
        map = physics.Colliders.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    Collider Pick() => map[next = (next + 7919) % map.Length];

    bool Look(Collider c) => physics.CheckSphere(c.Transform.Position, 0.1f, Layers.AllMask, QueryTriggers.Collide);

    [Benchmark(Baseline = true)]
    public int BuildStillTree()
    {
        physics.RebuildStillTreeForBenchmark();
        return physics.StaticTree.Count;
    }

    /// <summary>What a frame pays while a new still tree is built a slice at a time (the slices of a whole build in turn).</summary>
    [Benchmark]
    public int BuildSlice()
    {
        physics.BuildStillTreeSliceForBenchmark();
        return physics.StaticTree.Count;
    }

    [Benchmark]
    public bool SwitchOffAndOn()
    {
        var c = Pick();
        c.Enabled = false;
        Look(c);
        c.Enabled = true;
        return Look(c);
    }

    [Benchmark]
    public bool ToggleTrigger()
    {
        var c = Pick();
        c.IsTrigger = !c.IsTrigger;
        return Look(c);
    }

    [Benchmark]
    public bool Move()
    {
        var c = Pick();
        c.Transform.Position += new Vector3(0.01f, 0, 0);
        return Look(c);
    }

    [Benchmark]
    public bool AddAndTake()
    {
        var o = host.World.CreateObject("Pick-up");
        o.Transform.Position = Pick().Transform.Position;
        var c = o.AddComponent<SphereCollider>();
        bool seen = Look(c);
        c.Enabled = false;
        o.Transform.SetParent(null);
        SceneObject.Destroy(o);
        return seen;
    }

    /// <summary>A frame of the map with nothing changed (the trees' upkeep).</summary>
    [Benchmark]
    public void QuietFrame() => host.Step();
}

/// <summary>Sixteen soldiers of twelve limbs dropped on stairs: the cost of a frame while they fall and settle,
/// which must not allocate once warm. Each iteration stands them up again first (outside the measure).</summary>
public abstract class RagdollDropBase
{
    HeadlessHost host = null!;
    Ragdoll[] soldiers = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int s = 0; s < 4; s++)
            for (int i = 0; i < 8; i++)
            {
                var step = w.CreateObject("Step");
                step.Transform.Position = new Vector3(s * 6f - 9f, (i + 1) * 0.125f, 0.175f + i * 0.35f + 4f);
                step.AddComponent<BoxCollider>().Size = new Vector3(4, (i + 1) * 0.25f, 0.35f);
            }
        soldiers = new Ragdoll[16];
        for (int i = 0; i < 16; i++)
        {
            var feet = new Vector3((i % 4) * 6f - 9f + (i / 4) * 0.3f - 0.5f, 2.1f, 6.5f - (i / 4) * 0.4f);
            var root = HumanoidSkeleton.Create(w, "Soldier" + i, feet, MathUtil.Euler(0, 180 + i * 20, 0));
            soldiers[i] = Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b))!;
        }
        host.Step();
        // Warm: two whole falls, so every buffer has grown to its size.
        for (int k = 0; k < 2; k++) { Drop(); for (int i = 0; i < 200; i++) host.Step(); }
    }

    [IterationSetup]
    public void Drop()
    {
        foreach (var rd in soldiers) rd.SetRagdoll(false);
        host.Step();
        foreach (var rd in soldiers) rd.SetRagdoll(true);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        host.Step();
        return host.World.GetModule<PhysicsWorld>().AwakeBodyCount;
    }
}

/// <summary>The first second of the fall: all 192 limbs awake and hitting the stairs.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(50, 1)]
public class RagdollFallBenchmarks : RagdollDropBase { }

/// <summary>Three seconds from the drop: falling, settling, asleep.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(150, 1)]
public class RagdollDropBenchmarks : RagdollDropBase { }

/// <summary>A death's share of physics: one of sixteen rigged soldiers standing on the ground goes limp (limbs'
/// colliders on, bodies dynamic) and the physics step of that frame runs, its first with the new ragdoll. One death
/// an iteration, the next soldier each time; every iteration stands them all up again first (outside the measure).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 48, invocationCount: 1)]
public class RagdollSwitchBenchmarks
{
    HeadlessHost host = null!;
    Ragdoll[] soldiers = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        soldiers = new Ragdoll[16];
        for (int i = 0; i < soldiers.Length; i++)
        {
            var root = HumanoidSkeleton.Create(w, "Soldier" + i, new Vector3(i * 4f - 30f, 0, 0), MathUtil.Euler(0, i * 20, 0));
            soldiers[i] = Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b))!;
            var own = root.AddComponent<RigidBody>();
            own.FreezeRotation = true;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.9f, 0); capsule.Height = 1.8f; capsule.Radius = 0.3f;
        }
        host.Step(2);
        // Warm: every soldier has fallen and stood up once, so every buffer has grown to its size.
        for (int k = 0; k < 2 * soldiers.Length; k++) { StandUp(); Die(); }
    }

    [IterationSetup]
    public void StandUp()
    {
        foreach (var rd in soldiers) rd.SetRagdoll(false);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Die()
    {
        soldiers[next++ % soldiers.Length].SetRagdoll(true);
        host.World.GetModule<PhysicsWorld>().Simulate(0.02f);
        return host.World.GetModule<PhysicsWorld>().AwakeBodyCount;
    }
}
