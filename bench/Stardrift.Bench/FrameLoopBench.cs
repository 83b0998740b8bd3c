using System.Diagnostics;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Bench;

/// <summary>Headless frames per second of the simulation with the "Grass" level loaded (both cars, HUD, course).</summary>
public sealed class FrameLoopBench : IBench
{
    public string Name => "FrameLoop";

    public void Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("stardrift-bench-").FullName;
        try
        {
            var host = new GameHost(new GameHostOptions { Prefs = new InMemoryPreferenceStore(), Storage = new InMemoryGameStorage(), Seed = 1 });
            var built = Stopwatch.StartNew();
            host.Runtime.Scenes.LoadSceneNow("Grass");
            report.Figure("Grass scene build", built.Elapsed.TotalMilliseconds, "ms");
            report.Figure("objects in the scene", host.Runtime.ActiveScene!.AllObjects.Count, "");
            report.Figure("components in the scene", host.Runtime.ActiveScene!.AllComponents.Count, "");
            for (var i = 0; i < 300; i++) host.Frame(1f / 60f);

            const int frames = 6000;
            var best = double.MaxValue;
            for (var run = 0; run < 3; run++)
            {
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++) host.Frame(1f / 60f);
                best = Math.Min(best, sw.Elapsed.TotalSeconds);
            }
            report.Goal("frames per second (Grass, headless, 1/60 s frames)", frames / best, "frames/s", atLeast: 2000);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
