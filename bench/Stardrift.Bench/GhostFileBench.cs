using System.Diagnostics;
using System.Formats.Nrbf;
using System.Numerics;
using Stardrift.GhostFormat;

namespace Stardrift.Bench;

/// <summary>A 10,000-frame ghost (200 s of driving) through the writer and reader, beside the runtime's own decoder.</summary>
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
            var storage = new Stardrift.Desktop.Persistence.DataFolderStorage(dir.FullName);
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
    }

    private static double MedianOf(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Bytes the recorder allocates per physics step of the built-in driver's run on Grass (one step
    /// a frame): what the whole game allocates with it, less what it allocates with the recorder off.
    /// </summary>
    internal static double RecordingBytesPerStep() => GameBytesPerStep(recording: true) - GameBytesPerStep(recording: false);

    private static double GameBytesPerStep(bool recording)
    {
        var host = new Stardrift.Game.Shell.GameHost(new Stardrift.Game.Shell.GameHostOptions
        {
            Prefs = new Stardrift.Game.Platform.InMemoryPreferenceStore(),
            Storage = new Stardrift.Game.Platform.InMemoryGameStorage(),
            Network = new Stardrift.Game.Platform.FixedNetworkStatus(Stardrift.Game.Platform.NetworkReachability.NotReachable),
            FirstScene = "Grass",
            Seed = 1,
        });
        var course = Stardrift.Game.Content.Tracks.Courses.Get("Grass");
        new Stardrift.Game.Driver.AutoPilot(host.Runtime, s => s.Name == "Grass" ? course : null).Attach();
        host.Runtime.Scenes.LoadSceneNow("Grass");
        // Past the demonstration and the take-over, well into the run.
        for (var i = 0; i < 600; i++) host.Frame(Stardrift.Engine.Core.GameTime.FixedStep);
        host.Runtime.ActiveScene!.FindObjectOfType<Stardrift.Game.Ghost.GhostRecorder>()!.Enabled = recording;
        const int steps = 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var firstStep = host.Runtime.Time.FixedStepCount;
        for (var i = 0; i < steps; i++) host.Frame(Stardrift.Engine.Core.GameTime.FixedStep);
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
}
