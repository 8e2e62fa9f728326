/*
 * Steps a headless world one frame at a time and checks the order of a frame's phases and the
 * memory it allocates. The order tests let posted work and hooks write to a shared list, clear it
 * once the start-up hooks have run, step again and compare the whole list. The allocation tests
 * get eight running Busy behaviours from BusyWorld, already stepped until their pools have grown,
 * and measure them with QuietestWindow.
 */
using System.Collections;

namespace ZeroRidge.Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void WorkPostedByPostedWorkRunsAtTheNextFrameNotInALoop()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        int runs = 0;
        // A queue drained until empty would run this 100 times in the first step, where the test
        // expects 1. The limit lets such a failure end instead of hanging.
        void Again() { runs++; if (runs < 100) w.Post(Again); } // a "try again next frame" job
        w.Post(Again);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(2);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsBeforeTheNextFramesSteps()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        Probe.On(w.CreateObject("P"), trace);
        // Uses up P's creation and start hooks, so that the cleared trace holds one ordinary
        // frame.
        host.Step();
        trace.Clear();
        var t = new Thread(() => w.Post(() => trace.Add("posted")));
        // Joining before the step guarantees the post has been made, so the result does not hang
        // on thread timing.
        t.Start(); t.Join();
        host.Step();
        Assert.Equal(new[] { "posted", "P.Frame", "P.After" }, trace);
    }

    sealed class PhaseModule : EngineModule
    {
        /// <summary>
        /// Null until a test sets it, so the hooks record nothing before then.
        /// </summary>
        public List<string>? Trace;
        protected internal override void OnFrameBegin() => Trace?.Add("module.begin");
        protected internal override void OnPhysicsSimulate(float dt) => Trace?.Add("module.simulate");
        protected internal override void OnPhysicsCallbacks() => Trace?.Add("module.callbacks");
        protected internal override void OnAnimate(float dt) => Trace?.Add("module.animate");
        protected internal override void OnAfterFrame() => Trace?.Add("module.after");
    }

    sealed class Phased : Probe
    {
        protected override void OnPhysicsStep() => Add("Physics");
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheContractOrder()
    {
        // The expected list holds exactly one round of physics phases. A frame time that made none
        // or two due would break the comparison.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        w.Scenes.Register("Next", 1, _ => { });
        var trace = new List<string>();
        var o = w.CreateObject("B");
        var b = new Phased { Trace = trace };
        o.AddComponent(b);
        host.Step();
        w.GetModule<PhaseModule>().Trace = trace;
        w.Renderer = _ => trace.Add("render");
        w.Scenes.ActiveSceneChanged += (_, _) => trace.Add("scene");
        // Each routine records once after its single yield, so its entry marks the point in the
        // frame where that kind of wait resumes.
        IEnumerator NextFrame() { yield return null; trace.Add("routine"); }
        IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; trace.Add("endOfFrame"); }
        b.StartRoutine(NextFrame());
        b.StartRoutine(EndOfFrame()); // the end of this very frame's work has passed: it resumes at the next one's
        trace.Clear();
        w.Post(() => trace.Add("posted"));
        // This only requests the load. The swap comes at the end of the step, which is why B still
        // gets its full frame before it is disabled and destroyed.
        w.Scenes.Load("Next");
        host.Step();
        Assert.Equal(new[]
        {
            "posted", "module.begin", "B.Physics", "module.simulate", "module.callbacks", "B.Frame",
            "routine", "module.animate", "B.After", "module.after", "render", "endOfFrame",
            "B.Disabled", "B.Destroyed", "scene",
        }, trace);
    }

    /// <summary>
    /// A typical per-frame load: movement, a tag search into a reused list, a component lookup, key
    /// reads, routines and a repeating call. The counters let the tests prove that the work really
    /// ran.
    /// </summary>
    sealed class Busy : Behaviour
    {
        /// <summary>
        /// One wait object serves the loops of all Busy instances, so yielding it creates nothing.
        /// </summary>
        static readonly WaitSeconds Cached = new(0.05f);
        static readonly WaitRealSeconds CachedReal = new(0.03f);
        readonly List<SceneObject> found = new();
        public bool UsePooledWaits;
        public int Frames, Loops, Calls;
        Wait? until;
        protected override void OnStarted()
        {
            // Built once, because a new wait and delegate on each pass would count as allocations.
            // It is kept per instance since the condition reads this instance's Frames.
            until = Wait.Until(() => Frames % 3 == 0);
            StartRoutine(UsePooledWaits ? Pooled() : CachedLoop());
            StartRoutine(FrameLoop());
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
        }
        protected override void OnPhysicsStep() => Transform.Position += Transform.Forward * 0.01f;
        protected override void OnFrameStep()
        {
            Frames++;
            World.FindObjectsWithTag("Busy", found);
            _ = GetComponent<Busy>();
            _ = World.Input.GetKey(Key.W);
        }
        protected override void OnAfterFrameStep() => Transform.Rotation = MathUtil.Euler(0, Frames, 0);
        void Ping() => Calls++;
        /// <summary>
        /// Asks for new waits on every pass, so it stays free of allocations only if finished waits
        /// are reused.
        /// </summary>
        IEnumerator Pooled() { while (true) { Loops++; yield return Wait.Seconds(0.05f); yield return Wait.RealSeconds(0.02f); } }
        IEnumerator CachedLoop() { while (true) { Loops++; yield return Cached; yield return CachedReal; yield return until; } }
        IEnumerator FrameLoop() { while (true) { yield return null; yield return Wait.EndOfFrame; } }
    }

    /// <summary>
    /// The caller must dispose the returned host. The 300 warm-up steps cover 5 seconds at 60
    /// frames a second, enough for about 49 Ping calls, well over the 10 that the steady-state test
    /// asks for.
    /// </summary>
    static (HeadlessHost Host, List<Busy> Busy) BusyWorld(bool pooled)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Info);
        var busy = new List<Busy>();
        for (int i = 0; i < 8; i++)
        {
            var o = host.World.CreateObject("Busy" + i);
            o.Tag = "Busy";
            var b = new Busy { UsePooledWaits = pooled };
            o.AddComponent(b);
            busy.Add(b);
        }
        host.Step(300); // warm up: pools, lists and caches reach their size
        return (host, busy);
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var (host, busy) = BusyWorld(pooled: false);
        using var _ = host;
        long allocated = QuietestWindow(host);
        // Guards against an empty pass: idle behaviours would allocate nothing either.
        Assert.True(busy[0].Loops > 10 && busy[0].Calls > 10);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void PooledWaitsOfOneWorldAreNotTakenByAnotherWorldsThread()
    {
        var (host, busy) = BusyWorld(pooled: true);
        using var _ = host;
        // Another world's thread makes waits it never yields, as a routine stopped before its yield does.
        var other = new Thread(() =>
        {
            using var own = new HeadlessHost();
            for (int i = 0; i < 10_000; i++) Wait.Seconds(1f);
        });
        other.Start(); other.Join();
        // Wait.Seconds is given no world, so the measured one is made current before its routines
        // ask for more waits.
        host.World.MakeCurrent();
        long allocated = QuietestWindow(host);
        Assert.True(busy[0].Loops > 10);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bytes allocated by the fewest-allocating of three 200-frame windows. A per-frame allocation shows in every
    /// window; a one-off by the runtime itself (code tiering up under a loaded machine) does not fail the test.
    /// </summary>
    static long QuietestWindow(HeadlessHost host)
    {
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // The counter covers the calling thread only, so work done on other threads would not
            // show. Windows of 480, 0 and 0 bytes give 0, while a steady 24 bytes a frame gives
            // 4800 in each window and is caught.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(200);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
