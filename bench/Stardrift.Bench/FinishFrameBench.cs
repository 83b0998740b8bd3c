/*
 * Times each frame of a full run on two levels, one fresh game host and temporary folder per
 * level, and reports the finishing frame apart from the others. Level steps the host until its
 * statistics say the run is finished, then sets a goal on that frame's time. A run that never
 * finishes throws, which ends the benchmark.
 */
using System.Diagnostics;
using Stardrift.Desktop.Persistence;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Bench;

/// <summary>
/// The built-in driver runs a level to the finish with a real data folder (the ghost is saved to
/// disk): the game-thread time of the frame that crosses the line, and the longest frame after warm-up.
/// </summary>
public sealed class FinishFrameBench : IBench
{
    public string Name => "FinishFrame";

    public void Run(BenchReport report)
    {
        foreach (var level in new[] { "Grass", "Lava2" }) Level(report, level);
    }

    private static void Level(BenchReport report, string level)
    {
        var dir = Directory.CreateTempSubdirectory("stardrift-finish-").FullName;
        try
        {
            var host = new GameHost(new GameHostOptions
            {
                Prefs = new InMemoryPreferenceStore(),
                Storage = new DataFolderStorage(dir),
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                Seed = 1,
            });
            new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null).Attach();
            host.Runtime.Scenes.LoadSceneNow(level);
            // Negative means not finished yet; a measured time cannot be below zero, so the loop
            // can test it.
            var finish = -1.0;
            var longest = 0.0;
            // Gives up after 18,000 frames, five minutes of game time.
            for (var frame = 0; frame < 60 * 60 * 5 && finish < 0; frame++)
            {
                var sw = Stopwatch.StartNew();
                host.Frame(1f / 60f);
                var ms = sw.Elapsed.TotalMilliseconds;
                // The finishing frame is kept out of the longest, as are the first 601 frames.
                if (host.Stats.Finished) finish = ms;
                else if (frame > 600) longest = Math.Max(longest, ms);
            }
            if (finish < 0) throw new InvalidOperationException($"{level}: the built-in driver did not finish");
            report.Figure($"{level}: run time", host.Stats.RunTime, "s");
            report.Figure($"{level}: longest frame before the finish (after 10 s)", longest, "ms");
            report.Goal($"{level}: the frame that crosses the finish", finish, "ms", atMost: 20);
        }
        finally
        {
            // A folder that cannot be removed must not hide the result or an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
