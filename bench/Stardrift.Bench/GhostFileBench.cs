using System.Diagnostics;
using System.Formats.Nrbf;
using System.Numerics;
using Stardrift.Desktop.Persistence;
using Stardrift.Engine.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Ghost;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.GhostFormat;

namespace Stardrift.Bench;

/// <summary>
/// A 10,000-frame ghost (200 s of driving) through the writer and reader, beside the runtime's own
/// decoder; what recording a run allocates; and the finish frame, where the ghost is saved.
/// </summary>
public sealed class GhostFileBench : IBench
{
    private const int Frames = 10_000;

    public string Name => "GhostFile";

    public void Run(BenchReport report)
    {
        var frames = MakeRun(Frames);

        var sw = Stopwatch.StartNew();
        var bytes = GhostFile.ToBytes(frames);
        var firstWrite = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var back = GhostFile.Read(bytes);
        var firstRead = sw.Elapsed.TotalMilliseconds;
        if (back.Length != Frames) throw new InvalidOperationException("ghost did not read back");
        NrbfDecoder.Decode(new MemoryStream(bytes)); // the decoder must accept our stream, or the comparison means nothing

        GC.Collect();
        var write = BenchReport.Median(21, () => GhostFile.ToBytes(frames)).TotalMilliseconds;

        // Reader and decoder taken in turns, so a busy machine slows both alike; the ratio is the median of the rounds.
        var reads = new List<double>();
        var decodes = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < 25; round++)
        {
            GC.Collect();
            sw.Restart();
            GhostFile.Read(bytes);
            var r = sw.Elapsed.TotalMilliseconds;
            GC.Collect();
            sw.Restart();
            NrbfDecoder.Decode(new MemoryStream(bytes));
            var d = sw.Elapsed.TotalMilliseconds;
            reads.Add(r);
            decodes.Add(d);
            ratios.Add(d / r);
        }
        var read = MedianOf(reads);
        var decode = MedianOf(decodes);
        var ratio = MedianOf(ratios);

        var dir = Directory.CreateTempSubdirectory("ghostbench");
        double fileWrite, fileRead;
        try
        {
            var path = Path.Combine(dir.FullName, "Grass2-ghost");
            var storage = new DataFolderStorage(dir.FullName);
            fileWrite = BenchReport.Median(5, () => storage.Write("Grass2-ghost", GhostFile.ToBytes(frames))).TotalMilliseconds;
            fileRead = BenchReport.Median(5, () => GhostFile.Read(storage.Read("Grass2-ghost")!)).TotalMilliseconds;
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        report.Figure("ghost size", bytes.Length / 1024.0, "KiB");
        report.Figure("first write (cold)", firstWrite, "ms");
        report.Figure("first read (cold)", firstRead, "ms");
        report.Goal("write 10,000 frames", write, "ms", atMost: 50);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        GhostFile.ToBytes(frames);
        report.Figure("write: allocated per byte written", (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)bytes.Length, "B/B");
        report.Goal("read 10,000 frames", read, "ms", atMost: 50);
        report.Figure("NrbfDecoder.Decode of the same bytes", decode, "ms");
        report.Figure("NrbfDecoder.Decode time / our read time (median of paired rounds)", ratio, "x");
        report.Figure("write file (temp, flush to disk, move)", fileWrite, "ms");
        report.Figure("read file", fileRead, "ms");
        report.Figure("recording a run: allocated by the recorder per physics step", RecordingBytesPerStep(), "B");
        var (finishFrame, afterFinish) = FinishFrameMs();
        report.Figure("finish frame of Grass with disk storage and SQLite preferences (whole frame)", finishFrame, "ms");
        report.Figure("slowest of the 60 frames after it", afterFinish, "ms");
        var (slowFinish, slowAfter) = FinishFrameMs(syncMs: 50);
        report.Figure("the same on a disk that takes 50 ms to write a file: finish frame", slowFinish, "ms");
        report.Figure("the same: slowest of the 60 frames after it", slowAfter, "ms");
    }

    private static double MedianOf(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Wall time of the frame in which the built-in driver crosses the finish of Grass, with the
    /// desktop's own data folder and preference store (every write synced to disk): the finish saves
    /// the ghost. Also the slowest of the 60 frames after it (paced at 60 a second), when the save's outcome is taken up.
    /// </summary>
    internal static (double Finish, double After) FinishFrameMs(int syncMs = 0)
    {
        var dir = Directory.CreateTempSubdirectory("stardrift-finish-").FullName;
        try
        {
            using var prefs = SqlitePreferenceStore.Open(dir);
            var host = new GameHost(new GameHostOptions
            {
                Prefs = prefs,
                Storage = new SlowDisk(new DataFolderStorage(dir), syncMs),
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                FirstScene = "Grass",
                Seed = 1,
            });
            var course = CourseLibrary.Get("Grass");
            new AutoPilot(host.Runtime, s => s.Name == "Grass" ? course : null).Attach();
            host.Runtime.Scenes.LoadSceneNow("Grass");
            var finish = 0.0;
            var sw = new Stopwatch();
            for (var i = 0; i < 60 * 150 && !host.Stats.Finished; i++)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                finish = sw.Elapsed.TotalMilliseconds;
            }
            if (!host.Stats.Finished) throw new InvalidOperationException("the driver did not finish");
            // Paced like the window's frames, so the file work has the real time it has there.
            var after = 0.0;
            var pace = Stopwatch.StartNew();
            for (var i = 0; i < 60; i++)
            {
                var due = (i + 1) * 1000.0 / 60.0;
                if (pace.Elapsed.TotalMilliseconds < due) Thread.Sleep(TimeSpan.FromMilliseconds(due - pace.Elapsed.TotalMilliseconds));
                sw.Restart();
                host.Frame(1f / 60f);
                after = Math.Max(after, sw.Elapsed.TotalMilliseconds);
            }
            return (finish, after);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Bytes the recorder allocates per physics step of the built-in driver's run on Grass (one step
    /// a frame): what the whole game allocates with it, less what it allocates with the recorder off.
    /// </summary>
    internal static double RecordingBytesPerStep() => GameBytesPerStep(recording: true) - GameBytesPerStep(recording: false);

    private static double GameBytesPerStep(bool recording)
    {
        var host = new GameHost(new GameHostOptions
        {
            Prefs = new InMemoryPreferenceStore(),
            Storage = new InMemoryGameStorage(),
            Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
            FirstScene = "Grass",
            Seed = 1,
        });
        var course = CourseLibrary.Get("Grass");
        new AutoPilot(host.Runtime, s => s.Name == "Grass" ? course : null).Attach();
        host.Runtime.Scenes.LoadSceneNow("Grass");
        // Past the demonstration and the take-over, well into the run.
        for (var i = 0; i < 600; i++) host.Frame(GameTime.FixedStep);
        host.Runtime.ActiveScene!.FindObjectOfType<GhostRecorder>()!.Enabled = recording;
        const int steps = 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var firstStep = host.Runtime.Time.FixedStepCount;
        for (var i = 0; i < steps; i++) host.Frame(GameTime.FixedStep);
        if (host.Stats.Finished) throw new InvalidOperationException("the run finished inside the measurement");
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(host.Runtime.Time.FixedStepCount - firstStep);
    }

    internal static GhostFrame[] MakeRun(int count)
    {
        var rng = new Random(42);
        var list = new GhostFrame[count];
        var t = 1000f;
        for (var i = 0; i < count; i++)
        {
            t += 20f;
            var a = i * 0.01f;
            list[i] = new GhostFrame
            {
                TimeMs = t,
                Position = new Vector3(MathF.Cos(a) * 300f, 0.5f + (float)rng.NextDouble() * 0.1f, MathF.Sin(a) * 300f),
                Rotation = new Quaternion(0f, MathF.Sin(a / 2), 0f, MathF.Cos(a / 2)),
                EngineRpm = 2000f + (float)rng.NextDouble() * 4000f,
                FrontLeftWheel = new Quaternion(MathF.Sin(a * 40), 0f, 0f, MathF.Cos(a * 40)),
                BackRightWheel = new Quaternion(MathF.Sin(a * 41), 0f, 0f, MathF.Cos(a * 41)),
            };
        }
        return list;
    }

    /// <summary>A data folder on a slow disk (a busy card or a network share): every write takes a while longer.</summary>
    private sealed class SlowDisk(IGameStorage inner, int writeMs) : IGameStorage
    {
        public bool Exists(string name) => inner.Exists(name);
        public byte[]? Read(string name) => inner.Read(name);
        public bool Delete(string name) => inner.Delete(name);

        public void Write(string name, ReadOnlySpan<byte> bytes)
        {
            if (writeMs > 0) Thread.Sleep(writeMs);
            inner.Write(name, bytes);
        }
    }
}
