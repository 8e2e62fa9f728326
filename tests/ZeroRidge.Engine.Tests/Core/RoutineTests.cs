using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Behaviour
    {
        public int Ticks;
        public int Calls;
        public IEnumerator Count() { while (true) { Ticks++; yield return null; } }
        public IEnumerator Waits(Wait w, List<string> log, string name) { yield return w; log.Add(name); }
        public void Ping() => Calls++;
    }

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
        host.RunFor(2f);
        Assert.Equal(new[] { "real" }, log);
        Assert.Equal(0, r.Calls);
        Assert.Equal(0f, (float)host.World.Time.GameTime);
        host.World.Time.TimeScale = 1f;
        host.RunFor(1f);
        Assert.Equal(new[] { "real", "cached", "scaled" }, log);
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
        Assert.Equal(0, host.World.Routines.Count);
    }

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
        r.Invoke(r.Ping, 0.1f);
        host.World.Destroy(r.SceneObject);
        host.Step(3);
        Assert.Equal(c, r.Calls);
        r.Invoke("NoSuchMethod", 0f);
        Assert.True(host.Log.Contains("NoSuchMethod"));
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterRenderingInTheSameFrame()
    {
        var (host, r) = Make();
        using var _ = host;
        var order = new List<string>();
        host.World.Renderer = _ => order.Add("render");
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
        Assert.Equal(TimeState.DefaultMaximumDeltaTime * 0.5f, t.DeltaTime, 5);
        Assert.Equal(1, t.FrameCount);
        Assert.Equal(1.0, t.RealtimeSinceStartup, 5);
    }
}
