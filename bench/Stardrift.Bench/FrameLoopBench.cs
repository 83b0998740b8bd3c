using System.Diagnostics;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Bench;

/// <summary>
/// Headless frames of whole levels (both cars, HUD, course) with the built-in driver at the wheel:
/// the warm frame, the bytes a frame allocates, and what the UI's pointer pass and the physics step
/// allocate on their own.
/// </summary>
public sealed class FrameLoopBench : IBench
{
    private static readonly string[] Levels = ["Grass", "Desert2", "Lava3", "Snow"];

    public string Name => "FrameLoop";

    public void Run(BenchReport report)
    {
        var host = new GameHost(new GameHostOptions { Prefs = new InMemoryPreferenceStore(), Storage = new InMemoryGameStorage(), Seed = 1 });
        var built = Stopwatch.StartNew();
        host.Runtime.Scenes.LoadSceneNow("Grass");
        report.Figure("Grass scene build", built.Elapsed.TotalMilliseconds, "ms");
        report.Figure("objects in the scene", host.Runtime.ActiveScene!.AllObjects.Count, "");
        report.Figure("components in the scene", host.Runtime.ActiveScene!.AllComponents.Count, "");
        Warm(host);

        const int frames = 6000;
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) host.Frame(1f / 60f);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        report.Goal("frames per second (Grass, headless, 1/60 s frames)", frames / best, "frames/s", atLeast: 2000);

        foreach (var level in Levels) Driven(report, level);
    }

    /// <summary>A level driven by the built-in driver: 20 s in, then 20 s measured (best of three rounds).</summary>
    private static void Driven(BenchReport report, string level)
    {
        var host = new GameHost(new GameHostOptions
        {
            Prefs = new InMemoryPreferenceStore(),
            Storage = new InMemoryGameStorage(),
            Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
            Seed = 1,
        });
        new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null).Attach();
        host.Runtime.Scenes.LoadSceneNow(level);
        Warm(host);

        const int frames = 400;
        var best = double.MaxValue;
        var bytes = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) host.Frame(1f / 60f);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        report.Figure($"{level} driven: warm frame", best * 1000.0 / frames, "us");
        report.Figure($"{level} driven: allocated per frame", (double)bytes / frames, "B");

        var runtime = host.Runtime;
        var scene = runtime.ActiveScene!;
        var pointer = Measure(() => runtime.Ui.HitTest(scene, runtime.Input.MousePosition));
        report.Figure($"{level} driven: UI hit test", pointer.Us, "us");
        report.Figure($"{level} driven: UI hit test allocates", pointer.Bytes, "B");
    }

    /// <summary>
    /// 1,800 frames with pauses: the runtime compiles hot methods again in the background a little
    /// after their first calls, and pauses let it finish, so a faster build is not measured less warm
    /// while both are measured at the same game frame.
    /// </summary>
    private static void Warm(GameHost host)
    {
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < 300; i++) host.Frame(1f / 60f);
            Thread.Sleep(200);
        }
    }

    private static (double Us, double Bytes) Measure(Action body)
    {
        const int n = 500;
        for (var i = 0; i < 50; i++) body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) body();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / n, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n);
    }
}
