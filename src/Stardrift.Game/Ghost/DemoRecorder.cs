using System.Diagnostics;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Ghost;

/// <summary>One recorded demonstration: the built-in driver's run of a level as a ghost file.</summary>
public sealed record DemoRun(string Level, float RunTime, int Stars, int Frames, byte[] Ghost, IReadOnlyList<string> Knocks, int Restarts, TimeSpan Took)
{
    /// <summary>A demonstration worth shipping: one attempt from the start line, nothing hit.</summary>
    public bool Clean => Knocks.Count == 0 && Restarts == 0;

    public string Summary =>
        $"{Level}: {RunTime:0.00} s, {Stars} stars, {Frames} frames, {Ghost.Length / 1024} KB, took {Took.TotalSeconds:0.0} s" +
        (Restarts > 0 ? $"; restarted {Restarts} times" : "") +
        (Knocks.Count > 0 ? "; hit " + string.Join(", ", Knocks) : "");
}

public sealed class DemoRecordingException(string message) : Exception(message);

/// <summary>What a batch of recordings did: the runs, and the levels that could not be recorded or were not clean.</summary>
public sealed record DemoBatch(IReadOnlyList<DemoRun> Runs, IReadOnlyList<string> Failures)
{
    public bool AllWritten => Failures.Count == 0;
}

/// <summary>
/// Records the demonstration runs the levels play before the take-over: a headless game per level,
/// the built-in driver at the wheel, and the personal-best ghost the level writes at the finish.
/// </summary>
public sealed class DemoRecorder
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Seed of the recording games: the same seed gives the same demonstration.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Car the driver drives; none set drives the new player's car with its catalogue stats.</summary>
    public int? PlayerCar { get; init; }
    /// <summary>Game time after which a run that has not finished counts as failed.</summary>
    public float MaxGameSeconds { get; init; } = 240f;

    public static string FileName(string level) => level + "Demo.ghost";

    /// <summary>
    /// Records the levels in turn and hands each clean run to <paramref name="keep"/> (which stores it
    /// and says where). A level that fails or whose run is not clean keeps its old demonstration; the
    /// others are still recorded.
    /// </summary>
    public DemoBatch RecordAll(IEnumerable<string> levels, Func<DemoRun, string> keep, Action<string>? progress = null)
    {
        var runs = new List<DemoRun>();
        var failures = new List<string>();
        foreach (var level in levels)
        {
            progress?.Invoke($"Recording {level} ...");
            DemoRun run;
            try
            {
                run = Record(level);
            }
            catch (DemoRecordingException e)
            {
                failures.Add(e.Message);
                progress?.Invoke($"{e.Message}; kept the old demonstration");
                continue;
            }
            runs.Add(run);
            if (run.Clean)
            {
                var where = keep(run);
                progress?.Invoke($"{run.Summary}; wrote {where}");
            }
            else
            {
                failures.Add($"{level}: not clean");
                progress?.Invoke($"{run.Summary}; not clean, kept the old demonstration");
            }
        }
        return new DemoBatch(runs, failures);
    }

    /// <summary>One headless run of <paramref name="level"/> from the demonstration to the finish.</summary>
    public DemoRun Record(string level)
    {
        if (!LevelTable.IsLevel(level))
            throw new ArgumentException($"'{level}' is not a level; the levels are {string.Join(", ", LevelTable.Names)}", nameof(level));
        var clock = Stopwatch.StartNew();
        var storage = new InMemoryGameStorage();
        var prefs = new InMemoryPreferenceStore();
        if (PlayerCar is { } car) new Preferences.Progress(prefs).PlayerCar.Set(car);
        var host = new GameHost(new GameHostOptions
        {
            Prefs = prefs,
            Storage = storage,
            Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
            FirstScene = level,
            Seed = Seed,
            Clock = new FixedClock(),
        });
        var course = CourseLibrary.Get(level);
        var pilot = new AutoPilot(host.Runtime, s => s.Name == level ? course : null);
        pilot.Attach();
        host.Runtime.Scenes.LoadSceneNow(level);
        host.Frame(FrameTime);
        var scene = host.Runtime.ActiveScene ?? throw new DemoRecordingException($"{level}: the level scene did not load");
        var ghost = scene.FindObjectOfType<GhostRecorder>() ?? throw new DemoRecordingException($"{level}: the level has no ghost recorder");
        var records = scene.FindObjectOfType<RecordExchange>() ?? throw new DemoRecordingException($"{level}: the level has no record exchange");
        var player = scene.FindWithTag(CarTemplate.PlayerTag) ?? throw new DemoRecordingException($"{level}: the level has no player car");
        var knocks = player.AddComponent<KnockLog>();

        var frames = 0;
        var maxFrames = (int)(MaxGameSeconds / FrameTime);
        while (!host.Stats.Finished)
        {
            if (++frames > maxFrames)
                throw new DemoRecordingException($"{level}: the built-in driver did not finish within {MaxGameSeconds:0} s of game time");
            host.Frame(FrameTime);
        }
        // A recording begins at the take-over and at every reset: more than one is a restarted run.
        var recordings = ghost.Recordings;
        pilot.Detach();
        // The finish saved the run on a worker thread; the file is there once that is done.
        records.Files.WaitForAll();

        var bytes = storage.Read(level + "-ghost") ?? throw new DemoRecordingException($"{level}: the finish wrote no ghost file");
        var saved = GhostFile.Read(bytes);
        if (saved.Length != ghost.Frames.Count || saved.Length == 0)
            throw new DemoRecordingException($"{level}: the ghost file holds {saved.Length} frames, the run recorded {ghost.Frames.Count}");
        var first = saved[0].Position;
        if (Vector2.Distance(new(first.X, first.Z), new(course.StartPosition.X, course.StartPosition.Z)) > 1.5f)
            throw new DemoRecordingException($"{level}: the run starts at {first}, not on the start line {course.StartPosition}");

        return new DemoRun(level, host.Stats.RunTime, host.Stats.Stars, saved.Length, bytes, [.. knocks.Hits], Math.Max(0, recordings - 1), clock.Elapsed);
    }

    /// <summary>The recording games never look at the real date.</summary>
    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }

    /// <summary>Names what the car hits other than what it drives on.</summary>
    private sealed class KnockLog : Component
    {
        public List<string> Hits { get; } = [];

        protected override void OnCollisionEnter(Collision c)
        {
            var name = c.GameObject.Name;
            if (name.StartsWith("Surface_", StringComparison.Ordinal) || name is "Ground" or "ParkingPad") return;
            Hits.Add($"{name} at {Time.Now:0.0} s");
        }
    }
}
