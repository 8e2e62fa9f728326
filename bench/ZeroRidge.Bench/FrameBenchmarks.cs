/*
 * Measures what the engine spends per frame on calling behaviour hooks and resuming routines.
 * Setup fills one world with 2,000 objects, each with a Mover, a Ticker and a Physicsy, plus 500
 * Waiter objects, and steps it until warm. OneFrame then advances that same world, so its state
 * carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>One frame of a scene with 2,000 objects carrying 3 behaviours each and 500 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost host = null!;

    sealed class Mover : Behaviour
    {
        float phase;
        protected override void OnFrameStep() { phase += World.Time.DeltaTime; Transform.LocalPosition = new System.Numerics.Vector3(phase, 0, 0); }
    }

    sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void OnFrameStep() => Count++;
        protected override void OnAfterFrameStep() => Count--;
    }

    sealed class Physicsy : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    sealed class Waiter : Behaviour
    {
        public int Resumes;
        /// <summary>
        /// The wait object is made once and yielded again each time, so the loop itself allocates
        /// nothing per wait; 0.05 s spans three frames of 1/60 s.
        /// </summary>
        public IEnumerator Scaled() { var w = new WaitSeconds(0.05f); while (true) { Resumes++; yield return w; } }
        public IEnumerator EveryFrame() { while (true) { Resumes++; yield return null; } }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        var w = host.World;
        for (int i = 0; i < 2000; i++)
        {
            var o = w.CreateObject("Obj" + i);
            o.AddComponent<Mover>();
            o.AddComponent<Ticker>();
            o.AddComponent<Physicsy>();
        }
        for (int i = 0; i < 500; i++)
        {
            var o = w.CreateObject("Waiter" + i);
            var b = o.AddComponent<Waiter>();
            // Even indices run Scaled and odd ones EveryFrame, 250 of each.
            b.StartRoutine(i % 2 == 0 ? b.Scaled() : b.EveryFrame());
        }
        host.Step(120); // warm up: starts, pools, list growth
    }

    [Benchmark]
    public void OneFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
