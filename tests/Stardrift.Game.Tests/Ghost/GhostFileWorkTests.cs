using Stardrift.Game.Ghost;

namespace Stardrift.Game.Tests.Ghost;

/// <summary>The ghost files' worker: the jobs in the order asked, off the frame thread, on one thread that stays.</summary>
public sealed class GhostFileWorkTests
{
    [Fact]
    public void Jobs_run_in_order_on_one_worker_and_a_failure_stops_none_after_it()
    {
        var work = new GhostFileWork();
        var order = new List<int>();
        var threads = new HashSet<int>();
        var gate = new ManualResetEventSlim();
        var jobs = new List<GhostFileWork.Job<int>>();
        for (var i = 0; i < 6; i++)
        {
            var n = i;
            jobs.Add(work.Start(() =>
            {
                // The first job holds the worker until everything is queued: the rest wait their turn.
                if (n == 0) gate.Wait();
                lock (order)
                {
                    order.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                }
                return n == 2 ? throw new IOException("disk gone") : n * 10;
            }));
        }
        Assert.False(jobs[^1].IsDone);
        gate.Set();
        work.WaitForAll();

        Assert.Equal([0, 1, 2, 3, 4, 5], order);
        Assert.Single(threads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.All(jobs, j => Assert.True(j.IsDone));
        Assert.Equal("disk gone", jobs[2].Failure?.Message);
        Assert.Equal(0, jobs[2].Value);
        Assert.Equal(50, jobs[5].Value);
        Assert.Null(jobs[5].Failure);

        // A job asked later goes to the same worker.
        var later = work.Start(() => Environment.CurrentManagedThreadId);
        Assert.Equal(threads.Single(), later.Value);
    }
}
