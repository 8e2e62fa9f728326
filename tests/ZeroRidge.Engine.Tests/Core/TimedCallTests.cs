/*
 * Checks the calls a behaviour schedules on itself, by name or by delegate: when they fire, how
 * often, and what ends them. Make pairs a headless host of fixed frame length with a Caller whose
 * Tick records the game time of each call. Tests advance frames with Step or RunFor and then look
 * at that list, so expected counts follow from frame length, delay and rate.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class TimedCallTests
{
    sealed class Caller : Behaviour
    {
        public readonly List<double> At = new();
        public bool CancelInside;
        public void Tick()
        {
            // Recorded before any cancelling, so the call that ends its own repeat still counts.
            At.Add(World.Time.GameTime);
            if (CancelInside) CancelInvoke(nameof(Tick));
        }
    }

    /// <summary>
    /// The test receives the host along with the caller and must dispose it, hence the using line
    /// after each call.
    /// </summary>
    static (HeadlessHost, Caller) Make(float frame)
    {
        var host = new HeadlessHost(frameTime: frame);
        return (host, host.World.CreateObject("C").AddComponent<Caller>());
    }

    [Theory]
    [InlineData(1f / 60f, 0.5f, 0.25f, 20f)]
    [InlineData(0.1f, 0f, 0.1f, 10f)]
    [InlineData(1f / 30f, 1f, 0.7f, 30f)]
    public void RepeatingCallsKeepTheirRateWithoutDrift(float frame, float delay, float rate, float seconds)
    {
        var (host, c) = Make(frame);
        using var _ = host;
        c.InvokeRepeating(nameof(Caller.Tick), delay, rate);
        host.RunFor(seconds);
        // The added 1 is the first call, made at the delay itself, and 1e-3 keeps rounding from
        // losing a whole interval. For 20 s, delay 0.5 and rate 0.25 that is 78 intervals and 79
        // calls; 78 also passes, since the last is due right at the end.
        int expected = (int)MathF.Floor((seconds - delay) / rate + 1e-3f) + 1;
        Assert.InRange(c.At.Count, expected - 1, expected);
        // Each call lands within one frame after its due time: no accumulated lag.
        for (int i = 0; i < c.At.Count; i++)
            Assert.InRange(c.At[i] - (delay + i * rate), -1e-4, frame + 1e-4);
    }

    // A bot schedules a delegate at every burst and reload: once the pool is warm that must cost no bytes, and the
    // name that cancels or asks about it must still be the method's own.
    [Fact]
    public void CallsScheduledByDelegateAllocateNothingAndAreStillFoundByName()
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        // Converted once, because turning c.Tick into a delegate on every call would itself
        // allocate. The list's capacity is raised for the same reason: growing it would show up in
        // the measurement.
        Action tick = c.Tick;
        c.At.Capacity = 512;
        for (int i = 0; i < 4; i++) { c.Invoke(tick, 0.1f); host.Step(2); }
        // The lowest of three rounds is kept, so a stray allocation in one round does not matter,
        // while a cost per call would appear in all of them.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) { c.Invoke(tick, 0.1f); host.Step(2); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // 4 warm-up calls plus 3 rounds of 50: each scheduled call fired exactly once.
        Assert.Equal(154, c.At.Count);

        c.InvokeRepeating(tick, 0.5f, 0.5f);
        Assert.True(c.IsInvoking(nameof(Caller.Tick)));
        Assert.False(c.IsInvoking("Other"));
        c.CancelInvoke("Other");
        Assert.True(c.IsInvoking());
        c.CancelInvoke(nameof(Caller.Tick));
        Assert.False(c.IsInvoking());
        // One second of frames, enough for calls at 0.5 and 1.0 had the cancel not worked.
        host.Step(10);
        Assert.Equal(154, c.At.Count);
    }

    [Fact]
    public void OnceCallFiresOnTheFrameItsDelayIsReached()
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        c.Invoke(nameof(Caller.Tick), 0.3f);
        // Three frames of 0.1 must be enough for 0.3; float rounding may not push the call into a
        // fourth.
        host.Step(3);
        Assert.Single(c.At);
    }

    [Fact]
    public void CancellingInsideTheCallEndsTheRepeat()
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        c.CancelInside = true;
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        host.Step(10);
        Assert.Single(c.At);
        Assert.False(c.IsInvoking());
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", true)]
    [InlineData("deactivateParent", true)]
    [InlineData("destroyComponent", false)]
    [InlineData("destroyObject", false)]
    [InlineData("destroyParent", false)]
    public void TimedCallsSurviveDisablingAndDeactivationAndEndOnDestruction(string what, bool goesOn)
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        var parent = host.World.CreateObject("Parent");
        // Gives the caller a parent, so that the two parent cases act on it from above.
        c.Transform.SetParent(parent.Transform);
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        host.Step(2);
        int before = c.At.Count;
        switch (what)
        {
            case "disable": c.Enabled = false; break;
            case "deactivate": c.SceneObject.SetActive(false); break;
            case "deactivateParent": parent.SetActive(false); break;
            case "destroyComponent": host.World.Destroy(c); break;
            case "destroyObject": host.World.Destroy(c.SceneObject); break;
            case "destroyParent": host.World.Destroy(parent); break;
        }
        host.Step(5);
        Assert.Equal(goesOn, c.At.Count > before);
        // The schedule itself is checked too, since an entry left behind after destruction would
        // not show in the call list.
        Assert.Equal(goesOn, host.World.TimedCalls.Count > 0);
    }

    [Fact]
    public void TimedCallsStopAtTimeScaleZero()
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        host.World.Time.TimeScale = 0f;
        host.Step(10);
        Assert.Empty(c.At);
        host.World.Time.TimeScale = 1f;
        // Game time stood still for ten frames, so one normal frame brings exactly one call and no
        // burst to catch up.
        host.Step(1);
        Assert.Single(c.At);
    }
}
