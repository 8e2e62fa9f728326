/*
 * Checks jobs whose Work runs on a worker thread and whose Finish runs on the thread that steps
 * the world, started alone or queued on a BackgroundLane. Squarer is the probe: it notes its
 * threads and can be held at a gate or made to throw, while LaneTally notes run order and overlap.
 * A test starts jobs, then steps a HeadlessHost until Finish has been delivered. Until then the
 * world counts the job in OutsideJobs.
 */
using System.Collections.Concurrent;

namespace ZeroRidge.Engine.Tests;

public class BackgroundJobTests
{
    /// <summary>Squares its input on a worker; records on which thread each part ran.</summary>
    sealed class Squarer : BackgroundJob
    {
        /// <summary>
        /// WorkThread stays 0 until Work begins, which the shutdown test uses to tell a job that
        /// ran from one that did not. Finished counts calls of Finish over the job's whole life, so
        /// it goes on rising when the job is reused.
        /// </summary>
        public int Input, Result, Finished, WorkThread, FinishThread;
        public Exception? Seen;
        public bool Throw;
        public ManualResetEventSlim? Gate;
        public LaneTally? Tally;

        protected override void Work()
        {
            WorkThread = Environment.CurrentManagedThreadId;
            Tally?.Enter(Input);
            // While the gate is unset the job is held on its worker, so a test can look at a job
            // that is surely unfinished. The limit of 5000 ms lets the worker go on even if the
            // gate is not set.
            Gate?.Wait(5000);
            Tally?.Leave();
            // Throwing before the assignment means a failed run leaves the Result of the run
            // before it.
            if (Throw) throw new InvalidOperationException("no square today");
            Result = Input * Input;
        }

        protected override void Finish()
        {
            FinishThread = Environment.CurrentManagedThreadId;
            // Failure is copied during Finish. It is null after a clean run, so a good run
            // following a failed one clears Seen again.
            Seen = Failure;
            Finished++;
        }
    }

    /// <summary>What a lane's jobs saw: the order they ran in and how many ran at once.</summary>
    sealed class LaneTally
    {
        public readonly ConcurrentQueue<int> Order = new();
        int running;
        public int MostAtOnce;

        public void Enter(int input)
        {
            Order.Enqueue(input);
            // Increment returns the count with this job included: 1 when jobs take turns, 2 or
            // more when they overlap.
            int now = Interlocked.Increment(ref running);
            if (now > MostAtOnce) MostAtOnce = now;
            Thread.Sleep(1); // long enough for a second worker, were there one, to overlap
        }

        public void Leave() => Interlocked.Decrement(ref running);
    }

    [Fact]
    public void Work_runs_off_the_loop_finish_on_it_and_the_same_job_starts_again()
    {
        using var host = new HeadlessHost();
        var job = new Squarer { Input = 7 };
        Assert.True(job.Start(host.World));
        Assert.True(host.RunUntil(() => job.Finished == 1, 5f));
        Assert.Equal(49, job.Result);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.WorkThread);
        Assert.Equal(Environment.CurrentManagedThreadId, job.FinishThread);
        Assert.False(job.IsRunning);

        job.Input = 9;
        Assert.True(job.Start(host.World));
        Assert.True(host.RunUntil(() => job.Finished == 2, 5f));
        Assert.Equal(81, job.Result);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_running_job_refuses_a_second_start_and_counts_as_outside_work_until_it_returns()
    {
        using var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim(false);
        var job = new Squarer { Input = 3, Gate = gate };
        Assert.True(job.Start(host.World));
        Assert.False(job.Start(host.World));
        // The worker is still held at the gate, so these frames must go by without waiting for the
        // job and without calling Finish early.
        host.Step(3);
        Assert.True(job.IsRunning);
        Assert.Equal(1, host.World.OutsideJobs);
        Assert.Equal(0, job.Finished);

        gate.Set();
        Assert.True(host.RunUntil(() => job.Finished == 1, 5f));
        Assert.Equal(0, host.World.OutsideJobs);
        Assert.Equal(9, job.Result);
    }

    [Fact]
    public void A_job_that_throws_is_logged_finishes_with_its_failure_and_can_run_again()
    {
        using var host = new HeadlessHost();
        var job = new Squarer { Input = 4, Throw = true };
        job.Start(host.World);
        Assert.True(host.RunUntil(() => job.Finished == 1, 5f));
        Assert.IsType<InvalidOperationException>(job.Seen);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no square today", StringComparison.Ordinal));

        job.Throw = false;
        job.Start(host.World);
        Assert.True(host.RunUntil(() => job.Finished == 2, 5f));
        Assert.Null(job.Seen);
        Assert.Equal(16, job.Result);
    }

    [Fact]
    public void Starting_and_finishing_a_warm_job_allocates_nothing_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var job = new Squarer { Input = 2 };
        // Warm-up rounds keep first-use allocations out of the measurement below.
        for (int i = 0; i < 5; i++) { job.Start(host.World); Assert.True(host.RunUntil(() => !job.IsRunning, 5f)); }

        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // This counter covers the calling thread only, so what the worker allocates does not
            // enter the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                job.Start(host.World);
                while (job.IsRunning) host.Step();
            }
            // The smallest of three windows is kept: a stray one-off allocation spoils one window,
            // but a cost per start would show in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Five warm-up runs plus three windows of 20.
        Assert.Equal(5 + 60, job.Finished);
    }

    [Fact]
    public void A_lane_runs_a_burst_one_job_at_a_time_in_start_order_on_one_worker()
    {
        using var host = new HeadlessHost();
        var lane = new BackgroundLane(TimeSpan.FromMilliseconds(100));
        var tally = new LaneTally();
        using var gate = new ManualResetEventSlim(false);
        // Only the first job gets the gate. Holding it lets the whole burst be queued before the
        // second job can begin.
        var jobs = Enumerable.Range(1, 12).Select(i => new Squarer { Input = i, Tally = tally, Gate = i == 1 ? gate : null }).ToArray();
        foreach (var j in jobs) Assert.True(lane.Start(j, host.World));
        // The first job holds the worker: the rest wait their turn, counted as outside work, and none starts twice.
        Assert.False(lane.Start(jobs[5], host.World));
        // Still 12: the refused second start of jobs[5] must not be counted.
        Assert.Equal(jobs.Length, host.World.OutsideJobs);

        gate.Set();
        Assert.True(host.RunUntil(() => jobs.All(j => j.Finished == 1), 10f));
        Assert.Equal(jobs.Select(j => j.Input), tally.Order);
        Assert.Equal(1, tally.MostAtOnce);
        Assert.Single(jobs.Select(j => j.WorkThread).Distinct());
        Assert.All(jobs, j => Assert.Equal(j.Input * j.Input, j.Result));
        Assert.All(jobs, j => Assert.Equal(Environment.CurrentManagedThreadId, j.FinishThread));
        Assert.Equal(0, host.World.OutsideJobs);
    }

    [Fact]
    public void A_lane_worker_takes_jobs_started_while_it_lingers_and_leaves_after_its_linger()
    {
        using var host = new HeadlessHost();
        var lane = new BackgroundLane(TimeSpan.FromSeconds(1));
        var first = new Squarer { Input = 2 };
        var second = new Squarer { Input = 3 };
        lane.Start(first, host.World);
        Assert.True(host.RunUntil(() => first.Finished == 1, 5f));
        Assert.True(lane.HasWorker);
        lane.Start(second, host.World);
        Assert.True(host.RunUntil(() => second.Finished == 1, 5f));
        // The same thread id shows that the waiting worker took the second job, rather than a new
        // worker being called.
        Assert.Equal(first.WorkThread, second.WorkThread);

        // Lingering is measured in real time, not frames, so this waits by the clock. The deadline
        // turns a worker that stays into a failed assertion instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (lane.HasWorker && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.False(lane.HasWorker);
        // A lane whose worker has left calls a new one for the next job.
        lane.Start(first, host.World);
        Assert.True(host.RunUntil(() => first.Finished == 2, 5f));
        Assert.Equal(4, first.Result);
    }

    [Fact]
    public void Starting_warm_jobs_on_a_lane_allocates_nothing_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var lane = new BackgroundLane(TimeSpan.FromMilliseconds(100));
        var jobs = new[] { new Squarer { Input = 2 }, new Squarer { Input = 5 } };
        void Burst()
        {
            // Both jobs are started before any frame is stepped, so the measurement covers queuing
            // a second job on the lane as well as a single start.
            foreach (var j in jobs) lane.Start(j, host.World);
            while (jobs[0].IsRunning || jobs[1].IsRunning) host.Step();
        }
        for (int i = 0; i < 5; i++) Burst();

        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Burst();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.All(jobs, j => Assert.Equal(5 + 60, j.Finished));
    }

    [Fact]
    public void Jobs_still_queued_on_a_lane_when_their_world_shuts_down_do_not_run()
    {
        // Not in a using statement, because the test disposes the host itself while a job is still
        // running.
        var host = new HeadlessHost();
        var lane = new BackgroundLane(TimeSpan.Zero);
        using var gate = new ManualResetEventSlim(false);
        var running = new Squarer { Input = 2, Gate = gate };
        var queued = new Squarer { Input = 3 };
        lane.Start(running, host.World);
        lane.Start(queued, host.World);
        // The first job must be inside Work before the world goes, or it would count as queued
        // too. A non-zero WorkThread is the sign, and the volatile read makes sure the worker's
        // write is noticed.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref running.WorkThread) == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        // The order matters: the world shuts down first and the gate opens after, so the worker
        // reaches the queued job only when its world is gone.
        host.Dispose();
        gate.Set();
        while (lane.HasWorker && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.False(lane.HasWorker);
        // Work already begun is allowed to complete, 2 * 2 = 4, while the queued job never enters
        // Work and keeps its zeros.
        Assert.Equal(4, running.Result);
        Assert.Equal(0, queued.WorkThread);
        Assert.Equal(0, queued.Result);
    }
}
