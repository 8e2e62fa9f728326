/*
 * Checks the life of particle systems, from emission to the stop action, and the debug lines that
 * also expire with time. Burst makes a system that waits for Play and emits one burst, so the
 * tests decide when it starts and can count exactly. Time moves only through host.Step, in frames
 * whose length some tests choose, so the expected counts and ages follow from the number of steps.
 * Changes such as Clear, by contrast, are checked without a step in between.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests;

public class ParticleTests
{
    static ParticleSystem Burst(HeadlessHost host, int count, string name = "Flash", Transform? parent = null)
    {
        var o = host.World.CreateObject(name, parent);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.2f;
        p.RateOverTime = 0f;
        p.StartLifetime = 0.3f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        return p;
    }

    [Theory]
    [InlineData(2, 40, 40)]
    [InlineData(1, 40, 28)]
    [InlineData(0, 40, 14)]
    [InlineData(0, 1, 1)]
    public void BurstCountsFollowTheQualityLevel(int level, int burst, int expected)
    {
        using var host = new HeadlessHost();
        host.World.Quality.Level = level;
        var p = Burst(host, burst);
        p.Play();
        host.Step();
        Assert.Equal(expected, p.ParticleCount);
        Assert.True(p.IsPlaying);
    }

    // A muzzle flash first fires mid-match: reserved while its soldier is built, its first burst makes nothing.
    [Fact]
    public void AReservedSystemsFirstBurstAllocatesNothing()
    {
        using var host = new HeadlessHost();
        // Another system runs first, so that one-time allocations made on first use happen before
        // the measurement starts.
        var warm = Burst(host, 10, "Warm");
        warm.Play();
        host.Step(3);
        var p = Burst(host, 20);
        p.MaxParticles = 32;
        p.Reserve();
        host.Step(3);
        // This counter grows with each allocation on the current thread and doesn't drop when
        // memory is collected, so the difference counts what Play and Step allocate here. Keep
        // asserts and other allocating code outside the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Play();
        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, p.ParticleCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AOneOffBurstDiesOutStopsAndRunsItsStopAction()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var p = Burst(host, 10);
        p.StopAction = ParticleStopAction.Destroy;
        p.Play();
        host.Step();
        Assert.Equal(10, p.ParticleCount);
        // Five steps make 0.25 s, past the duration of 0.2 but short of the lifetime of 0.3:
        // emission has ended, yet live particles keep the system playing. Four more make 0.45 s,
        // when the last have died and the stop action runs.
        host.Step(4);
        Assert.True(p.IsPlaying);
        Assert.False(p.IsEmitting);
        host.Step(4);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void ChildrenPlayStopAndClearWithTheirParent()
    {
        using var host = new HeadlessHost();
        var flash = Burst(host, 6);
        var sparks = Burst(host, 12, "Sparks", flash.Transform);
        // A grandchild of the flash, so the checks show that calls pass down the whole tree and
        // not just one level.
        var smoke = Burst(host, 3, "Smoke", sparks.Transform);
        flash.Play();
        host.Step();
        Assert.Equal((6, 12, 3), (flash.ParticleCount, sparks.ParticleCount, smoke.ParticleCount));
        flash.Clear();
        Assert.Equal(0, sparks.ParticleCount + smoke.ParticleCount);
        flash.Stop();
        Assert.False(smoke.IsPlaying);
        Assert.False(flash.IsAlive());

        flash.Play(withChildren: false);
        host.Step();
        Assert.Equal((6, 0), (flash.ParticleCount, sparks.ParticleCount));
        flash.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, flash.ParticleCount);
    }

    [Fact]
    public void RateEmissionLoopsAndSimulateFastForwardsThenPauses()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = host.World.CreateObject("Smoke");
        var p = o.AddComponent<ParticleSystem>();
        p.RateOverTime = 20f;
        p.StartLifetime = 10f;
        p.Duration = 1f;
        p.MaxParticles = 500;
        host.Step(1); // plays on awake in its first frame
        host.Step(20);
        Assert.True(p.IsPlaying);
        // 2.1 s at 20 a second gives 42, and the range leaves room for rounding. With a lifetime
        // of 10 s none has died yet.
        Assert.InRange(p.ParticleCount, 40, 43); // 20 a second for 2.1 s, across two loops

        p.Simulate(2f);
        Assert.True(p.IsPaused);
        // About 40 is 2 s of emission from a fresh start. Had Simulate carried on from the 42
        // already there, the count would be near 82.
        Assert.InRange(p.ParticleCount, 39, 41);
        var before = p.Particles[0].Position;
        host.Step(5);
        Assert.Equal(before, p.Particles[0].Position);
        p.Play();
        host.Step(1);
        Assert.False(p.IsPaused);
        Assert.NotEqual(before, p.Particles[0].Position);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMovesAndFadeOverTheirLife()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var p = Burst(host, 5);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.StartSpeed = 0f;
        p.StartLifetime = 1f;
        p.EndColor = new Color(1, 1, 1, 0);
        p.EndSize = 3f;
        // With a point shape and zero speed, particles appear exactly at the emitter and don't
        // move by themselves, so a changed position could only come from following it.
        p.Shape = ParticleShapeType.Point;
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Play();
        host.Step();
        p.Transform.Position = new Vector3(-10, 0, 0);
        host.Step(4);
        Assert.All(p.Particles.ToArray(), x => Assert.Equal(new Vector3(10, 0, 0), x.Position));
        // The particles are 0.4 to 0.5 s into a life of 1 s. Alpha falling from 1 to 0 is then 0.6
        // to 0.5, and a size growing from 1 to 3 is 1.8 to 2.0.
        Assert.All(p.Particles.ToArray(), x => Assert.InRange(x.Color.A, 0.5f, 0.65f));
        Assert.All(p.Particles.ToArray(), x => Assert.InRange(x.Size, 1.8f, 2.2f));
        Assert.True(p.Bounds.Contains(new Vector3(10, 0, 0)));
    }

    [Fact]
    public void DebugLinesLiveForTheirDuration()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var lines = host.World.GetModule<DebugDrawModule>();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Ray(Vector3.Zero, new Vector3(0, 0, 5), Color.Green, 1f);
        Assert.Equal(2, lines.Count);
        // Ray takes a direction and stores an end point. From the zero origin the two are equal.
        Assert.Equal(new Vector3(0, 0, 5), lines.Lines[1].To);
        host.Step();
        Assert.Equal(1, lines.Count);
        // Nine steps make 0.9 s, so the ray with a duration of 1 s is still there. Twelve make 1.2
        // s, clear of the rounding that a check at exactly 1 s would meet. The line given no
        // duration went after the first step.
        host.Step(8);
        Assert.Equal(1, lines.Count);
        host.Step(3);
        Assert.Equal(0, lines.Count);
    }
}
