/*
 * Measures heap allocation by skid marks and drift scoring in two headless game hosts, run one
 * after the other. The scripted scene has CircleSlide in place of a driven car: it feeds wheel
 * points to the skid marks itself and counts bytes around those calls alone. The donuts scene
 * drives a real car and brackets its work between two LateProbe components, so creation order in
 * that scene matters. Both load a scene, run warm-up frames, zero their counters, run the measured
 * frames and hold the result to a goal of zero bytes. The byte counter is per thread, so
 * allocations on other threads do not show.
 */
using System.Diagnostics;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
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
    /// <summary>
    /// Warm-up and measurement are both whole numbers of cycles, so each phase has its exact share
    /// of the measured steps: 40 cycles of 325 steps are 13,000 frames, of which 40 × 250 = 10,000
    /// are hard slide.
    /// </summary>
    private const int WarmUpCycles = 3;
    private const int MeasuredCycles = 40;

    public string Name => "DriftAlloc";

    public void Run(BenchReport report)
    {
        Scripted(report);
        Donuts(report);
    }

    /// <summary>A real car template (wheel colliders, detectors) spinning donuts on open ground at full lock and throttle.</summary>
    private static void Donuts(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("driftbench");
        try
        {
            var prefs = new InMemoryPreferenceStore();
            prefs.SetInt(PrefKeys.Speed, 300);
            prefs.SetInt(PrefKeys.Acceleration, 90);
            prefs.SetInt(PrefKeys.Handling, 30);
            var host = new GameHost(new GameHostOptions
            {
                Prefs = prefs,
                Storage = new InMemoryGameStorage(),
                Network = new FixedNetworkStatus(NetworkReachability.NotReachable),
                Seed = 1,
            });
            host.Runtime.Quality.Level = 3;
            host.Runtime.Scenes.Register("DonutBench", scene =>
            {
                scene.CreateObject("LateStart").AddComponent<LateProbe>();
                scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent<Stardrift.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(2000f, 1f, 2000f));
                var car = scene.Instantiate(CarTemplate.Name(1), Vector3.Zero, Quaternion.Identity);
                car.GetComponent<Stardrift.Game.Car.VehicleController>()!.Apply(new Stardrift.Game.Preferences.Progress(prefs).CarStats.Value);
                car.Tag = CarTemplate.PlayerTag;
                scene.CreateObject("Demo").Tag = CarTemplate.DemoTag;
                var hud = scene.CreateCanvas("Hud");
                var drift = DriftInstaller.AddDriftScore(scene, hud);
                drift.Wallet = scene.CreateObject("AdLevel").AddComponent<Wallet>();
                DriftInstaller.AddSkidmarks(scene, drift);
                scene.CreateObject("SpeedBand").AddComponent<SpeedBand>();
                scene.CreateObject("LateEnd").AddComponent<LateProbe>(p => p.end = true);
            });
            host.Runtime.Scenes.LoadSceneNow("DonutBench");
            var scene = host.Runtime.ActiveScene!;
            var truck = scene.FindObjectOfType<Stardrift.Game.Car.VehicleController>()!;
            var marks = scene.FindObjectOfType<Skidmarks>()!;
            var drift = scene.FindObjectOfType<DriftScore>()!;
            var start = scene.FindObjectsOfType<LateProbe>().First(p => !p.end);
            var end = scene.FindObjectsOfType<LateProbe>().First(p => p.end);
            // The probes exist only once the scene is loaded, so they are linked here. This must
            // come before the first frame, because the end probe reads its start probe without a
            // null check.
            end.start = start;
            truck.Accelerate = true;
            truck.TurnLeft = true;

            for (var i = 0; i < 1500; i++) host.Frame(GameTime.FixedStep);
            // Only the end probe accumulates; the start probe overwrites its reading each frame.
            // Clearing these two fields is therefore enough to drop the warm-up from the average.
            end.Bytes = 0;
            end.Frames = 0;
            // The mesh version and the banked total are never reset, so the report uses their
            // growth from this point on.
            var uploads = marks.MarksMesh!.Version;
            var totalBefore = drift.Total;
            const int steps = 6000;
            for (var i = 0; i < steps; i++) host.Frame(GameTime.FixedStep);
            var body = truck.GetComponent<Stardrift.Engine.Physics.Rigidbody>()!;
            report.Figure("donuts: physics steps measured", steps, "steps");
            report.Figure("donuts: frames with new marks (mesh uploads)", marks.MarksMesh.Version - uploads, "frames");
            report.Figure("donuts: drift points banked", drift.Total - totalBefore, "points");
            report.Figure("donuts: car speed at the end", body.Velocity.Length(), "units/s");
            report.Goal("donuts: allocated by wheel detectors, skid marks and drift score", (double)end.Bytes / end.Frames, "B/step", atMost: 0);

            // One drift that never ends: past the pop-up's table of texts every new score is a new text.
            drift.CheckCarSpeed(true);
            // These calls are unmeasured and only carry the score beyond the table. No frames run
            // between them or the 1,000 measured calls below, so that figure holds the cost of
            // UpdateScore alone. The whole block comes after the donuts figures are reported, so
            // it cannot disturb them.
            for (var i = 0; i < DriftScore.PopupTexts * 2; i++) drift.UpdateScore(150);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) drift.UpdateScore(150);
            report.Figure($"one drift past {DriftScore.PopupTexts * 2} points: allocated per scoring mark", (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0, "B");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The speedo's rules for the drift and skid marks: permission above 45 on the dial, the band below it.</summary>
    private sealed class SpeedBand : Component
    {
        /// <summary>
        /// Last permission sent to the drift score, kept so that CheckCarSpeed is called on a
        /// change and not on every step. It starts true, so a car standing still sends false on its
        /// first step.
        /// </summary>
        private bool permitted = true;

        protected override void FixedUpdate()
        {
            var car = Scene.FindWithTag(CarTemplate.PlayerTag)!.GetComponent<Stardrift.Engine.Physics.Rigidbody>()!;
            // The dial reads 4.5 per unit of speed, so 10 units/s shows 45. Rounding leaves a
            // small dead band, since exactly 45 matches neither branch below and keeps the current
            // permission: 9.8 units/s gives 44 and withdraws it, 10.2 gives 46 and grants it.
            var dial = MathF.Round(car.Velocity.Length() * 180f / 40f, MidpointRounding.ToEven);
            var drift = Scene.FindObjectOfType<DriftScore>()!;
            if (dial > 45f && !permitted) drift.CheckCarSpeed(permitted = true);
            else if (dial < 45f && permitted) drift.CheckCarSpeed(permitted = false);
            // Outside this band the skid marks keep the last speed written to them; at 45 and
            // above nothing is written here.
            if (dial is >= 10f and < 45f) Scene.FindObjectOfType<Skidmarks>()!.CarSpeed = dial;
        }
    }

    /// <summary>
    /// Brackets the after-frame steps: the first probe is created before the car and the skid marks,
    /// the last after them, so the bytes between them are those of the wheel detectors and skid marks.
    /// </summary>
    private sealed class LateProbe : Component
    {
        public bool end;
        public LateProbe? start;
        public long At;
        public long Bytes;
        public long Frames;

        protected override void LateUpdate()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (!end)
            {
                At = now;
                return;
            }
            // Relies on the start probe's LateUpdate having run earlier in the same frame. If the
            // end probe ran first, At would still hold the previous frame's reading and nearly a
            // whole frame's allocations would be counted.
            Bytes += now - start!.At;
            Frames++;
        }
    }

    private static void Scripted(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("driftbench");
        try
        {
            var host = new GameHost(new GameHostOptions
            {
                Prefs = new InMemoryPreferenceStore(),
                Storage = new InMemoryGameStorage(),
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
            // Clears the counters but not the step number or the wheels' last mark indices, so the
            // slide carries on from the warm-up without a break in its trails.
            slide.ResetCounters();
            var meshVersion = marks.MarksMesh!.Version;

            var frames = MeasuredCycles * CircleSlide.CycleSteps;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) host.Frame(GameTime.FixedStep);
            var elapsed = sw.Elapsed.TotalMilliseconds;

            report.Figure("physics steps measured", frames, "steps");
            report.Figure("skid marks added", slide.MarksAdded, "marks");
            report.Figure("mesh uploads", marks.MarksMesh.Version - meshVersion, "uploads");
            report.Figure("drift banked", slide.Banks, "times");
            report.Figure("frame time (whole engine frame)", elapsed * 1000.0 / frames, "us/step");
            report.Goal("allocated by skid marks and drift score while sliding", (double)slide.SlideBytes / slide.SlideSteps, "B/step", atMost: 0);
            // What remains after taking out hard-slide steps and banking steps. The subtraction is
            // right only while banks fall outside the hard slide; a bank inside it would be taken
            // off twice. With one bank per cycle the divisor is 13,000 - 10,000 - 40 = 2,960
            // steps.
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
        var wallet = scene.CreateObject("AdLevel").AddComponent<Wallet>();
        var drift = DriftInstaller.AddDriftScore(scene, hud);
        drift.Wallet = wallet;
        var marks = DriftInstaller.AddSkidmarks(scene, drift);
        // The marks are handed over as the component is added, while the drift score is looked up
        // in Start, so AddDriftScore and AddSkidmarks must have run by then.
        scene.CreateObject("Slide").AddComponent<CircleSlide>(s => s.marks = marks);
    }

    /// <summary>
    /// Drives the marks as four wheel detectors would, one point per wheel per step, round a 9-unit circle
    /// at 20 units/s: 5 s of hard slide, 1 s of a weak one that banks, 0.5 s barely sliding that hides
    /// the pop-up. The speedo's band is written as it would be.
    /// </summary>
    private sealed class CircleSlide : Component
    {
        /// <summary>
        /// The sum of the phases in LateUpdate: 250 hard, 50 weak and 25 barely sliding steps.
        /// Change it together with the limits 250 and 300 there.
        /// </summary>
        public const int CycleSteps = 325;
        private const float Radius = 9f;
        private const float Speed = 20f;
        private static readonly Vector3[] WheelOffsets = [new(-0.75f, 0f, 1.25f), new(0.75f, 0f, 1.25f), new(-0.75f, 0f, -1.25f), new(0.75f, 0f, -1.25f)];

        public Skidmarks? marks;
        /// <summary>
        /// Index of each wheel's latest mark, passed back as the previous one so that the next
        /// point continues that wheel's trail; -1 means there is none yet.
        /// </summary>
        private readonly int[] last = [-1, -1, -1, -1];
        private int step;
        private DriftScore? drift;

        public long SlideBytes { get; private set; }
        public long SlideSteps { get; private set; }
        public long AllBytes { get; private set; }
        public long BankBytes { get; private set; }
        public int MarksAdded { get; private set; }
        public int Banks { get; private set; }

        public void ResetCounters() => (SlideBytes, SlideSteps, AllBytes, BankBytes, MarksAdded, Banks) = (0, 0, 0, 0, 0, 0);

        protected override void Start() => drift = Scene.FindObjectOfType<DriftScore>();

        protected override void LateUpdate()
        {
            var phase = step % CycleSteps;
            var intensity = phase < 250 ? 0.85f : phase < 300 ? 0.3f : 0.08f;
            // Arc length over radius: at 0.02 s a step the car covers 0.4 units, or about 0.044
            // radians. The step number runs on across cycles, so the position does not jump when
            // the phase starts again.
            var angle = step * Speed * GameTime.FixedStep / Radius;
            // The direction of travel is the derivative of the outward vector below, so the two
            // stay at right angles. A wheel offset's X moves it outward and its Z forward; X =
            // 0.75 puts a wheel 9.75 units from the middle.
            var heading = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
            var across = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var centre = across * Radius;
            var totalBefore = drift!.Total;

            // Read after the geometry is worked out and again straight after the wheel loop, so
            // the bytes belong to the skid marks and whatever scoring they trigger.
            var before = GC.GetAllocatedBytesForCurrentThread();
            marks!.CarSpeed = 60f;
            for (var w = 0; w < 4; w++)
            {
                var o = WheelOffsets[w];
                var point = centre + across * o.X + heading * o.Z;
                var index = marks.AddSkidMark(point, Vector3.UnitY, intensity, last[w]);
                // A call that returns the same index is not counted as a new mark.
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
            // A bank is recognised by the total changing during the four calls above, and all
            // bytes of that step are then charged to it.
            if (drift.Total != totalBefore)
            {
                Banks++;
                BankBytes += bytes;
            }
            step++;
        }
    }
}
