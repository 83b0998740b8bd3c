using System.Diagnostics;
using System.Globalization;
using Stardrift.Cli;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Window;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Home.World;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Preferences;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// "stardrift window-bench [--json FILE] [SCENE...]": in the real window, as fast as the machine draws,
/// first an empty frame (clear and swap: the window's ceiling), then each scene (the home world, the
/// garage, levels) with the built-in driver at the wheel, then the change sequence garage, home, a
/// level to its finish, home, garage with the worst frame of each change and of the finish.
/// Every frame advances the game by 1/60 s, so two builds measured this way draw the same frames.
/// </summary>
public static class WindowBenchCommand
{
    private const string Name = "stardrift window-bench";
    public const string Synopsis = "stardrift window-bench [--json FILE] [--frames N] [--warmup N] [--quality 0-3] [--capped] [--no-changes] [--redraw-still] [--redraw-interface] [--screenshots DIR] [SCENE...]";
    public const string Summary = "in the window: an empty frame, then each scene (Home, Garage, levels; default: all) driven by the\nbuilt-in driver (fps, frame-time percentiles, CPU per frame), then the changes garage, home, a\nlevel to its finish, home, garage with the worst frame of each and of the finish";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var frames = 900;
        var warmup = 180;
        int? quality = null;
        string? shots = null;
        string? dataDir = null;
        string? json = null;
        var capped = false;
        var changes = true;
        var redrawStill = false;
        var redrawInterface = false;
        var scenes = new List<string>();
        var r = new CommandSyntax(Name, Synopsis, Summary);
        r.Option("--frames", "N", "frames measured per scene (default 900)", v => frames = v.Int(min: 10))
            .Option("--warmup", "N", "frames driven before measuring (default 180)", v => warmup = v.Int(min: 0))
            .Option("--quality", "0-3", "the quality level, 0 (low) to 3 (ultra) (default: the boot's)", v =>
            {
                quality = v.Int(min: 0);
                if (quality > 3) throw v.Fail($"--quality is 0 (low) to 3 (ultra), not {quality}");
            })
            .Option("--screenshots", "DIR", "save each scene's last measured frame here", v => shots = Path.GetFullPath(v.Text))
            .Option("--data-dir", "DIR", "the data folder (default: a fresh one, removed afterwards)", v => dataDir = v.Text)
            .Option("--json", "FILE", "also write the figures as JSON", v => json = Path.GetFullPath(v.Text))
            .Flag("--capped", "keep to 60 frames a second (default: as fast as the machine draws)", () => capped = true)
            .Flag("--no-changes", "leave out the change sequence (garage, home, a level to its finish, home, garage)", () => changes = false)
            .Flag("--redraw-still", "draw the still geometry every frame, also while the view rests (as a moving camera costs)", () => redrawStill = true)
            .Flag("--redraw-interface", "draw every piece of the interface afresh every frame, none kept from the frame before", () => redrawInterface = true)
            .Arguments(arg =>
            {
                if (!IsScene(arg))
                    throw r.Fail($"'{arg}' is not a scene; the scenes are {SceneNames.Home}, {SceneNames.Garage}, {string.Join(", ", LevelTable.Names)}");
                if (!scenes.Contains(arg)) scenes.Add(arg);
            });
        if (!r.Parse(args))
        {
            stdout.Write(r.Help);
            return 0;
        }
        if (scenes.Count == 0) scenes.AddRange([SceneNames.Home, SceneNames.Garage, .. LevelTable.Names]);
        if (WindowHost.DisplayProblem() is not null)
            throw new CliError($"{Name}: there is no display (DISPLAY is not set); run it under a virtual screen:\n  {PlayCommand.XvfbAdvice.Replace("stardrift ...", "stardrift window-bench")}");
        if (shots is not null) DataFolder.EnsureWritableFolder(shots, "the screenshot folder", "choose another with --screenshots DIR");
        if (json is not null) DataFolder.EnsureWritableFolder(Path.GetDirectoryName(json)!, "the JSON file's folder", "choose another with --json FILE");

        // A fresh data folder unless one is named: a first start, so the boot writes its defaults.
        var temp = dataDir is null ? Directory.CreateTempSubdirectory("stardrift-window-bench-").FullName : null;
        try
        {
            var dir = DataFolder.EnsureWritable(dataDir ?? temp);
            using var store = SqlitePreferenceStore.Open(dir);
            var host = new GameHost(new GameHostOptions
            {
                Prefs = store,
                Storage = new DataFolderStorage(dir),
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                FirstScene = scenes[0],
                Seed = 1,
            });
            var prefs = host.Preferences;
            if (quality is { } q)
            {
                // The slider position the settings panel would store for that level, so the boot keeps it.
                prefs.Settings.QualitySlider.Set(q switch { 0 => 9f, 1 => 33f, 2 => 66f, _ => 91f });
                prefs.Settings.Quality.Set(q);
            }
            // The home world's first-visit lines would cover what is measured there.
            prefs.Progress.HomeTutorialDone.Set(true);
            using var service = ScoreServiceSetup.Start(dir, null, offline: true);
            service.Configure(host.Runtime.Services);
            var roads = HomeRoads.Build();
            var pilot = new AutoPilot(host.Runtime, scene => LineOf(scene, roads));
            pilot.Attach();

            var probe = new Probe(host.Runtime, prefs.Handover, scenes, frames, warmup, shots, changes, pilot);
            probe.Attach();
            var driver = new FrameDriver(host);
            if (scenes[0] == SceneNames.Garage) prefs.Handover.LoadGarage.Set(1);
            host.Boot();
            var code = WindowHost.Run(host, driver, null, loop: new WindowLoopSettings
            {
                Uncapped = !capped,
                FixedFrameTime = FrameDriver.HeadlessFrameTime,
                Probe = probe,
                RedrawStill = redrawStill,
                RedrawInterface = redrawInterface,
            });
            if (code != 0) return code;
            if (probe.Problem is { } problem)
            {
                stderr.WriteLine($"{Name}: {problem}");
                return CliError.Failure;
            }
            if (!probe.Complete)
            {
                stderr.WriteLine($"{Name}: the window closed before everything was measured");
                return CliError.Failure;
            }
            var report = probe.Report(capped, prefs.Settings.Quality is { IsSet: true } stored ? stored.Value : -1);
            report.Print(stdout);
            if (json is not null)
            {
                AtomicFile.Write(json, System.Text.Encoding.UTF8.GetBytes(report.ToJson()));
                stdout.WriteLine($"JSON written: {json}");
            }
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

    private static bool IsScene(string name) => name is SceneNames.Home or SceneNames.Garage || LevelTable.IsLevel(name);

    /// <summary>A level's centre line; in the home world a long drive from where the car stands to the last level's platform.</summary>
    private static DriveLine? LineOf(Scene scene, HomeRoads roads)
    {
        if (LevelTable.IsLevel(scene.Name)) return new DriveLine(CourseLibrary.Get(scene.Name).CenterLine);
        if (scene.Name != SceneNames.Home || scene.FindWithTag(CarTemplate.PlayerTag) is not { } car) return null;
        return new DriveLine(roads.Route(car.Transform.Position, HomeLayout.PlatformOf(LevelTable.Names[^1])), StopAtEnd: true);
    }

    /// <summary>Walks the bench's stages frame by frame and keeps what each measures.</summary>
    private sealed class Probe(Runtime runtime, Handover handover, List<string> scenes, int frames, int warmup, string? shots, bool withChanges,
        AutoPilot scenePilot) : IFrameProbe
    {
        private const int EmptyWarmup = 60;
        private const int ColdFrames = 60;
        /// <summary>Frames after a change's new scene shows that still count to the change: first uploads, the merge of still geometry.</summary>
        private const int SettleFrames = 90;
        /// <summary>Frames after the finish that count to it: fireworks, the result card, the saved ghost taken up.</summary>
        private const int FinishFrames = 60;
        /// <summary>Game time the change sequence may take, in frames (ten minutes).</summary>
        private const int SequenceLimit = 36000;

        private readonly List<SceneResult> results = [];
        private readonly List<ChangeResult> changes = [];
        private readonly Process process = Process.GetCurrentProcess();
        private readonly List<double> emptyMs = [];
        private Stage stage = Stage.Empty;
        private int stageFrames;
        private int index;
        private Scene? scene;
        private int seen;
        private long previous;
        private TimeSpan cpuAtStart;
        private SceneResult? current;
        private SceneResult? finished;
        private double? firstFrameMs;
        private double coldWorkMs;
        private CampaignPilot? campaign;
        private ChangeResult? change;
        private int sinceArrival;
        private int homeArrivals;
        private Stardrift.Game.Run.LevelClock? clock;
        private FinishResult? finish;
        private int finishFrames;
        private bool tapped;
        private Scene? camerasScene;
        private Stardrift.Game.Home.LevelCamera? levelCamera;
        private readonly HiddenCost cost = new();
        private HiddenCost.Frame thisFrame;

        private enum Stage { Empty, Scenes, Sequence, Done }

        public bool Complete => stage == Stage.Done && results.Count == scenes.Count && (!withChanges || finish is not null);
        public string? Problem { get; private set; }

        public bool EmptyFrame(Runtime _) => stage == Stage.Empty;

        // The picture is taken on one more frame after the measured ones: saving a PNG takes long.
        public string? ScreenshotPath(Runtime r) =>
            shots is not null && finished is not null && stage == Stage.Scenes && IsMeasured(r.ActiveScene)
                ? Path.Combine(shots, scenes[index] + ".png")
                : null;

        public void FrameDone(Runtime r, in FrameStamps s)
        {
            firstFrameMs ??= (DateTime.Now - process.StartTime).TotalMilliseconds;
            thisFrame = cost.Next();
            var interval = Ms(s.Presented - previous);
            var first = previous == 0;
            previous = s.Presented;
            stageFrames++;
            switch (stage)
            {
                case Stage.Empty:
                    if (stageFrames > EmptyWarmup && !first) emptyMs.Add(interval);
                    if (emptyMs.Count >= frames) Next(Stage.Scenes);
                    break;
                case Stage.Scenes:
                    SceneFrame(r, s, interval);
                    break;
                case Stage.Sequence:
                    SequenceFrame(r, s, interval);
                    break;
            }
        }

        private void Next(Stage next)
        {
            stage = next;
            stageFrames = 0;
            if (next == Stage.Sequence)
            {
                if (!withChanges)
                {
                    Next(Stage.Done);
                    return;
                }
                scenePilot.Detach();
                // The sequence starts in the garage as entered from the home world: no title to tap through.
                handover.LoadGarage.Set(1);
                runtime.Scenes.LoadSceneAsync(SceneNames.Garage);
            }
            if (next == Stage.Done)
            {
                campaign?.Detach();
                runtime.Quit();
            }
        }

        private void SceneFrame(Runtime r, in FrameStamps s, double interval)
        {
            var active = r.ActiveScene;
            if (finished is not null)
            {
                // The extra frame after a scene's measured ones: on to the next scene.
                results.Add(finished);
                finished = null;
                index++;
                if (index < scenes.Count) Load(scenes[index]);
                else Next(Stage.Sequence);
                return;
            }
            if (!IsMeasured(active)) return;
            if (!ReferenceEquals(active, scene))
            {
                scene = active;
                seen = 0;
            }
            seen++;
            if (index == 0 && seen <= ColdFrames) coldWorkMs += Ms(s.UiDrawn - s.Start);
            // The scenes' rehearsal after boot takes processors from the drawing for a few seconds:
            // the first scene is measured once it is done, as every later one is.
            if (current is null && seen > warmup && r.Services.TryGet<SceneRehearsal>() is not { IsDone: false })
            {
                process.Refresh();
                cpuAtStart = process.TotalProcessorTime;
                current = new SceneResult(scenes[index], frames);
            }
            else if (current is not null)
            {
                current.Add(s, interval);
            }
            if (current is not null && current.Count == frames)
            {
                process.Refresh();
                current.CpuMs = (process.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
                finished = current;
                current = null;
            }
        }

        /// <summary>
        /// In the home world the car is measured as the player drives it: a fly-by is tapped away as a
        /// player would (in the physics step, as the built-in driver taps, so the window's mouse does not undo it).
        /// </summary>
        public void Attach()
        {
            runtime.BeforeFixedStep += EndFlyBy;
            runtime.AfterFrame += () =>
            {
                if (!tapped) return;
                tapped = false;
                runtime.Input.SetMouse(runtime.Input.MousePosition, false, false, false);
            };
        }

        private void EndFlyBy()
        {
            var active = runtime.ActiveScene;
            if (stage != Stage.Scenes || tapped || active is not { Name: SceneNames.Home, IsActivated: true }) return;
            if (!ReferenceEquals(active, camerasScene))
            {
                camerasScene = active;
                levelCamera = active.FindObjectOfType<Stardrift.Game.Home.LevelCamera>();
            }
            if (levelCamera is not { FlyingBy: true } camera || runtime.Time.Now < camera.AllowTouch + 0.5f) return;
            runtime.Input.SetMouse(new System.Numerics.Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f), true, false, false);
            tapped = true;
        }

        private void Load(string name)
        {
            if (name == SceneNames.Garage) handover.LoadGarage.Set(1);
            runtime.Scenes.LoadSceneAsync(name);
        }

        /// <summary>
        /// Garage, home, a level to its finish, home, garage: the built-in driver plays the game as a
        /// player would, and the last change is made here through the home world's loading screen.
        /// </summary>
        private void SequenceFrame(Runtime r, in FrameStamps s, double interval)
        {
            if (stageFrames > SequenceLimit)
            {
                Problem = $"the change sequence did not end within {SequenceLimit} frames (in {r.ActiveScene?.Name}, {changes.Count} changes done)";
                Next(Stage.Done);
                return;
            }
            var active = r.ActiveScene;
            if (stageFrames % 1200 == 0) Console.Error.WriteLine($"[bench] sequence frame {stageFrames}: {active?.Name}, {changes.Count} changes");
            if (active is null || !active.IsActivated) return;
            if (campaign is null)
            {
                // Wait for the garage the sequence starts from; from then on every change counts.
                if (active.Name != SceneNames.Garage || r.Scenes.PendingLoad is not null) return;
                campaign = new CampaignPilot(r);
                campaign.Attach();
                if (!ReferenceEquals(active, scene)) scene = active;
                return;
            }

            if (change is null && r.Scenes.PendingLoad is { } load)
            {
                change = new ChangeResult(active.Name, load.SceneName);
                changes.Add(change);
            }
            change?.Add(s, interval, thisFrame);

            if (!ReferenceEquals(active, scene))
            {
                scene = active;
                sinceArrival = 0;
                clock = active.FindObjectOfType<Stardrift.Game.Run.LevelClock>();
                if (active.Name == SceneNames.Home && ++homeArrivals == 2) campaign.Detach();
            }
            sinceArrival++;
            if (change is not null && active.Name == change.To && r.Scenes.PendingLoad is null && sinceArrival > SettleFrames)
            {
                change = null;
                if (active.Name == SceneNames.Garage && changes.Count >= 4)
                {
                    Next(Stage.Done);
                    return;
                }
            }

            if (clock is { IsFinished: true } && finish is null)
            {
                finish = new FinishResult(active.Name);
                finishFrames = 0;
            }
            if (finish is not null && finishFrames < FinishFrames && finish.Level == active.Name)
            {
                finish.Add(s, interval, thisFrame);
                finishFrames++;
            }

            // Back home after the level: the driver stands down, and the garage platform's way is taken.
            if (active.Name == SceneNames.Home && homeArrivals == 2 && change is null && sinceArrival == SettleFrames + 30
                && active.FindObjectOfType<LoadingScreen>() is { } loading)
            {
                handover.LoadGarage.Set(1);
                loading.LoadLevel(SceneNames.Garage);
            }
        }

        private bool IsMeasured(Scene? active) =>
            active is not null && active.IsActivated && index < scenes.Count && active.Name == scenes[index] && runtime.Scenes.PendingLoad is null;

        public BenchReport Report(bool capped, int quality) => new(capped, quality, frames, warmup,
            emptyMs.Count * 1000.0 / emptyMs.Sum(), results, changes, finish,
            results.Count > 0 ? FirstFrames(results[0]) : null);

        private string FirstFrames(SceneResult first)
        {
            var warm = (first.StepMs + first.WorldMs + first.HudMs) / first.Count;
            var cold = Math.Min(ColdFrames, warmup + frames);
            var rehearsal = runtime.Services.TryGet<SceneRehearsal>()?.Took is { } took
                ? string.Format(CultureInfo.InvariantCulture, "; the scenes' rehearsal took {0:0} ms", took.TotalMilliseconds)
                : "";
            return string.Format(CultureInfo.InvariantCulture,
                "start: launch to first frame {0:0} ms; first {1} frames of {2}: {3:0.00} ms of game-thread work a frame (warm {4:0.00} ms){5}",
                firstFrameMs ?? 0, cold, first.Name, coldWorkMs / cold, warm, rehearsal);
        }
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal sealed class SceneResult(string name, int capacity)
    {
        private readonly List<double> frameMs = new(capacity);

        public string Name { get; } = name;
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

    /// <summary>
    /// What a frame spent that its parts do not show: compiling code on the frame thread (a scene's
    /// first frames in a process) and the garbage collections it waited for.
    /// </summary>
    internal sealed class HiddenCost
    {
        private TimeSpan compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        private int collections = GC.CollectionCount(0);

        internal readonly record struct Frame(double CompilingMs, int Collections);

        /// <summary>Since the last call, on the calling (frame) thread.</summary>
        public Frame Next()
        {
            var nowCompiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var nowCollections = GC.CollectionCount(0);
            var frame = new Frame((nowCompiled - compiled).TotalMilliseconds, nowCollections - collections);
            compiled = nowCompiled;
            collections = nowCollections;
            return frame;
        }
    }

    /// <summary>The worst frame of a stretch, with where its time went.</summary>
    internal class WorstFrame
    {
        public double MaxFrameMs;
        public string Parts = "";
        /// <summary>What the frame thread spent compiling over the whole stretch, not only in its worst frame.</summary>
        public double CompilingMs;

        public void Add(in FrameStamps s, double intervalMs, HiddenCost.Frame hidden = default)
        {
            CompilingMs += hidden.CompilingMs;
            if (intervalMs <= MaxFrameMs) return;
            MaxFrameMs = intervalMs;
            Parts = string.Format(CultureInfo.InvariantCulture, "step {0:0.0}, world {1:0.0}, hud {2:0.0}, swap {3:0.0}; compiling {4:0.0}{5}",
                Ms(s.Stepped - s.Start), Ms(s.WorldDrawn - s.Stepped), Ms(s.UiDrawn - s.WorldDrawn), Ms(s.Presented - s.UiDrawn),
                hidden.CompilingMs, hidden.Collections > 0 ? $", {hidden.Collections} collections" : "");
        }
    }

    internal sealed class ChangeResult(string from, string to) : WorstFrame
    {
        public string From { get; } = from;
        public string To { get; } = to;
    }

    internal sealed class FinishResult(string level) : WorstFrame
    {
        public string Level { get; } = level;
    }
}
