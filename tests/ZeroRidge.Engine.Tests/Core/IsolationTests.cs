/*
 * Checks that world-local values and the ambient current world do not leak between worlds in one
 * process, and that a seeded run repeats itself. The static WorldLocal fields are shared by the
 * tests, but what they return depends on which world is current, so a test calls MakeCurrent
 * before it reads them. Run drives a Worker whose routine, frame hook and background task report
 * into Seen, where a wrong ambient world shows up as a "WRONG" entry.
 */
using System.Collections;

namespace ZeroRidge.Engine.Tests.Core;

public class IsolationTests
{
    static readonly WorldLocal<List<string>> Seen = new(() => new List<string>());
    static readonly WorldLocal<int> Counter = new();

    sealed class Worker : Behaviour
    {
        public string Tag0 = "";
        public Task? Pending;
        protected override void OnStarted()
        {
            StartRoutine(Loop());
            // Async work flows the ambient world to its continuations and hands its result back by Post.
            var world = World;
            Pending = Task.Run(async () =>
            {
                await Task.Yield();
                var w = ZeroRidge.Engine.World.Current;
                await Task.Delay(5).ConfigureAwait(false);
                var after = ZeroRidge.Engine.World.Current;
                // w and after are captured on the task's side, one on each kind of await. Seen is
                // looked up only when the world runs the posted action, so the task itself never
                // touches the list.
                world.Post(() => Seen.Value.Add(ReferenceEquals(w, world) && ReferenceEquals(after, world) ? "async:" + Tag0 : "async:WRONG"));
            });
        }
        IEnumerator Loop()
        {
            while (true)
            {
                Counter.Value++;
                if (!ReferenceEquals(ZeroRidge.Engine.World.Current, World)) Seen.Value.Add("routine:WRONG");
                yield return Wait.Seconds(0.05f);
            }
        }
        protected override void OnFrameStep()
        {
            if (!ReferenceEquals(ZeroRidge.Engine.World.Current, World)) Seen.Value.Add("frame:WRONG");
        }
    }

    /// <summary>
    /// Builds a world, steps it on the calling thread and returns the routine's tick count with the
    /// reports. The count grows with the frames run, because Loop waits 0.05 s between ticks.
    /// </summary>
    static (int Count, string[] Seen) Run(string tag, int seed, int frames)
    {
        using var host = new HeadlessHost(seed: seed);
        var w = host.World;
        var worker = new Worker { Tag0 = tag };
        w.CreateObject(tag).AddComponent(worker);
        // OnStarted assigns Pending, so it must have run before the spin below dereferences it.
        host.Step(2);
        Assert.True(SpinWait.SpinUntil(() => worker.Pending!.IsCompleted, TimeSpan.FromSeconds(20)));
        // The task has finished by now, so these frames also run the action it posted; without
        // them Seen could lack its "async" entry.
        host.Step(frames);
        w.MakeCurrent();
        return (Counter.Value, Seen.Value.ToArray());
    }

    static readonly WorldLocal<bool> Flag = new();
    static readonly WorldLocal<string?> Name = new();

    // A match flips a world-local flag at every death and reads it every frame: after the first write neither costs anything.
    [Fact]
    public void WorldLocalValuesStayPerWorldAndReadingOrWritingAValueTypeAllocatesNothing()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.World.MakeCurrent();
        Assert.False(Flag.HasValue);
        Flag.Value = true;
        Assert.True(Flag.HasValue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        // Even i writes true, so 50 of the 100 reads count, and the last write (i = 99) leaves
        // false. The write before the measurement has already paid for the first use.
        for (int i = 0; i < 100; i++) { Flag.Value = i % 2 == 0; if (Flag.Value) seen++; }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(50, seen);
        Assert.False(Flag.Value);

        b.World.MakeCurrent();
        Assert.False(Flag.HasValue);
        Flag.Value = true;
        a.World.MakeCurrent();
        // Still the false left by i = 99, although b has just written true. Clearing the flag here
        // must in turn leave b's true alone.
        Assert.False(Flag.Value);
        Flag.Clear();
        Assert.False(Flag.HasValue);

        // A reference set to null reads as unset, as before it was ever written.
        Name.Value = "x";
        Assert.True(Name.HasValue);
        Name.Value = null;
        Assert.False(Name.HasValue);
        b.World.MakeCurrent();
        Assert.True(Flag.Value);
    }

    [Fact]
    public async Task TwoWorldsInParallelKeepTheirOwnStaticsAndAmbientWorld()
    {
        // The first and third runs share seed and frame count and must agree; the second runs half
        // the frames and must differ.
        var results = await Task.WhenAll(Task.Run(() => Run("left", 1, 120)), Task.Run(() => Run("right", 2, 60)), Task.Run(() => Run("left", 1, 120)));
        var (left, right, again) = (results[0], results[1], results[2]);
        Assert.Equal(new[] { "async:left" }, left.Seen);
        Assert.Equal(new[] { "async:right" }, right.Seen);
        Assert.Equal(left.Count, again.Count);
        Assert.NotEqual(left.Count, right.Count);
    }

    [Fact]
    public async Task AWorldStaysCurrentAcrossAwaitsInTheCodeThatDrivesIt()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        // Drive(a) runs to its first await before Drive(b) makes the other world current, so the
        // two interleave and each must find its own world and its 7 afterwards.
        async Task<bool> Drive(HeadlessHost h)
        {
            h.World.MakeCurrent();
            Counter.Value = 7;
            await Task.Yield();
            h.Step();
            await Task.Delay(1);
            return ReferenceEquals(World.Current, h.World) && Counter.Value == 7;
        }
        var both = await Task.WhenAll(Drive(a), Drive(b));
        Assert.True(both[0] && both[1]);
        a.World.MakeCurrent();
        Assert.Equal(7, Counter.Value);
        Counter.Value = 1;
        b.World.MakeCurrent();
        Assert.Equal(7, Counter.Value);
    }

    [Fact]
    public void SameSeedAndInputsGiveTheSameRunAndLog()
    {
        static string Play(int seed)
        {
            using var host = new HeadlessHost(seed: seed, frameTime: 1f / 50f);
            var w = host.World;
            var p = Probe.On(w.CreateObject("P"), new List<string>());
            p.AtFrame = x => { if (w.Random.Value < 0.1f) w.Log.Info($"roll {w.Random.Range(0, 100)} at {w.Time.FrameCount}"); x.Transform.Position += w.Random.InsideUnitSphere(); };
            host.Step(200);
            // Log and final position go into one string, so a difference in either the random
            // draws or the frame numbers breaks the equality.
            return string.Join("\n", host.Log.Messages) + p.Transform.Position;
        }
        Assert.Equal(Play(9), Play(9));
        Assert.NotEqual(Play(9), Play(10));
    }
}
