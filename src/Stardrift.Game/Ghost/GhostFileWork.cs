namespace Stardrift.Game.Ghost;

/// <summary>
/// Work on the data folder's ghost files, off the frame thread: a disk that syncs a file takes far
/// longer than a frame. Each job runs on a thread of its own once the job asked before it is done, so
/// files are written and read in the order the game asked. The threads are foreground threads: a game
/// that quits right after a finish still completes its save.
/// </summary>
public sealed class GhostFileWork
{
    /// <summary>
    /// Game time from starting a job to taking its result up on the frame loop. Fixed, so the same
    /// run logs the same lines on the same frames however fast the disk; long enough that the frame
    /// loop only waits there on a disk that is very slow indeed.
    /// </summary>
    public const float ResultDelay = 0.5f;

    private Thread? last;

    public Job<T> Start<T>(Func<T> work)
    {
        var job = new Job<T>(work, last);
        last = job.Thread;
        return job;
    }

    /// <summary>Blocks until every job asked so far is done (a scene that closes, a recorder that must have the file).</summary>
    public void WaitForAll() => last?.Join();

    /// <summary>One job: its value, or the exception it ended with.</summary>
    public sealed class Job<T>
    {
        private T? value;
        private Exception? failure;

        internal Job(Func<T> work, Thread? after)
        {
            Thread = new Thread(() =>
            {
                after?.Join();
                try
                {
                    value = work();
                }
                catch (Exception e)
                {
                    // Reported on the frame loop; a worker must never take the game down.
                    failure = e;
                }
            })
            {
                IsBackground = false,
                Name = "Ghost files",
            };
            Thread.Start();
        }

        internal Thread Thread { get; }

        public bool IsDone => !Thread.IsAlive;

        /// <summary>The value, waiting for the job if it still runs; null when it failed.</summary>
        public T? Value
        {
            get
            {
                Thread.Join();
                return value;
            }
        }

        /// <summary>Why the job failed, waiting for it if it still runs; null when it did not.</summary>
        public Exception? Failure
        {
            get
            {
                Thread.Join();
                return failure;
            }
        }
    }
}
