using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>
/// Destroying a level's worth of objects that carry behaviours, routines, timed calls, tags and renderers, all
/// children of a few areas that stay. Time per object should hold still as the count grows fourfold; the same
/// objects with only a tag and a renderer are the reference for what the behaviours add.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DestructionBenchmarks
{
    [Params(2000, 8000, 32000)]
    public int Objects;

    [Params(true, false)]
    public bool Behaviours;

    HeadlessHost host = null!;
    SceneObject[] made = [];

    sealed class Mover : Behaviour
    {
        float phase;
        protected override void OnFrameStep() => phase += World.Time.DeltaTime;
        protected override void OnPhysicsStep() => phase -= 0.001f;
    }

    sealed class Waiter : Behaviour
    {
        public int Calls;
        public IEnumerator Loop() { var w = new WaitSeconds(0.5f); while (true) yield return w; }
        public void Ping() => Calls++;
        protected override void OnStarted()
        {
            StartRoutine(Loop());
            InvokeRepeating(Ping, 1f, 1f);
        }
    }

    [IterationSetup]
    public void Build()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        var w = host.World;
        var areas = new Transform[16];
        for (int i = 0; i < areas.Length; i++) areas[i] = w.CreateObject("Area" + i).Transform;
        made = new SceneObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var o = w.CreateObject("Prop" + i, areas[i % areas.Length]);
            o.Tag = (i & 3) == 0 ? "Bot" : "Prop";
            if (Behaviours)
            {
                o.AddComponent<Mover>();
                o.AddComponent<Waiter>();
            }
            o.AddComponent<MeshRenderer>();
            made[i] = o;
        }
        host.Step(2);
    }

    /// <summary>Every object goes in one frame; the areas stay.</summary>
    [Benchmark]
    public void DestroyAll()
    {
        var w = host.World;
        for (int i = 0; i < made.Length; i++) w.Destroy(made[i]);
        host.Step();
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>A busy scene (8,000 objects with behaviours) where 20 short-lived objects come and go every frame.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DestructionChurnBenchmarks
{
    HeadlessHost host = null!;
    readonly Queue<SceneObject> live = new();
    int made;

    sealed class Mover : Behaviour
    {
        float phase;
        protected override void OnFrameStep() => phase += World.Time.DeltaTime;
    }

    sealed class Waiter : Behaviour
    {
        public IEnumerator Loop() { var w = new WaitSeconds(0.5f); while (true) yield return w; }
        protected override void OnStarted() { StartRoutine(Loop()); InvokeRepeating(Tick, 1f, 1f); }
        void Tick() { }
    }

    SceneObject Make(World w)
    {
        var o = w.CreateObject("Shot");
        o.Tag = (made++ & 1) == 0 ? "Bot" : "Prop";
        o.AddComponent<Mover>();
        o.AddComponent<Waiter>();
        return o;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        for (int i = 0; i < 8000; i++) Make(host.World);
        for (int i = 0; i < 200; i++) live.Enqueue(Make(host.World));
        host.Step(10);
    }

    /// <summary>One frame: 20 made, the 20 oldest short-lived ones destroyed.</summary>
    [Benchmark]
    public void Frame()
    {
        var w = host.World;
        for (int i = 0; i < 20; i++)
        {
            live.Enqueue(Make(w));
            w.Destroy(live.Dequeue());
        }
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
