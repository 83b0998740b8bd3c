using System.Diagnostics;
using System.Globalization;
using Stardrift.Cli;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Window;
using Stardrift.Engine.Core;
using Stardrift.Game.Content.Tracks;
using Stardrift.Game.Core;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// "stardrift window-bench [LEVEL...]": the built-in driver drives each level in the real window, as
/// fast as the machine draws, and the frame rate, frame-time percentiles and CPU per frame are printed.
/// Every frame advances the game by 1/60 s, so two builds measured this way draw the same frames.
/// </summary>
public static class WindowBenchCommand
{
    private const string Name = "stardrift window-bench";
    public const string Synopsis = "stardrift window-bench [--frames N] [--warmup N] [--quality 0-3] [--capped] [--screenshots DIR] [LEVEL...]";
    public const string Summary = "the built-in driver in the window on each level (default: all): fps, frame-time percentiles,\nCPU per frame";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var frames = 900;
        var warmup = 180;
        int? quality = null;
        string? shots = null;
        string? dataDir = null;
        var capped = false;
        var levels = new List<string>();
        var r = new CommandSyntax(Name, Synopsis, Summary);
        r.Option("--frames", "N", "frames measured per level (default 900)", v => frames = v.Int(min: 10))
            .Option("--warmup", "N", "frames driven before measuring (default 180)", v => warmup = v.Int(min: 0))
            .Option("--quality", "0-3", "the quality level, 0 (low) to 3 (ultra) (default: the boot's)", v =>
            {
                quality = v.Int(min: 0);
                if (quality > 3) throw v.Fail($"--quality is 0 (low) to 3 (ultra), not {quality}");
            })
            .Option("--screenshots", "DIR", "save each level's last measured frame here", v => shots = Path.GetFullPath(v.Text))
            .Option("--data-dir", "DIR", "the data folder (default: a fresh one, removed afterwards)", v => dataDir = v.Text)
            .Flag("--capped", "keep to 60 frames a second (default: as fast as the machine draws)", () => capped = true)
            .Arguments(arg =>
            {
                if (!LevelTable.IsLevel(arg))
                    throw r.Fail($"'{arg}' is not a level; the levels are {string.Join(", ", LevelTable.Names)}");
                if (!levels.Contains(arg)) levels.Add(arg);
            });
        if (!r.Parse(args))
        {
            stdout.Write(r.Help);
            return 0;
        }
        if (levels.Count == 0) levels.AddRange(LevelTable.Names);
        if (WindowHost.DisplayProblem() is not null)
            throw new CliError($"{Name}: there is no display (DISPLAY is not set); run it under a virtual screen:\n  {PlayCommand.XvfbAdvice.Replace("stardrift ...", "stardrift window-bench")}");
        if (shots is not null) DataFolder.EnsureWritableFolder(shots, "the screenshot folder", "choose another with --screenshots DIR");

        // A fresh data folder unless one is named: a first start, so the boot writes its defaults.
        var temp = dataDir is null ? Directory.CreateTempSubdirectory("stardrift-window-bench-").FullName : null;
        try
        {
            var dir = DataFolder.EnsureWritable(dataDir ?? temp);
            using var store = SqlitePreferenceStore.Open(dir);
            if (quality is { } q)
            {
                // The slider position the settings panel would store for that level, so the boot keeps it.
                store.SetFloat(PrefKeys.QualitySetting, q switch { 0 => 9f, 1 => 33f, 2 => 66f, _ => 91f });
                store.SetInt(PrefKeys.Quality, q);
            }
            var host = new GameHost(new GameHostOptions
            {
                Prefs = store,
                Storage = new DataFolderStorage(dir),
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                FirstScene = levels[0],
                Seed = 1,
            });
            using var service = ScoreServiceSetup.Start(dir, null, offline: true);
            service.Configure(host.Runtime.Services);
            new AutoPilot(host.Runtime, scene => LevelTable.IsLevel(scene.Name) ? Courses.Get(scene.Name) : null).Attach();

            var probe = new Probe(levels, frames, warmup, shots);
            var driver = new FrameDriver(host);
            host.Boot();
            var code = WindowHost.Run(host, driver, null, loop: new WindowLoopSettings
            {
                Uncapped = !capped,
                FixedFrameTime = FrameDriver.HeadlessFrameTime,
                Probe = probe,
            });
            if (code != 0) return code;
            if (!probe.Complete)
            {
                stderr.WriteLine($"{Name}: the window closed before every level was measured");
                return CliError.Failure;
            }
            probe.Print(stdout, capped, store.GetInt(PrefKeys.Quality, -1));
            return 0;
        }
        finally
        {
            if (temp is not null)
            {
                try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Loads the levels in turn and keeps the stamps of each level's measured frames.</summary>
    private sealed class Probe(List<string> levels, int frames, int warmup, string? shots) : IFrameProbe
    {
        private const int ColdFrames = 60;
        private readonly List<LevelResult> results = [];
        private readonly Process process = Process.GetCurrentProcess();
        private int index;
        private Scene? scene;
        private int seen;
        private long previous;
        private TimeSpan cpuAtStart;
        private LevelResult? current;
        private LevelResult? finished;
        private double? firstFrameMs;
        private double coldWorkMs;

        public bool Complete => results.Count == levels.Count;

        // The picture is taken on one more frame after the measured ones: saving a PNG takes long.
        public string? ScreenshotPath(Runtime runtime) =>
            shots is not null && finished is not null && IsMeasured(runtime.ActiveScene)
                ? Path.Combine(shots, levels[index] + ".png")
                : null;

        public void FrameDone(Runtime runtime, in FrameStamps s)
        {
            // Launch to the first presented frame, whatever it shows.
            firstFrameMs ??= (DateTime.Now - process.StartTime).TotalMilliseconds;
            var active = runtime.ActiveScene;
            if (finished is not null)
            {
                // The extra frame after a level's measured ones: on to the next level.
                results.Add(finished);
                finished = null;
                index++;
                if (index < levels.Count) runtime.Scenes.LoadSceneAsync(levels[index]);
                else runtime.Quit();
                previous = s.Presented;
                return;
            }
            if (index >= levels.Count || !IsMeasured(active))
            {
                previous = s.Presented;
                return;
            }
            if (!ReferenceEquals(active, scene))
            {
                scene = active;
                seen = 0;
            }
            seen++;
            if (index == 0 && seen <= ColdFrames) coldWorkMs += Ms(s.UiDrawn - s.Start);
            if (seen == warmup + 1)
            {
                process.Refresh();
                cpuAtStart = process.TotalProcessorTime;
                current = new LevelResult(levels[index], frames);
            }
            else if (current is not null)
            {
                current.Add(s, Ms(s.Presented - previous));
            }
            previous = s.Presented;
            if (current is not null && current.Count == frames)
            {
                process.Refresh();
                current.CpuMs = (process.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
                finished = current;
                current = null;
            }
        }

        private bool IsMeasured(Scene? active) => active is not null && index < levels.Count && active.Name == levels[index];

        public void Print(TextWriter o, bool capped, int quality)
        {
            var inv = CultureInfo.InvariantCulture;
            o.WriteLine($"Window benchmark: {WindowHost.Width}x{WindowHost.Height}, quality {quality}, {(capped ? "capped at 60" : "uncapped")}, " +
                        $"{frames} frames per level after {warmup} warm-up frames, 1/60 s of game time a frame");
            o.WriteLine(string.Format(inv, "{0,-8} {1,-7} {2,7} {3,7} {4,7} {5,7} {6,7} {7,10} {8,7} {9,7} {10,7} {11,7}",
                "level", "world", "fps", "p50 ms", "p95 ms", "p99 ms", "max ms", "cpu ms/fr", "step", "world", "hud", "swap"));
            foreach (var l in results)
            {
                var world = LevelTable.Worlds.FirstOrDefault(w => w.Levels.Contains(l.Level)).World ?? "";
                o.WriteLine(string.Format(inv, "{0,-8} {1,-7} {2,7:0.0} {3,7:0.00} {4,7:0.00} {5,7:0.00} {6,7:0.00} {7,10:0.0} {8,7:0.00} {9,7:0.00} {10,7:0.00} {11,7:0.00}",
                    l.Level, world, l.Fps, l.Percentile(0.50), l.Percentile(0.95), l.Percentile(0.99), l.Percentile(1.0),
                    l.CpuMs / l.Count, l.StepMs / l.Count, l.WorldMs / l.Count, l.HudMs / l.Count, l.SwapMs / l.Count));
            }
            if (results.Count > 0)
            {
                var first = results[0];
                var warm = (first.StepMs + first.WorldMs + first.HudMs) / first.Count;
                var cold = Math.Min(ColdFrames, warmup + frames);
                o.WriteLine(string.Format(inv, "start: launch to first frame {0:0} ms; first {1} frames of {2}: {3:0.00} ms of game-thread work a frame (warm {4:0.00} ms)",
                    firstFrameMs ?? 0, cold, first.Level, coldWorkMs / cold, warm));
            }
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        private sealed class LevelResult(string level, int capacity)
        {
            private readonly List<double> frameMs = new(capacity);

            public string Level { get; } = level;
            public int Count => frameMs.Count;
            public double StepMs, WorldMs, HudMs, SwapMs, CpuMs;
            public double Fps => Count * 1000.0 / frameMs.Sum();

            public void Add(in FrameStamps s, double intervalMs)
            {
                frameMs.Add(intervalMs);
                StepMs += Ms(s.Stepped - s.Start);
                WorldMs += Ms(s.WorldDrawn - s.Stepped);
                HudMs += Ms(s.UiDrawn - s.WorldDrawn);
                SwapMs += Ms(s.Presented - s.UiDrawn);
            }

            public double Percentile(double p)
            {
                var sorted = frameMs.Order().ToList();
                return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
            }
        }
    }
}
