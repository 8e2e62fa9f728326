/*
 * Tests routines and timed calls: when they resume, what stops them and what they allocate. Most
 * tests start an iterator on a behaviour, step a headless host by fixed frames and compare
 * counters or an ordered log. A routine runs to its first wait inside the call that starts it, so
 * counts include one step before any frame. Runner, Host and Probe serve as owners, while Comeback
 * and EveryFrameEnd are hand-written iterators, used where the body object itself must be reused
 * or counted.
 */
using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Behaviour
    {
        public int Ticks;
        public int Calls;
        /// <summary>
        /// Counts before it waits, so starting it already adds one.
        /// </summary>
        public IEnumerator Count() { while (true) { Ticks++; yield return null; } }
        public IEnumerator Waits(Wait w, List<string> log, string name) { yield return w; log.Add(name); }
        public void Ping() => Calls++;
    }

    /// <summary>
    /// Gives a host with 0.1 s frames, so ten frames make a second. The caller owns the host and
    /// disposes it through its own using variable.
    /// </summary>
    static (HeadlessHost, Runner) Make()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var r = host.World.CreateObject("Runner").AddComponent<Runner>();
        return (host, r);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    public void RoutinesBelongToTheObjectNotTheEnabledFlag(string action, bool keepsRunning)
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.Count());
        host.Step(3);
        int before = r.Ticks;
        switch (action)
        {
            case "disable": r.Enabled = false; break;
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "destroy": host.World.Destroy(r.SceneObject); break;
        }
        host.Step(3);
        // After disabling, each of the three frames adds a tick. For destruction the equal count
        // also means that the routine gets no last step in the frame that removes the object.
        if (keepsRunning) Assert.Equal(before + 3, r.Ticks);
        else Assert.Equal(before, r.Ticks);
        if (action == "deactivate")
        {
            // Reactivating does not bring a stopped routine back.
            r.SceneObject.SetActive(true);
            host.Step(2);
            Assert.Equal(before, r.Ticks);
        }
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZeroRealWaitsGoOn()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        r.StartRoutine(r.Waits(Wait.Seconds(0.5f), log, "scaled"));
        r.StartRoutine(r.Waits(Wait.RealSeconds(0.5f), log, "real"));
        r.StartRoutine(r.Waits(new WaitSeconds(0.25f), log, "cached"));
        r.InvokeRepeating(nameof(Runner.Ping), 0.2f, 0.2f);
        host.World.Time.TimeScale = 0f;
        // Two seconds of real time pass while game time stands still, so of the three waits only
        // the real one of 0.5 s ends.
        host.RunFor(2f);
        Assert.Equal(new[] { "real" }, log);
        Assert.Equal(0, r.Calls);
        Assert.Equal(0f, (float)host.World.Time.GameTime);
        host.World.Time.TimeScale = 1f;
        host.RunFor(1f);
        Assert.Equal(new[] { "real", "cached", "scaled" }, log);
        // Calls fall due at 0.2, 0.4, 0.6, 0.8 and 1.0 s of game time; the last sits on the edge
        // of the run, so either count is accepted.
        Assert.InRange(r.Calls, 4, 5);
    }

    [Fact]
    public void StopByHandleNameAndAllAndNestedAndConditionWaits()
    {
        var (host, r) = Make();
        using var _ = host;
        var a = r.StartRoutine(r.Count());
        host.Step();
        r.StopRoutine(a);
        // Stopping takes effect in the call itself, before another frame runs.
        Assert.True(a.IsDone);
        int t = r.Ticks;
        host.Step(2);
        Assert.Equal(t, r.Ticks);

        r.StartRoutine(r.Count());
        r.StopRoutine(nameof(Runner.Count));
        host.Step(2);
        Assert.Equal(t + 1, r.Ticks); // ran to its first wait when started, then stopped by name

        bool flag = false;
        var log = new List<string>();
        // Resumes only once flag is set below, while the nested pair started next finishes by
        // itself during the three frames before that.
        r.StartRoutine(r.Waits(Wait.Until(() => flag), log, "until"));
        r.StartRoutine(Outer(r, log));
        host.Step(3);
        Assert.Equal(new[] { "inner" }, log.Where(l => l == "inner"));
        flag = true;
        host.Step(2);
        Assert.Contains("until", log);
        Assert.Contains("outer", log);
        Assert.True(log.IndexOf("inner") < log.IndexOf("outer"));

        r.StartRoutine(r.Count());
        r.StopAllRoutines();
        // No frame has run since the stop, so the records are given up at once, including that of
        // the routine started just before.
        Assert.Equal(0, host.World.Routines.Count);
    }

    /// <summary>
    /// Yields the inner iterator itself, without starting it as a routine, and goes on only when
    /// that body has ended.
    /// </summary>
    static IEnumerator Outer(Runner r, List<string> log)
    {
        yield return Inner(log);
        log.Add("outer");
    }

    static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("inner");
    }

    [Fact]
    public void TimedCallsSurviveDisablingAndEndWhenCancelledOrDestroyed()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Invoke(nameof(Runner.Ping), 0.3f);
        // Disabling does not touch the pending call, which still comes after 0.3 s.
        r.Enabled = false;
        host.RunFor(0.5f);
        Assert.Equal(1, r.Calls);
        r.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.1f);
        host.Step(3);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        r.CancelInvoke(nameof(Runner.Ping));
        int c = r.Calls;
        host.Step(3);
        Assert.Equal(c, r.Calls);
        // The delegate form is dropped with its object just like the named one: three frames pass
        // its 0.1 s delay without a call.
        r.Invoke(r.Ping, 0.1f);
        host.World.Destroy(r.SceneObject);
        host.Step(3);
        Assert.Equal(c, r.Calls);
        r.Invoke("NoSuchMethod", 0f);
        // No frame runs after the Invoke, so an unknown name is reported by the call itself.
        Assert.True(host.Log.Contains("NoSuchMethod"));
    }

    /// <summary>A body that resets itself, as a bot's respawn is: a wait of one second, then the work.</summary>
    sealed class Comeback : IEnumerator
    {
        /// <summary>
        /// 0 means not begun, 1 waiting, 2 finished. A finished body returns false until Reset puts
        /// it back to 0, so the tests reset it before each run.
        /// </summary>
        int step;
        public int Done;
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; Current = Wait.Seconds(1f); return true;
                case 1: step = 2; Done++; return false;
                default: return false;
            }
        }
        public void Reset() { step = 0; Current = null; }
    }

    /// <summary>Counts every step; each step waits for the end of the frame.</summary>
    sealed class EveryFrameEnd : IEnumerator
    {
        public int Steps;
        /// <summary>
        /// The same wait every time, and MoveNext never returns false, so this body ends only when
        /// it is stopped.
        /// </summary>
        public object? Current => Wait.EndOfFrame;
        public bool MoveNext() { Steps++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void HandlelessRoutinesRunAndStopLikeOthersAndReuseTheirRecordsWithoutAllocating()
    {
        var (host, r) = Make();
        using var _ = host;
        var body = new Comeback();
        body.Reset(); r.RunRoutine(body);
        // Eleven frames of 0.1 s pass the one-second wait with a frame to spare.
        host.Step(11);
        Assert.Equal(1, body.Done);
        Assert.Equal(0, host.World.Routines.Count);

        body.Reset(); r.RunRoutine(body);
        // A hand-written iterator is stopped by its class name, as an iterator method is by its
        // method name.
        r.StopRoutine(nameof(Comeback));
        body.Reset(); r.RunRoutine(body);
        r.StopAllRoutines();
        host.Step(15);
        // Both stopped runs would have finished within these 15 frames and raised Done, so it
        // stays at 1.
        Assert.Equal(1, body.Done);
        Assert.Equal(0, host.World.Routines.Count);

        // The smallest of three rounds counts, so one-time runtime work that lands in a single
        // round does not fail the test.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) { body.Reset(); r.RunRoutine(body); host.Step(11); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // One run from the start of the test plus 3 rounds of 20; the two stopped runs add
        // nothing.
        Assert.Equal(61, body.Done);
    }

    // A bot schedules its first burst and runs its first respawn mid-match: with room set aside while the scene is
    // built, those first uses cost nothing; without it, the same first uses make the owner's lists and pool entries.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstTimedCallsAndRoutinesOfABehaviourAllocateNothingWhenRoomWasSetAside(bool reserved)
    {
        var (host, warm) = Make();
        using var _ = host;
        // Entry 0 belongs to the warm-up and entries 1 to 5 to the five fresh behaviours.
        var bodies = new Comeback[6];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = new Comeback();
        // One behaviour through the same steps first, so the runtime's own first-call work is behind us.
        warm.ReserveTimedCalls(4); warm.ReserveRoutines(2);
        // Turning a method into a delegate allocates, so the delegates are made once and kept
        // outside the measured part.
        Action warmCall = warm.Ping;
        for (int i = 0; i < 3; i++) warm.Invoke(warmCall, 0.1f);
        bodies[0].Reset(); warm.RunRoutine(bodies[0]);
        host.Step(12);

        var fresh = new Runner[5];
        var calls = new Action[fresh.Length];
        for (int i = 0; i < fresh.Length; i++)
        {
            fresh[i] = host.World.CreateObject("Bot" + i).AddComponent<Runner>();
            calls[i] = fresh[i].Ping;
            if (reserved) { fresh[i].ReserveTimedCalls(4); fresh[i].ReserveRoutines(2); }
        }
        // One frame gets the new objects' start out of the way before measuring.
        host.Step(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < fresh.Length; i++)
        {
            for (int k = 0; k < 3; k++) fresh[i].Invoke(calls[i], 0.1f * (k + 1));
            bodies[i + 1].Reset(); fresh[i].RunRoutine(bodies[i + 1]);
        }
        // 1.2 s covers the timed calls at 0.1, 0.2 and 0.3 s and the one-second wait. The byte
        // count is taken before the asserts, which may allocate themselves.
        host.Step(12);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < fresh.Length; i++) Assert.Equal(3, fresh[i].Calls);
        for (int i = 1; i < bodies.Length; i++) Assert.Equal(1, bodies[i].Done);
        // The unreserved run keeps the test honest: it shows that the measurement does see the
        // allocations that reserving avoids.
        if (reserved) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "the unreserved first uses should have made their lists");
        // Reserving again (a respawn runs the same setup) adds nothing more to the pools.
        long again = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < fresh.Length; i++) { fresh[i].ReserveTimedCalls(4); fresh[i].ReserveRoutines(2); }
        if (reserved) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - again);
    }

    [Fact]
    public void AHandlelessRoutineStoppedWhileQueuedForTheFrameEndIsNotResumedThroughItsReusedRecord()
    {
        var (host, r) = Make();
        using var _ = host;
        var first = new EveryFrameEnd();
        r.RunRoutine(first);
        host.Step(3);
        Assert.Equal(4, first.Steps); // the start's step, then one at the end of each frame
        // Stopped while it waits for this frame's end, and at once another takes a record.
        r.StopAllRoutines();
        var second = new EveryFrameEnd();
        r.RunRoutine(second);
        host.Step(3);
        r.StopAllRoutines();
        var third = new EveryFrameEnd();
        r.RunRoutine(third);
        host.Step(2);
        // The second body has its start plus three frames (4), the third its start plus two (3). A
        // stale frame-end entry that resumed a reused record would give one of them an extra step.
        Assert.Equal(4, first.Steps);
        Assert.Equal(4, second.Steps);
        Assert.Equal(3, third.Steps);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterRenderingInTheSameFrame()
    {
        var (host, r) = Make();
        using var _ = host;
        var order = new List<string>();
        host.World.Renderer = _ => order.Add("render");
        // The routine begins waiting before the frame, so "eof" in the same step shows that the
        // frame's end comes after the renderer.
        r.StartRoutine(EndOfFrame(order));
        host.Step();
        Assert.Equal(new[] { "render", "eof" }, order);
    }

    static IEnumerator EndOfFrame(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add("eof");
    }

    [Fact]
    public void FrameTimeIsClampedAndScaled()
    {
        using var host = new HeadlessHost(frameTime: 1f);
        host.World.Time.TimeScale = 0.5f;
        host.Step();
        var t = host.World.Time;
        Assert.Equal(1f, t.UnscaledDeltaTime);
        // The one-second frame is cut to the maximum first and scaled by 0.5 afterwards. Unscaled
        // delta and real time keep the full second.
        Assert.Equal(TimeState.DefaultMaximumDeltaTime * 0.5f, t.DeltaTime, 5);
        Assert.Equal(1, t.FrameCount);
        Assert.Equal(1.0, t.RealtimeSinceStartup, 5);
    }

    /// <summary>
    /// Shares its name with the parameterless Make above. A call without arguments picks that one
    /// and gets a Runner; only a call that passes a frame time, such as Make(0.1f), gets a Host.
    /// </summary>
    static (HeadlessHost Host, Host B) Make(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frame);
        return (host, host.World.CreateObject("Runner").AddComponent<Host>());
    }

    /// <summary>
    /// Ticker never ends, so "outer-end" could be logged only if stopping the inner body let the
    /// outer one carry on.
    /// </summary>
    static IEnumerator Outer(Probe inner, List<string> log)
    {
        log.Add("outer-begin");
        yield return inner.Ticker();
        log.Add("outer-end");
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    public void StoppingARoutineStopsTheRoutineItIsWaitingIn(string how)
    {
        using var host = new HeadlessHost();
        var p = Probe.On(host.World.CreateObject("P"), new List<string>());
        var log = new List<string>();
        var outer = p.StartRoutine(Outer(p, log));
        host.Step(3);
        Assert.True(p.Ticks > 0);
        // The name is that of the outer iterator method; the nested Ticker is not named, yet must
        // stop with it.
        if (how == "handle") p.StopRoutine(outer); else p.StopRoutine(nameof(Outer));
        int ticks = p.Ticks;
        host.Step(3);
        Assert.True(outer.IsDone);
        Assert.Equal(ticks, p.Ticks); // the nested body is part of the stopped routine
        Assert.DoesNotContain("outer-end", log);
    }

    [Fact]
    public void NestedRoutinesEndWithTheirObjectAndFinishInOrder()
    {
        using var host = new HeadlessHost();
        var p = Probe.On(host.World.CreateObject("P"), new List<string>());
        var log = new List<string>();
        IEnumerator Leaf() { log.Add("leaf"); yield return null; log.Add("leaf-done"); }
        IEnumerator Mid() { yield return Leaf(); log.Add("mid-done"); }
        IEnumerator Top() { yield return Mid(); log.Add("top-done"); }
        var top = p.StartRoutine(Top());
        // Steps until the routine is done, and fails if that takes more than two seconds.
        Assert.True(host.RunUntil(() => top.IsDone, 2f));
        Assert.Equal(new[] { "leaf", "leaf-done", "mid-done", "top-done" }, log);

        var outer = p.StartRoutine(Outer(p, log));
        host.Step(2);
        p.SceneObject.SetActive(false);
        int ticks = p.Ticks;
        // Reactivation must not revive the nested body, so the count read while the object was
        // inactive has to hold.
        p.SceneObject.SetActive(true);
        host.Step(3);
        Assert.True(outer.IsDone);
        Assert.Equal(ticks, p.Ticks);
    }

    sealed class SelfStopper : Behaviour
    {
        public readonly List<string> Log = new();
        public Routine? Me;
        public IEnumerator StopsInsideTry()
        {
            try
            {
                yield return null;
                // The stop comes from inside the running step, which is not cut short: the next
                // line still runs and the iterator leaves its try block normally.
                StopAllRoutines();
                Log.Add("after-stop");
            }
            finally { Log.Add("finally"); }
        }
        public IEnumerator StopsByHandle()
        {
            // This wait lets StartRoutine return, so the test can store the handle in Me before
            // StopRoutine reads it.
            yield return null;
            StopRoutine(Me);
            Log.Add("rest-of-step");
            yield return null;
            Log.Add("never");
        }
    }

    [Fact]
    public void RoutineStoppingItselfFinishesItsStepAndRunsItsFinallyOnce()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<SelfStopper>();
        s.StartRoutine(s.StopsInsideTry());
        host.Step(3);
        Assert.Equal(new[] { "after-stop", "finally" }, s.Log);
    }

    [Fact]
    public void RoutineStoppingItselfByHandleRunsNoFurtherStep()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<SelfStopper>();
        s.Me = s.StartRoutine(s.StopsByHandle());
        host.Step(4);
        // "never" lies behind a second wait and would appear only if the stopped routine were
        // resumed.
        Assert.Equal(new[] { "rest-of-step" }, s.Log);
        Assert.True(s.Me.IsDone);
    }

    [Fact]
    public void RoutinesStartedWhileStoppingAreRefusedOnlyWhenTheObjectIsGoing()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var started = new List<Routine>();
        var p = Probe.On(w.CreateObject("P"), trace);
        // The probe starts a ticker in both hooks, so the list fills in order: disabled by flag,
        // going inactive, then disabled and destroyed on destruction, four in all.
        p.AtDisabled = x => started.Add(x.StartRoutine(x.Ticker()));
        p.AtDestroyed = x => started.Add(x.StartRoutine(x.Ticker()));
        host.Step();

        p.Enabled = false;              // disabled, object still active: the routine runs
        host.Step(2);
        Assert.False(started[0].IsDone);
        Assert.True(p.Ticks >= 2);
        p.Enabled = true;
        p.SceneObject.SetActive(false); // going inactive: refused, and the running one ends
        // A refused start still returns a handle, one that is already done, so callers get no
        // null.
        Assert.True(started[0].IsDone && started[1].IsDone);
        p.SceneObject.SetActive(true);
        w.Destroy(p.SceneObject);       // destroyed: refused in disabled and destroyed hooks
        host.Step();
        Assert.Equal(4, started.Count);
        Assert.All(started, r => Assert.True(r.IsDone));
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void ARoutineBelongsToTheBehaviourItWasStartedOn()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var caller = w.CreateObject("Caller").AddComponent<Host>();
        var owner = Probe.On(w.CreateObject("Owner"), new List<string>());
        var r = owner.StartRoutine(owner.Ticker());
        Assert.Same(owner, r.Owner);
        // The caller's state has no effect on the routine; only the object it was started on ends
        // it.
        caller.SceneObject.SetActive(false);
        host.Step(2);
        Assert.False(r.IsDone);
        w.Destroy(owner.SceneObject);
        host.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ConditionWaitsSeeStateSetInTheSameFramesSteps()
    {
        var (host, b) = Make();
        using var _ = host;
        bool flag = false; int resumedOn = -1;
        IEnumerator Body() { yield return Wait.Until(() => flag); resumedOn = host.World.Time.FrameCount; }
        b.StartRoutine(Body());
        var setter = Probe.On(host.World.CreateObject("Setter"), new List<string>());
        setter.AtFrame = _ => { if (host.World.Time.FrameCount == 4) flag = true; };
        host.Step(6);
        // Frame hooks run before condition waits are checked, so a flag set in frame 4 is seen in
        // frame 4; the opposite order would give 5.
        Assert.Equal(4, resumedOn);
    }

    [Fact]
    public void ExceptionInARoutineEndsOnlyThatRoutineWithOneLogLine()
    {
        var (host, b) = Make();
        using var _ = host;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine-boom"); }
        var p = Probe.On(host.World.CreateObject("P"), new List<string>());
        var good = p.StartRoutine(p.Ticker());
        var bad = b.StartRoutine(Bad());
        // Bad throws when it is resumed after its first wait, and the later frames must add
        // neither another log line nor harm to the good routine.
        host.Step(4);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        Assert.Equal(1, host.Log.Count("routine-boom"));
    }

    /// <summary>
    /// A wait of 0.7 s must end on frame 7, not 8, although repeated additions of 0.1f need not
    /// give exactly 0.7f.
    /// </summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        // kind, seconds, frame (0.1 s frames) on which the routine resumes
        { "scaled", 0.3f, 3 },
        { "scaled", 0.6f, 6 },
        { "scaled", 0.7f, 7 },
        { "cached", 0.3f, 3 },
        { "real", 0.3f, 3 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void TimedWaitsResumeOnTheFrameTheirTimeIsReached(string kind, float seconds, int frame)
    {
        var (host, b) = Make(0.1f);
        using var _ = host;
        int resumedOn = -1;
        IEnumerator Body()
        {
            yield return kind switch { "scaled" => Wait.Seconds(seconds), "cached" => new WaitSeconds(seconds), _ => Wait.RealSeconds(seconds) };
            resumedOn = host.World.Time.FrameCount;
        }
        b.StartRoutine(Body());
        // Two spare frames let a late resume show as a wrong frame number; -1 means that it never
        // came.
        host.Step(frame + 2);
        Assert.Equal(frame, resumedOn);
    }

    [Theory]
    [InlineData("scaled", false)]
    [InlineData("cached", false)]
    [InlineData("real", true)]
    [InlineData("cachedReal", true)]
    [InlineData("nextFrame", true)]
    [InlineData("endOfFrame", true)]
    public void AtTimeScaleZeroOnlyRealTimeAndFrameWaitsGoOn(string kind, bool resumes)
    {
        var (host, b) = Make(0.1f);
        using var _ = host;
        host.World.Time.TimeScale = 0f;
        bool resumed = false;
        IEnumerator Body()
        {
            yield return kind switch
            {
                "scaled" => Wait.Seconds(0.5f),
                "cached" => new WaitSeconds(0.5f),
                "real" => Wait.RealSeconds(0.5f),
                "cachedReal" => new WaitRealSeconds(0.5f),
                "nextFrame" => null,
                _ => Wait.EndOfFrame,
            };
            resumed = true;
        }
        b.StartRoutine(Body());
        // Ten frames are one second of real time, twice the length of the timed waits, so one
        // still pending is held by the time scale.
        host.Step(10);
        Assert.Equal(resumes, resumed);
    }
}
