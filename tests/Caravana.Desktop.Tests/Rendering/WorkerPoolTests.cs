using Caravana.Desktop.Rendering;

namespace Caravana.Desktop.Tests.Rendering;

public class WorkerPoolTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 3)]
    [InlineData(15, 6)]
    [InlineData(64, 8)]
    public void A_machine_gets_about_half_its_cores_as_workers(int cores, int workers) =>
        Assert.Equal(workers, WorkerPool.WorkersFor(cores));

    [Fact]
    public void Work_started_runs_beside_the_caller_and_a_failing_worker_is_reported_without_breaking_the_pool()
    {
        using var pool = new WorkerPool(3);
        int caller = Environment.CurrentManagedThreadId;

        // Started, the workers take shares while the caller goes on; Finish takes what is left and waits.
        int next = 0, done = 0, byCaller = 0;
        const int jobs = 400;
        void Share()
        {
            while (Interlocked.Increment(ref next) <= jobs)
            {
                Thread.SpinWait(2000);
                Interlocked.Increment(ref done);
                if (Environment.CurrentManagedThreadId == caller) Interlocked.Increment(ref byCaller);
            }
        }
        for (int frame = 0; frame < 20; frame++)
        {
            next = done = 0;
            pool.Start(Share);
            Assert.True(pool.Busy);
            pool.Finish();
            Assert.False(pool.Busy);
            Assert.Equal(jobs, done);
        }
        Assert.True(byCaller < 20 * jobs, "the workers took none of the work");

        // Starting again before finishing is refused: the workers are still on the last work.
        pool.Start(() => { });
        Assert.Throws<InvalidOperationException>(() => pool.Start(() => { }));
        pool.Finish();

        using var entered = new ManualResetEventSlim();
        var failure = Assert.Throws<InvalidOperationException>(() =>
            pool.Run(() =>
            {
                if (Environment.CurrentManagedThreadId != caller)
                {
                    entered.Set();
                    throw new FormatException("worker");
                }
                // The caller's share lasts until a worker has taken part (a loaded machine may be slow to wake one).
                Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "no worker woke");
            }));
        Assert.IsType<FormatException>(failure.InnerException);
        int ran = 0;
        pool.Run(() => Interlocked.Increment(ref ran));
        Assert.InRange(ran, 1, 4);
    }
}
