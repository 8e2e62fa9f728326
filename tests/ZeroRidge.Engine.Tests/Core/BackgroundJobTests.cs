namespace ZeroRidge.Engine.Tests;

public class BackgroundJobTests
{
    /// <summary>Squares its input on a worker; records on which thread each part ran.</summary>
    sealed class Squarer : BackgroundJob
    {
        public int Input, Result, Finished, WorkThread, FinishThread;
        public Exception? Seen;
        public bool Throw;
        public ManualResetEventSlim? Gate;

        protected override void Work()
        {
            WorkThread = Environment.CurrentManagedThreadId;
            Gate?.Wait(5000);
            if (Throw) throw new InvalidOperationException("no square today");
            Result = Input * Input;
        }

        protected override void Finish()
        {
            FinishThread = Environment.CurrentManagedThreadId;
            Seen = Failure;
            Finished++;
        }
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
        for (int i = 0; i < 5; i++) { job.Start(host.World); Assert.True(host.RunUntil(() => !job.IsRunning, 5f)); }

        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                job.Start(host.World);
                while (job.IsRunning) host.Step();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(5 + 60, job.Finished);
    }
}
