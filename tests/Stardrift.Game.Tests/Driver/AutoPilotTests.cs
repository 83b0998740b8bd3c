/*
 * Drives a real car physics scene with the autopilot and checks which bends it picks to drift,
 * that it finishes a course without a knock, that it ends a demonstration by a tap, and that a run
 * repeats exactly. TestLine lays out the centre line, and BuildCourse turns it into a scene with
 * ground, barriers and car. BuildCourse hands back a CourseRun whose objects the tests read while
 * they step the runtime. Time moves only through Runtime.Frame, at a sixtieth of a second per
 * call, so limits are in simulated seconds.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;

namespace Stardrift.Game.Tests.Driver;

/// <summary>Counts the car's knocks against a barrier.</summary>
internal sealed class BarrierHits : Component
{
    public int Hits;
    protected override void OnCollisionEnter(Collision collision) => Hits++;
}

/// <summary>Ends the demonstration on a press seen in a physics step, as the level's take-over does.</summary>
internal sealed class TapWatcher : Component
{
    /// <summary>
    /// Stays -1 until a tap has ended a demonstration, so a value above zero proves that the press
    /// was seen in a physics step.
    /// </summary>
    public int TakenOverAtStep = -1;
    protected override void FixedUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var demo = Scene.FindWithTag(CarTemplate.DemoTag);
        // With no demonstration in the scene a press is ignored, so courses built without one keep
        // the -1.
        if (demo is null) return;
        Destroy(demo);
        TakenOverAtStep = (int)Time.FixedStepCount;
    }
}

public class AutoPilotTests
{
    /// <summary>Straight, a right bend, a left hairpin, an S and the finish straight.</summary>
    internal static IReadOnlyList<Vector3> TestLine()
    {
        // Points lie at most 2 units apart, and the whole line is about 290 units long. Heading 0
        // looks along +Z, and a positive turn goes right, towards +X.
        var line = new List<Vector3>();
        var p = Vector3.Zero;
        var heading = 0f;
        void Straight(float length)
        {
            // Adds each point before moving on, so a piece leaves its end point to the next piece
            // and no point is doubled at a join. Straight(60) adds 30 points, at 0, 2, up to 58,
            // and leaves p at 60.
            for (var d = 0f; d < length; d += 2f)
            {
                line.Add(p);
                p += new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 2f;
            }
        }
        void Bend(float radius, float degrees)
        {
            var turn = degrees * MathUtil.Deg2Rad;
            // Rounding up keeps each step at 2 units or less. The 90 degree bend of radius 22 has
            // an arc of 34.6 units, giving 18 steps of 1.92 units and 5 degrees each.
            var steps = (int)MathF.Ceiling(MathF.Abs(turn) * radius / 2f);
            for (var i = 0; i < steps; i++)
            {
                line.Add(p);
                heading += turn / steps;
                p += new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * (MathF.Abs(turn) * radius / steps);
            }
        }
        Straight(60f);
        Bend(22f, 90f);
        Straight(40f);
        Bend(12f, -180f);
        Straight(30f);
        Bend(18f, 60f);
        Bend(18f, -60f);
        Straight(50f);
        // The pieces leave out their own end points, so the finish has to be added here.
        line.Add(p);
        return line;
    }

    internal sealed record CourseRun(Runtime Runtime, AutoPilot Pilot, List<BarrierHits> Barriers, RunStats Stats, Rigidbody Car, TapWatcher Watcher);

    /// <summary>
    /// Services and preferences are in place before the scene loads, and the scene builder runs
    /// inside LoadSceneNow. The three stats go both into the preferences and straight to the car's
    /// controller; keep the two in step, or the stored stats would no longer describe the car being
    /// driven.
    /// </summary>
    internal static CourseRun BuildCourse(int speed, int acceleration, int handling, bool withDemo)
    {
        var line = TestLine();
        var course = new CourseDefinition
        {
            LevelName = "Test", Theme = Theme.Grass, CenterLine = line, StartPosition = line[0], StartYaw = 0f,
            StarTimes = new StarTimes(60, 50, 40, 30),
        };
        var runtime = new Runtime(seed: 5);
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Speed, speed);
        prefs.SetInt(PrefKeys.Acceleration, acceleration);
        prefs.SetInt(PrefKeys.Handling, handling);
        runtime.Services.Set<IPreferenceStore>(prefs);
        runtime.Services.Set(new Stardrift.Game.Preferences.GamePreferences(prefs));
        var stats = new RunStats();
        runtime.Services.Set(stats);
        var barriers = new List<BarrierHits>();
        // Filled in by the scene builder below, so both are null until LoadSceneNow has run it.
        Rigidbody? body = null;
        TapWatcher? watcher = null;
        runtime.Scenes.Register("Test", scene =>
        {
            // The box is 1 high and centred at -0.5, which puts its top at height 0, where the
            // barriers stand and just below the car's start.
            scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(1000f, 1f, 1000f));
            var plan = new CoursePlan(line);
            // A barrier is 0.4 wide, so with its centre 0.6 beyond the road's edge its inner face
            // stands 0.4 clear of the road.
            var half = course.RoadWidth / 2f + 0.6f;
            for (var s = 0f; s <= plan.Length; s += 2f)
            {
                var at = plan.PointAt(s);
                var dir = plan.DirectionAt(s);
                // A quarter turn to the right in the ground plane: direction (0, 0, 1) gives (1,
                // 0, 0).
                var right = new Vector3(dir.Z, 0f, -dir.X);
                var rot = MathUtil.LookRotation(dir, Vector3.UnitY);
                foreach (var side in new[] { -1f, 1f })
                {
                    var pos = at + right * (side * half) + new Vector3(0f, 0.5f, 0f);
                    // Keep the inside of tight bends open where barriers of both sides would cross the road.
                    if (Math.Abs(plan.Locate(pos, s) - s) > 6f) continue;
                    var go = scene.CreateObject("Barrier", pos);
                    go.Transform.LocalRotation = rot;
                    // The posts are 2.2 long and set every 2 units, so on a straight they overlap
                    // by 0.2 and leave no gap to slip through.
                    go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.4f, 1f, 2.2f));
                    barriers.Add(go.AddComponent<BarrierHits>());
                }
            }
            var car = scene.CreateObject("Car", line[0] + new Vector3(0f, 0.02f, 0f));
            car.Tag = CarTemplate.PlayerTag;
            var parts = CarPhysicsSetup.Build(car, new CarDimensions());
            parts.Controller.Apply(new CarStats(speed, acceleration, handling));
            body = parts.Body;
            scene.CreateObject("Stats").AddComponent<RunStatsRecorder>();
            watcher = scene.CreateObject("TakeOver").AddComponent<TapWatcher>();
            // Only the tag matters to the watcher. The object has no collider and stands away from
            // the course.
            if (withDemo) scene.CreateObject("DemoCar", new Vector3(50f, 0f, -50f)).Tag = CarTemplate.DemoTag;
        });
        var pilot = new AutoPilot(runtime, s => s.Name == "Test" ? course : null);
        pilot.Attach();
        runtime.Scenes.LoadSceneNow("Test");
        return new CourseRun(runtime, pilot, barriers, stats, body!, watcher!);
    }

    /// <summary>
    /// Returns the simulated seconds driven. It also returns when the limit runs out, after 7200
    /// frames by default, so the caller must check ReachedEnd itself.
    /// </summary>
    private static float DriveToEnd(CourseRun run, float limit = 120f)
    {
        var frames = 0;
        while (!run.Pilot.ReachedEnd && frames < limit * 60) { run.Runtime.Frame(1f / 60f); frames++; }
        return frames / 60f;
    }

    [Fact]
    public void Picks_the_hairpins_to_drift_and_leaves_the_open_bends_to_grip()
    {
        // Grass: a right-hand hairpin of radius 15 among bends of radius 20 and up, and gentle wiggles.
        var bend = Assert.Single(DriftLine.Find(new CoursePlan(CourseLibrary.Get("Grass").CenterLine)));
        Assert.Equal(1, bend.Direction);
        Assert.InRange(bend.TurnDegrees, 150f, 190f);
        // A half circle of radius 15 is about 47 units long, which fits a bend running from about
        // 380 to about 430.
        Assert.InRange(bend.Start, 370f, 390f);
        Assert.InRange(bend.End, 420f, 440f);
        // Left-handers count the other way, and every level has one to drift.
        Assert.Contains(DriftLine.Find(new CoursePlan(CourseLibrary.Get("Grass3").CenterLine)), b => b.Direction == -1);
        Assert.All(LevelTable.Names, l => Assert.NotEmpty(DriftLine.Find(new CoursePlan(CourseLibrary.Get(l).CenterLine))));
    }

    [Theory]
    [InlineData(70, 90, 17)]
    [InlineData(85, 100, 19)]
    [InlineData(100, 120, 25)]
    public void Drives_the_course_start_to_finish_without_touching_a_barrier(int speed, int acceleration, int handling)
    {
        var run = BuildCourse(speed, acceleration, handling, withDemo: false);
        var time = DriveToEnd(run);
        // Checked before the barriers and the pace, so that a car that got stuck is reported with
        // the place where it stopped.
        Assert.True(run.Pilot.ReachedEnd, $"stopped at {run.Pilot.Progress:0} after {time:0.0} s");
        Assert.Equal(0, run.Barriers.Sum(b => b.Hits));
        // A steady pace: the course's ~400 units well inside a minute, the car upright all the way.
        Assert.InRange(time, 10f, 60f);
        // Read once, after the drive; 0.9 allows a lean of up to about 26 degrees.
        Assert.True(run.Car.Transform.Up.Y > 0.9f);
        // Compares the distance recorded in the stats with the pilot's own progress, so a recorder
        // that misses part of the drive shows up here.
        Assert.True(run.Stats.Distance > 0.9f * run.Pilot.Progress, $"distance {run.Stats.Distance}");
        Assert.InRange(run.Stats.MaxSpeed, 8f, 30f);
    }

    [Fact]
    public void Taps_to_end_the_demonstration_then_drives()
    {
        var run = BuildCourse(80, 100, 20, withDemo: true);
        // Half a second of frames, within which the pilot has to make its tap.
        for (var i = 0; i < 30; i++) run.Runtime.Frame(1f / 60f);
        Assert.True(run.Watcher.TakenOverAtStep > 0);
        Assert.Null(run.Runtime.ActiveScene!.FindWithTag(CarTemplate.DemoTag));
        run.Runtime.Frame(1f / 60f);
        // The tap must be a short press: one frame later the button is up again.
        Assert.False(run.Runtime.Input.GetMouseButton(0));
        for (var i = 0; i < 120; i++) run.Runtime.Frame(1f / 60f);
        Assert.True(run.Pilot.Progress > 5f);
    }

    [Fact]
    public void Two_runs_of_the_course_are_identical()
    {
        (Vector3, Quaternion, float) Run()
        {
            var run = BuildCourse(90, 110, 22, withDemo: false);
            // 900 frames are 15 seconds of driving. Seed, stats and frame length are the same in
            // both runs.
            for (var i = 0; i < 900; i++) run.Runtime.Frame(1f / 60f);
            return (run.Car.Transform.Position, run.Car.Transform.Rotation, run.Stats.Distance);
        }
        // The floats are compared without a tolerance, so the smallest difference in physics or
        // steering fails the test.
        Assert.Equal(Run(), Run());
    }
}
