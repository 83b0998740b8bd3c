namespace Stardrift.Game.Ghost;

/// <summary>
/// Work on the data folder's ghost files, off the frame thread: a disk that syncs a file takes far
/// longer than a frame. One worker thread runs the jobs in the order they were asked, and stays for
/// the next ones (starting a thread costs the frame that asks). While it has work it is a foreground
/// thread, so a game that quits right after a finish still completes its save; idle, it holds no exit
/// up, and after a long idle spell it ends (a new one starts with the next job).
/// </summary>
public sealed class GhostFileWork
{
    /// <summary>
    /// Game time from starting a job to taking its result up on the frame loop. Fixed, so the same
    /// run logs the same lines on the same frames however fast the disk; long enough that the frame
    /// loop only waits there on a disk that is very slow indeed.
    /// </summary>
    public const float ResultDelay = 0.5f;

    /// <summary>How long an idle worker waits for another job before it ends.</summary>
    private static readonly TimeSpan IdleLife = TimeSpan.FromMinutes(5);

    private readonly object gate = new();
    private readonly Queue<IJob> queue = new();
    private Thread? worker;
    private IJob? last;

    public Job<T> Start<T>(Func<T> work)
    {
        var job = new Job<T>(work);
        lock (gate)
        {
            queue.Enqueue(job);
            last = job;
            if (worker is null)
            {
                worker = new Thread(Work) { Name = "Ghost files" };
                worker.IsBackground = false;
                worker.Start();
            }
            else
            {
                worker.IsBackground = false;
                Monitor.Pulse(gate);
            }
        }
        return job;
    }

    /// <summary>Blocks until every job asked so far is done (a scene that closes, a recorder that must have the file).</summary>
    public void WaitForAll()
    {
        IJob? wait;
        lock (gate) wait = last;
        wait?.Wait();
    }

    private void Work()
    {
        while (true)
        {
            IJob job;
            lock (gate)
            {
                while (queue.Count == 0)
                {
                    Thread.CurrentThread.IsBackground = true;
                    if (!Monitor.Wait(gate, IdleLife) && queue.Count == 0)
                    {
                        worker = null;
                        return;
                    }
                }
                job = queue.Dequeue();
            }
            job.Run();
        }
    }

    private interface IJob
    {
        void Run();
        void Wait();
    }

    /// <summary>One job: its value, or the exception it ended with.</summary>
    public sealed class Job<T> : IJob
    {
        private readonly Func<T> work;
        private readonly ManualResetEventSlim done = new();
        private T? value;
        private Exception? failure;

        internal Job(Func<T> work) => this.work = work;

        void IJob.Run()
        {
            try
            {
                value = work();
            }
            catch (Exception e)
            {
                // Reported on the frame loop; a worker must never take the game down.
                failure = e;
            }
            done.Set();
        }

        void IJob.Wait() => done.Wait();

        public bool IsDone => done.IsSet;

        /// <summary>The value, waiting for the job if it still runs; null when it failed.</summary>
        public T? Value
        {
            get
            {
                done.Wait();
                return value;
            }
        }

        /// <summary>Why the job failed, waiting for it if it still runs; null when it did not.</summary>
        public Exception? Failure
        {
            get
            {
                done.Wait();
                return failure;
            }
        }
    }
}
