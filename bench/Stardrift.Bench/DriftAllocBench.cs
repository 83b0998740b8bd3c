using System.Diagnostics;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Bench;

/// <summary>
/// A car sliding in circles for minutes: four wheels laying skid marks every physics step, the drift
/// score growing, banking and hiding its pop-up in a steady cycle. Counts the bytes the skid marks and
/// the drift score allocate per physics step once the cycle repeats.
/// </summary>
public sealed class DriftAllocBench : IBench
{
    private const int WarmUpCycles = 3;
    private const int MeasuredCycles = 40;

    public string Name => "DriftAlloc";

    public void Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("driftbench");
        try
        {
            var host = new GameHost(new GameHostOptions
            {
                Prefs = new InMemoryPreferenceStore(),
                DataDir = dir.FullName,
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                FirstScene = "DriftBench",
                Seed = 1,
            });
            host.Runtime.Quality.Level = 3;
            host.Runtime.Scenes.Register("DriftBench", Build);
            host.Runtime.Scenes.LoadSceneNow("DriftBench");
            var slide = host.Runtime.ActiveScene!.FindObjectOfType<CircleSlide>()!;
            var marks = host.Runtime.ActiveScene.FindObjectOfType<Skidmarks>()!;

            for (var i = 0; i < WarmUpCycles * CircleSlide.CycleSteps; i++) host.Frame(GameTime.FixedStep);
            slide.ResetCounters();
            var meshVersion = marks.marksMesh!.Version;

            var frames = MeasuredCycles * CircleSlide.CycleSteps;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) host.Frame(GameTime.FixedStep);
            var elapsed = sw.Elapsed.TotalMilliseconds;

            report.Figure("physics steps measured", frames, "steps");
            report.Figure("skid marks added", slide.MarksAdded, "marks");
            report.Figure("mesh uploads", marks.marksMesh.Version - meshVersion, "uploads");
            report.Figure("drift banked", slide.Banks, "times");
            report.Figure("frame time (whole engine frame)", elapsed * 1000.0 / frames, "us/step");
            report.Goal("allocated by skid marks and drift score while sliding", (double)slide.SlideBytes / slide.SlideSteps, "B/step", atMost: 0);
            report.Goal("allocated while the slide weakens, except banking", (double)(slide.AllBytes - slide.SlideBytes - slide.BankBytes) / (frames - slide.SlideSteps - slide.Banks), "B/step", atMost: 0);
            // A bank shows a new total: one short text per finished drift, never per step.
            report.Figure("allocated per bank (the new total's text)", slide.Banks == 0 ? 0 : (double)slide.BankBytes / slide.Banks, "B");
            report.Figure("average over whole cycles", (double)slide.AllBytes / frames, "B/step");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void Build(Scene scene)
    {
        var player = scene.CreateObject("Car");
        player.Tag = CarTemplate.PlayerTag;
        var dust = player.AddChild("Dust");
        dust.AddChild("Particle_RL").AddComponent<ParticleSystem>();
        dust.AddChild("Particle_RR").AddComponent<ParticleSystem>();
        scene.CreateObject("Demo").Tag = CarTemplate.DemoTag;
        var hud = scene.CreateCanvas("Hud");
        var wallet = scene.CreateObject("AdLevel").AddComponent<MoneyController>();
        var drift = DriftInstaller.AddDriftScore(scene, hud);
        drift.moneyController = wallet;
        var marks = DriftInstaller.AddSkidmarks(scene, drift);
        scene.CreateObject("Slide").AddComponent<CircleSlide>(s => s.marks = marks);
    }

    /// <summary>
    /// Drives the marks as four wheel detectors would, one point per wheel per step, round a 9-unit circle
    /// at 20 units/s: 5 s of hard slide, 1 s of a weak one that banks, 0.5 s barely sliding that hides
    /// the pop-up. The speedo's band is written as it would be.
    /// </summary>
    private sealed class CircleSlide : Component
    {
        public const int CycleSteps = 325;
        private const float Radius = 9f;
        private const float Speed = 20f;
        private static readonly Vector3[] WheelOffsets = [new(-0.75f, 0f, 1.25f), new(0.75f, 0f, 1.25f), new(-0.75f, 0f, -1.25f), new(0.75f, 0f, -1.25f)];

        public Skidmarks? marks;
        private readonly int[] last = [-1, -1, -1, -1];
        private int step;
        private DriftScoreManager? drift;

        public long SlideBytes { get; private set; }
        public long SlideSteps { get; private set; }
        public long AllBytes { get; private set; }
        public long BankBytes { get; private set; }
        public int MarksAdded { get; private set; }
        public int Banks { get; private set; }

        public void ResetCounters() => (SlideBytes, SlideSteps, AllBytes, BankBytes, MarksAdded, Banks) = (0, 0, 0, 0, 0, 0);

        protected override void Start() => drift = Scene.FindObjectOfType<DriftScoreManager>();

        protected override void LateUpdate()
        {
            var phase = step % CycleSteps;
            var intensity = phase < 250 ? 0.85f : phase < 300 ? 0.3f : 0.08f;
            var angle = step * Speed * GameTime.FixedStep / Radius;
            var heading = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
            var across = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var centre = across * Radius;
            var totalBefore = drift!.totalDrift;

            var before = GC.GetAllocatedBytesForCurrentThread();
            marks!.carsSpeed = 60f;
            for (var w = 0; w < 4; w++)
            {
                var o = WheelOffsets[w];
                var point = centre + across * o.X + heading * o.Z;
                var index = marks.AddSkidMark(point, Vector3.UnitY, intensity, last[w]);
                if (index != last[w]) MarksAdded++;
                last[w] = index;
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            AllBytes += bytes;
            if (phase < 250)
            {
                SlideBytes += bytes;
                SlideSteps++;
            }
            if (drift.totalDrift != totalBefore)
            {
                Banks++;
                BankBytes += bytes;
            }
            step++;
        }
    }
}
