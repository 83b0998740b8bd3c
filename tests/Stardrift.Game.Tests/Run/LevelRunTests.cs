/*
 * Tests a level run from the demonstration through take-over, countdown, driving, reset and retry,
 * and with it the crash sounds, dents and scenery particles. Most tests build a LevelRunFixture
 * and call TakeOver to reach GO; the fixture holds the car still unless grounded is set, which
 * gives it a ground and lets physics move it. The dent tests use a minimal scene from DentTarget
 * and hand-made collisions from Hit. The last class loads the real Grass level to check that the
 * same parts are installed and work there.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Ambience;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;

namespace Stardrift.Game.Tests.Run;

/// <summary>
/// Covers the run's rules on the small fixture level. Passing TimeTrialInstaller.Install as the
/// after argument adds the clock and the result card, so only tests that use it can ask for them.
/// </summary>
public class LevelRunTests
{
    /// <summary>Waits out the demonstration's first two seconds, clicks away from the controls and waits for GO.</summary>
    internal static void TakeOver(LevelRunFixture f)
    {
        // The extra 0.05 s puts the tap clearly past the two-second wait. A tap made too early
        // leaves the demonstration running.
        f.Host.RunUntil(() => f.Runtime.Time.FrameTime >= 2.05f);
        f.Host.Tap(new Vector2(640f, 40f));
        f.Host.UntilGo();
    }

    /// <summary>
    /// Positions are compared by distance and not by exact equality, because they pass through
    /// float rotations and physics. The distance must be strictly below the tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static float Yaw(GameObject go) => go.Transform.EulerAngles.Y;

    [Fact]
    public void The_take_over_hides_the_controls_until_the_click_then_starts_the_run_on_the_start_line()
    {
        using var f = new LevelRunFixture();
        var camera = f.Get<FollowCamera>();
        Assert.False(f.Level.HudLeft.ActiveSelf);
        Assert.Equal("Demo", camera.TargetTag);

        // One second is inside the demonstration's waiting time, so this tap must not bring up the
        // controls.
        f.Host.Seconds(1f).Tap(new Vector2(640f, 40f));
        Assert.False(f.Level.HudBottom.ActiveSelf); // too early: the demonstration goes on

        TakeOver(f);
        Assert.True(f.Level.HudLeft.ActiveSelf && f.Level.HudBottom.ActiveSelf && f.Level.HudTop.ActiveSelf);
        Assert.False(f.Level.TapToContinue.ActiveSelf);
        // The demo car leaves the scene at the take-over, so the camera must have changed its
        // target to the player's car by then.
        Assert.Null(f.Scene.FindWithTag(CarTemplate.DemoTag));
        Assert.Equal("Player", camera.TargetTag);
        Assert.Same(f.Car, camera.Target);
        // The fixture parks the player's car far away at Parking, so being here shows that the
        // take-over moved it.
        AssertNear(LevelRunFixture.StartLine, f.Car.Transform.Position);
    }

    [Fact]
    public void Reset_puts_the_car_on_the_start_line_with_the_start_heading_at_rest_and_fills_the_boost()
    {
        using var f = new LevelRunFixture();
        TakeOver(f);
        var nos = f.Get<Boost>();
        // Boost level, position, rotation and both velocities are all disturbed first, so that
        // each check below fails if the reset misses its part.
        nos.Fill = 0.3f;
        f.Car.Transform.Position = new Vector3(50f, 3f, -7f);
        f.Car.Transform.Rotation = MathUtil.Euler(20f, 170f, 45f);
        f.Body.Velocity = new Vector3(5f, 1f, 2f);
        f.Body.AngularVelocity = new Vector3(1f, 2f, 3f);

        // No frame runs between the click and the checks, so the whole reset has to happen within
        // the click.
        f.Host.Button("ResetButton").Click();

        AssertNear(LevelRunFixture.StartLine, f.Car.Transform.Position);
        Assert.Equal(LevelRunFixture.StartYaw, Yaw(f.Car), 3);
        Assert.Equal(0f, f.Car.Transform.EulerAngles.X, 3);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.Equal(Vector3.Zero, f.Body.AngularVelocity);
        Assert.Equal(1f, nos.Fill);
        Assert.True(nos.FlameGlow!.ActiveSelf);
    }

    [Fact]
    public void Driving_into_a_reset_volume_restarts_at_the_start_line()
    {
        using var f = new LevelRunFixture(grounded: true, extra: l =>
        {
            // The box spans 57 to 63 along X and Z and -1 to 3 in height, so the spot where the
            // car is put below lies inside it.
            var volume = l.Scene.CreateObject("OffCourse", new Vector3(60f, 1f, 60f));
            volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 4f, 6f); });
            volume.AddComponent<CarReset>();
        });
        TakeOver(f);
        f.Car.Transform.Position = new Vector3(60f, 0.2f, 60f);
        // Physics has to report the overlap before the reset can happen, hence the steps. The half
        // unit of tolerance leaves room for the car settling on the ground.
        f.Step(2);
        Assert.True(Vector3.Distance(LevelRunFixture.StartLine, f.Car.Transform.Position) < 0.5f, $"car at {f.Car.Transform.Position}");
    }

    [Fact]
    public void A_run_starts_with_a_countdown_with_the_car_held_and_the_clock_at_0_until_go()
    {
        // Grounded matters here: the physics is free to move this car, so its standing still under
        // full throttle is the countdown's doing and not the fixture's.
        using var f = new LevelRunFixture(after: TimeTrialInstaller.Install, grounded: true);
        f.Host.RunUntil(() => f.Runtime.Time.FrameTime >= 2.05f);
        f.Host.Tap(new Vector2(640f, 40f));
        var countdown = f.Get<RunCountdown>();
        var clock = f.Level.Clock!;
        var recorder = f.Get<GhostRecorder>();
        var text = f.Host.Object("CountdownText").GetComponent<Engine.UI.Label>()!;
        Assert.True(countdown.IsCounting);

        // Full throttle and a reset all through the count: the car stays, the count goes on.
        f.Runtime.Input.SetAxisOverride("Vertical", 1f);
        // Starts with the text already on screen, because the loop adds a text only when it
        // differs from the last one.
        var shown = new List<string> { text.Text };
        var steps = 0;
        while (countdown.IsCounting)
        {
            // A reset in the middle of the count must not start it over. If it did, the sixty
            // steps already spent would come on top and break the upper limit on steps below.
            if (steps == 60) f.Host.Button("ResetButton").Click();
            f.Step();
            steps++;
            if (shown[^1] != text.Text) shown.Add(text.Text);
            // The step that ends the count also starts the clock and the recorder, so the checks
            // for a waiting run no longer apply to it.
            if (!countdown.IsCounting) break;
            Assert.Equal(0f, clock.Elapsed);
            Assert.Equal("0:00.00", clock.Parts.ClockText.Text);
            Assert.False(recorder.Recording);
            Assert.True(Vector3.Distance(LevelRunFixture.StartLine, f.Car.Transform.Position) < 0.05f, $"car at {f.Car.Transform.Position}");
        }
        Assert.InRange(steps, RunCountdown.Count * RunCountdown.StepsPerCount - 1, RunCountdown.Count * RunCountdown.StepsPerCount);
        Assert.Equal(["3", "2", "1", RunCountdown.GoText], shown);

        // From GO the clock runs and the car drives.
        // GO falls on a physics step: the clock starts at that step's time.
        Assert.InRange(f.Runtime.Time.Now - clock.StartTime, 0f, GameTime.FixedStep);
        // Fifty fixed steps of 0.02 s make the one second expected on the clock.
        f.Step(50);
        Assert.Equal(1f, clock.Elapsed, 1);
        Assert.True(recorder.Recording);
        Assert.True(Vector3.Distance(LevelRunFixture.StartLine, f.Car.Transform.Position) > 1f, $"car at {f.Car.Transform.Position}");
        // Another 0.8 s is enough for the GO text to be cleared and its object hidden.
        f.Step(40);
        Assert.Equal("", text.Text);
        Assert.False(f.Host.Object("Countdown").ActiveSelf);
    }

    /// <summary>
    /// The clock is finished by hand, which freezes the camera. The reset has to undo both at once,
    /// but the clock then waits for GO instead of running.
    /// </summary>
    [Fact]
    public void Reset_goes_through_the_countdown_and_unfreezes_the_camera()
    {
        using var f = new LevelRunFixture(after: TimeTrialInstaller.Install);
        TakeOver(f);
        var timer = f.Level.Brain.GetComponent<LevelClock>()!;
        var camera = f.Get<FollowCamera>();
        f.Host.Seconds(3f);
        timer.Finished();
        Assert.True(camera.IsFinished);

        f.Host.Button("ResetButton").Click();
        Assert.False(timer.IsFinished);
        Assert.False(camera.IsFinished);
        Assert.True(timer.WaitingForStart);
        f.Host.Seconds(1f);
        // A second has passed since the reset and the clock still reads zero, because the count is
        // not over.
        Assert.Equal(0f, timer.Elapsed);
        f.Host.UntilGo();
        // GO comes on a physics step, so the clock's start may lie up to one step before the
        // current frame time.
        Assert.InRange(f.Runtime.Time.Now - timer.StartTime, 0f, GameTime.FixedStep);
        f.Host.Seconds(0.5f);
        Assert.Equal(0.5f, timer.Elapsed, 1);
    }

    [Fact]
    public void Retry_on_the_result_card_goes_through_the_countdown_with_the_car_held_then_let_go()
    {
        using var f = new LevelRunFixture(after: TimeTrialInstaller.Install);
        TakeOver(f);
        var timer = f.Level.Clock!;
        // Moved off the start line, so that finding the car there after the retry means something.
        f.Car.Transform.Position = new Vector3(40f, 0f, 90f);
        f.Host.Seconds(2f);
        timer.Finished();
        Assert.Equal(VehicleController.HoldBrakeTorque, f.Truck.BrakeTorque);
        Assert.True(f.Level.ResultCard!.IsShown);

        f.Level.ResultCard.Parts.Retry.Click();
        Assert.False(f.Level.ResultCard.IsShown);
        Assert.False(timer.IsFinished);
        AssertNear(LevelRunFixture.StartLine, f.Car.Transform.Position);
        // Two seconds are still inside the countdown, so the clock stays at zero and the holding
        // brake stays on.
        f.Host.Seconds(2f);
        Assert.Equal("0:00.00", timer.Parts.ClockText.Text);
        // The fixture's car cannot roll in this test, so the brake torque is what shows whether it
        // is held or let go.
        Assert.Equal(VehicleController.HoldBrakeTorque, f.Truck.BrakeTorque);

        f.Host.UntilGo();
        Assert.Equal(0f, f.Truck.BrakeTorque);
        Assert.InRange(f.Runtime.Time.Now - timer.StartTime, 0f, GameTime.FixedStep);
    }

    [Fact]
    public void The_top_view_pauses_the_run_and_says_so_and_closing_it_drives_on()
    {
        using var f = new LevelRunFixture(grounded: true, after: Stardrift.Game.Run.TimeTrialInstaller.Install);
        TakeOver(f);
        f.Runtime.Input.SetAxisOverride("Vertical", 1f);
        f.Host.Seconds(4f);
        var clock = f.Level.Clock!;
        // Makes sure the car is moving and the clock running; a car already at rest would pass the
        // pause checks below for the wrong reason.
        Assert.True(f.Body.Velocity.Length() > 1f && clock.RunTime > 0f, "not under way");

        f.Host.Button("TopViewButton").Click();
        var at = f.Car.Transform.Position;
        var time = clock.RunTime;
        var note = f.Host.Object("TopViewNote");
        f.Host.Seconds(1f);
        // Position and time are compared exactly, without tolerance: a paused run must not advance
        // at all.
        Assert.Equal(at, f.Car.Transform.Position);
        Assert.Equal(time, clock.RunTime);
        Assert.True(note.ActiveInHierarchy);
        Assert.Contains(FollowCamera.PausedNoteText, note.GetComponentsInChildren<Stardrift.Engine.UI.Label>().Select(l => l.Text));
        Assert.Contains(FollowCamera.TopViewPausedLine, f.Host.Log);

        f.Host.Button("TopViewButton").Click();
        // The throttle override is still on, so the car drives away by itself once the pause ends.
        f.Host.Seconds(0.5f);
        Assert.False(note.ActiveSelf);
        Assert.True(Vector3.Distance(at, f.Car.Transform.Position) > 0.3f, "the car stands still after the top view");
        Assert.True(clock.RunTime > time);
    }

    [Fact]
    public void The_top_view_also_hides_the_cash()
    {
        using var f = new LevelRunFixture(after: Stardrift.Game.Run.TimeTrialInstaller.Install);
        TakeOver(f);
        var cash = f.Host.Object("Cash");
        f.Host.Button("TopViewButton").Click();
        Assert.False(cash.ActiveSelf);
        f.Host.Button("TopViewButton").Click();
        Assert.True(cash.ActiveSelf);
    }

    /// <summary>
    /// The course still names a start line, but without a demo car the reset goes back to the place
    /// where the player's car stood when the level began.
    /// </summary>
    [Fact]
    public void Without_a_demo_car_the_reset_returns_to_where_the_player_stood()
    {
        using var f = new LevelRunFixture(withDemo: false);
        f.Car.Transform.Position = new Vector3(3f, 0f, 3f);
        f.Get<CarReset>().ResetCar();
        AssertNear(LevelRunFixture.Parking, f.Car.Transform.Position);
    }

    /// <summary>
    /// Only the roll is taken out: yaw 75 stays and roll 180 becomes 0. The height goes from 2 to
    /// 7, X and Z stay, and the speed is cleared.
    /// </summary>
    [Fact]
    public void Upright_turns_a_car_off_its_roof_with_the_same_heading_five_units_higher()
    {
        using var f = new LevelRunFixture();
        TakeOver(f);
        f.Car.Transform.Position = new Vector3(1f, 2f, 3f);
        f.Car.Transform.Rotation = MathUtil.Euler(0f, 75f, 180f);
        f.Body.Velocity = new Vector3(0f, -3f, 1f);

        // A click in the middle of the screen.
        f.Host.Tap(new Vector2(640f, 360f));

        AssertNear(new Vector3(1f, 7f, 3f), f.Car.Transform.Position);
        AssertNear(Vector3.Transform(Vector3.UnitY, MathUtil.Euler(0f, 75f, 0f)), f.Car.Transform.Up);
        Assert.Equal(75f, Yaw(f.Car), 2);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
    }

    [Fact]
    public void The_upright_pad_sleeps_through_the_demonstration()
    {
        using var f = new LevelRunFixture();
        // Half a second in, the demonstration is still running, so the same tap that turns the car
        // upright later must leave it where it is parked.
        f.Host.Seconds(0.5f).Tap(new Vector2(640f, 360f));
        AssertNear(LevelRunFixture.Parking, f.Car.Transform.Position);
    }

    [Fact]
    public void A_car_hitting_an_obstacle_plays_one_of_the_crash_clips_at_the_effects_volume_and_a_soft_knock_always_the_third()
    {
        AudioClip[] clips = [new("crash1", new float[10]), new("crash2", new float[10]), new("crash3", new float[10])];
        CrashSounds crash = null!;
        // The volume is stored before the level loads, while the wall and its three clips are
        // added during the build, so the sounds start out with both in place.
        using var f = new LevelRunFixture(prefs: h => h.Prefs.SetFloat(PrefKeys.SfxVolume, 0.4f), extra: l =>
        {
            var wall = l.Scene.CreateObject("Wall");
            wall.AddComponent<BoxCollider>();
            crash = wall.AddComponent<CrashSounds>(c => (c.Crash1, c.Crash2, c.Crash3) = (clips[0], clips[1], clips[2]));
        });
        var carCollider = f.Car.GetComponent<BoxCollider>()!;

        // Sends n contacts at one speed, checks that each plays exactly one sound, and returns the
        // names of the clips heard. The set drops repeats, so it shows which clips can occur and
        // not how often.
        HashSet<string> Hits(float speed, int n)
        {
            var seen = new HashSet<string>();
            for (var i = 0; i < n; i++)
            {
                // The speed goes on the car's body, because the collision made by Hit has a
                // relative velocity of zero here.
                f.Body.Velocity = new Vector3(0f, 0f, speed);
                var before = crash.Source!.PlayCount;
                Support.Contacts.Enter(crash.GameObject, Hit(carCollider));
                Assert.Equal(before + 1, crash.Source.PlayCount);
                seen.Add(crash.Source.Clip!.Name);
            }
            return seen;
        }

        // Thirty soft knocks must all give the third clip. Thirty hard ones must bring up both of
        // the others: with an even choice, the chance of hearing just one is about one in five
        // hundred million.
        Assert.Equal(["crash3"], Hits(1.19f, 30));
        Assert.Equal(0.4f, crash.Source!.Volume);
        // Sorted because a set promises no order.
        Assert.Equal(["crash1", "crash2"], Hits(8f, 30).Order());

        // The effects volume set in the pause menu's settings reaches the next crash.
        f.Host.Prefs.SetFloat(PrefKeys.SfxVolume, 0.7f);
        Hits(8f, 1);
        Assert.Equal(0.7f, crash.Source.Volume);

        // A collider that does not belong to the player's car must leave the play count unchanged.
        var ball = f.Scene.CreateObject("Ball").AddComponent<BoxCollider>();
        var plays = crash.Source!.PlayCount;
        Support.Contacts.Enter(crash.GameObject, Hit(ball));
        Assert.Equal(plays, crash.Source.PlayCount);
    }

    /// <summary>
    /// Builds a collision with one contact. A normal left out arrives as the zero vector and is
    /// replaced by straight up, so tests about sound need not name one.
    /// </summary>
    private static Collision Hit(Collider other, Vector3 relative = default, Vector3 point = default, Vector3 normal = default) => new()
    {
        Collider = other,
        RelativeVelocity = relative,
        Contacts = [new ContactPoint(point, normal == default ? Vector3.UnitY : normal)],
    };

    [Fact]
    public void The_player_car_carries_the_dents()
    {
        using var f = new LevelRunFixture();
        Assert.NotNull(f.Car.GetComponent<CarDamage>());
    }

    /// <summary>
    /// The dent depth is force times (1 - d²/0.5²), with force as speed / 50 capped at 1. At 25 the
    /// force is 0.5, so the vertex 0.25 away moves 0.5 × 0.75 = 0.375, from Z 1.75 to 1.375.
    /// </summary>
    [Theory]
    // Strength 50 or more is full force: the nearest vertex moves the whole unit; nothing 0.5 or more away moves.
    [InlineData(60f, 1f)]
    [InlineData(50f, 1f)]
    [InlineData(25f, 0.5f)]
    public void An_impact_dents_vertices_near_the_point_with_a_quadratic_falloff(float impactSpeed, float force)
    {
        using var host = new Support.TestHost();
        var (car, damage, shared) = DentTarget(host);
        // A copy of the positions, because a reference to the shared array would change along with
        // any damage done to it and hide the mistake.
        var original = (Vector3[])shared.Vertices.Clone();
        // Head on at the nose, the contact normal pointing back into the car.
        Support.Contacts.Enter(damage.GameObject, Hit(car.GetComponent<BoxCollider>()!, new Vector3(0f, 0f, impactSpeed), new Vector3(0f, 0f, 2f), -Vector3.UnitZ));

        // Read from the car's filter after the hit, since the dents go into the car's own mesh and
        // not into the shared one.
        var dented = car.Transform.GetChild(0).GameObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(force * (1f - 0.0004f), original[0].Z - dented.Vertices[0].Z, 4); // 0.01 away: pushed back into the car
        Assert.Equal(force * 0.75f, original[3].Z - dented.Vertices[3].Z, 4);          // 0.25 away: falloff 0.25² / 0.5²
        Assert.Equal(original[1], dented.Vertices[1]);                                  // exactly 0.5 away
        Assert.Equal(original[2], dented.Vertices[2]);                                  // 0.6 away
        // The nearest vertices have moved, so the bounds must have been recalculated from the new
        // positions.
        Assert.Equal(dented.Vertices.Min(v => v.Z), dented.Bounds.Min.Z, 4);
        // The mesh the template shares stays whole for every other car built from it.
        Assert.Equal(original, shared.Vertices);
    }

    /// <summary>
    /// The hit is at the same point and harder than any in the dent test, at speed 80. Only the
    /// normal is turned round, so the direction alone decides that nothing is dented.
    /// </summary>
    [Fact]
    public void A_contact_whose_normal_faces_away_from_the_car_does_not_dent()
    {
        using var host = new Support.TestHost();
        var (car, damage, shared) = DentTarget(host);
        Support.Contacts.Enter(damage.GameObject, Hit(car.GetComponent<BoxCollider>()!, new Vector3(0f, 0f, 80f), new Vector3(0f, 0f, 2f), Vector3.UnitZ));
        // The filter still holds the very same mesh object, so no copy was made for a hit that
        // does no damage.
        Assert.Same(shared, car.Transform.GetChild(0).GameObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(new Vector3(0f, 0f, 1.99f), shared.Vertices[0]);
    }

    /// <summary>A car at the origin facing +Z whose one mesh has vertices 0.01, 0.5, 0.6 and 0.25 from the point (0, 0, 2).</summary>
    private static (GameObject Car, CarDamage Damage, Mesh Shared) DentTarget(Support.TestHost host)
    {
        // The first vertex is the nearest to the impact point, the second lies exactly on the 0.5
        // limit, the third is outside it and the fourth is halfway in. The tests refer to them by
        // index, so their order matters.
        var shared = new Mesh { Vertices = [new(0f, 0f, 1.99f), new(0f, 0f, 1.5f), new(0.6f, 0f, 2f), new(0f, 0f, 1.75f)] };
        shared.RecalculateBounds();
        GameObject car = null!;
        host.Runtime.Scenes.Register("Dents", scene =>
        {
            car = scene.CreateObject("Car");
            car.Tag = CarTemplate.PlayerTag;
            car.AddChild("Body").AddComponent<MeshFilter>(m => m.Mesh = shared);
            car.AddComponent<BoxCollider>();
            car.AddComponent<CarDamage>();
        });
        host.Load("Dents");
        return (car, car.GetComponent<CarDamage>()!, shared);
    }
}

/// <summary>
/// Checks that a scenery effect starts and stops with the camera's view of it.
/// </summary>
public class ParticleCullingTests
{
    [Fact]
    public void A_scenery_effect_plays_only_while_the_camera_sees_it()
    {
        ParticleSystem snow = null!;
        using var f = new LevelRunFixture(extra: l =>
        {
            var go = l.Scene.CreateObject("Snow", LevelRunFixture.StartLine);
            snow = go.AddComponent<ParticleSystem>();
            go.AddComponent<VisibleParticles>();
        });
        f.Step();
        Assert.True(snow.IsPlaying); // the demonstration view looks at the start line

        // Moves the effect far away from what the camera looks at. One step is then enough for it
        // to be seen as out of view and stopped.
        snow.Transform.Position = new Vector3(500f, 0f, 500f);
        f.Step();
        Assert.False(snow.IsPlaying);
    }
}

/// <summary>
/// Loads the real Grass level through TestHost, without the fixture, to check that the level's own
/// build puts in the parts tested above and that they work together.
/// </summary>
public class LevelSceneRunTests
{
    [Fact]
    public void A_real_level_gets_the_whole_level_run()
    {
        using var host = new Support.TestHost();
        host.Prefs.SetInt(PrefKeys.Speed, 150);
        host.Prefs.SetInt(PrefKeys.Handling, 30);
        var scene = host.Load("Grass");
        var car = scene.FindWithTag(CarTemplate.PlayerTag)!;
        Assert.NotNull(car.GetComponent<CarDamage>());

        // Resets are picked by object name, so the checks cover the volumes placed along the
        // course and not a CarReset sitting on another object.
        var volumes = scene.FindObjectsOfType<CarReset>().Where(r => r.GameObject.Name.StartsWith("ResetVolume")).ToList();
        Assert.NotEmpty(volumes);
        Assert.All(volumes, r => Assert.NotNull(r.Clock));
        var crashes = scene.FindObjectsOfType<CrashSounds>();
        Assert.NotEmpty(crashes);
        // The clips are compared by name and in order, because a soft knock plays the third one.
        Assert.All(crashes, c => Assert.Equal(["crash1", "crash2", "crash3"], new[] { c.Crash1!.Name, c.Crash2!.Name, c.Crash3!.Name }));
        Assert.NotNull(host.Get<FollowCamera>().MoneyPanel);

        // The take-over: a click once the prompt shows.
        host.RunUntil(() => host.Object("TapToContinue").ActiveSelf, 300);
        host.Tap(new Vector2(640f, 40f)).UntilGo();
        var course = Stardrift.Game.Courses.CourseLibrary.Get("Grass");
        // The real car stands on physics and may settle a little, so a distance of up to one unit
        // from the course's start is accepted.
        Assert.True(Vector3.Distance(course.StartPosition, car.Transform.Position) < 1f);
        Assert.Equal("Player", host.Get<FollowCamera>().TargetTag);

        // The button is pressed and not released, so the car accelerates through the whole two
        // seconds.
        host.Button("AccelerateButton").Press();
        host.Seconds(2f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() > 3f);
        Assert.NotEqual("0", host.Object("Speed").GetComponent<Engine.UI.Label>()!.Text);
    }

    /// <summary>
    /// Uses a real collision from the physics, where the other dent tests hand one in.
    /// </summary>
    [Fact]
    public void Running_sideways_into_a_barrier_dents_the_car()
    {
        using var host = new Support.TestHost();
        var scene = host.Load("Grass");
        host.RunUntil(() => host.Object("TapToContinue").ActiveSelf, 300);
        host.Tap(new Vector2(640f, 40f)).UntilGo();
        host.Seconds(0.5f);
        var car = scene.FindWithTag(CarTemplate.PlayerTag)!;
        // Vertex positions are copied before the crash and kept with their filter, so that each
        // can be compared afterwards with whatever mesh the filter holds then.
        var meshes = car.GetComponentsInChildren<MeshFilter>().Select(m => (m, m.Mesh!.Vertices.ToArray())).ToList();

        // Sends the car sideways from near the start line, so it meets the barrier beside the road
        // within the wait that follows.
        car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Right * 22f;
        host.Seconds(1.5f);

        // Counts the vertices, matched by index, that lie more than 0.05 from their old place;
        // smaller differences do not count as a dent.
        var moved = meshes.Sum(e => e.Item2.Where((v, i) => Vector3.Distance(v, e.m.Mesh!.Vertices[i]) > 0.05f).Count());
        Assert.True(moved > 0, "no vertex of the car moved");
    }
}
