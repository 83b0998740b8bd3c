/*
 * Drives catalogue cars over a flat pad and checks how far they slide, what they score and how
 * they recover. DriftPad builds and loads the scene, lets the car settle, and then exposes the
 * car, its body, the skid marks and the score. The tests launch the car at 16, steer it by button
 * or by axis override, and step the host frame by frame, keeping the worst values seen on the way.
 * Launch has to come before the steering and before a mark index is remembered, or start-up marks
 * would be counted.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Hud;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Drift;

/// <summary>
/// A catalogue car on a flat pad with what a level scores drifts with: the real skid marks, drift
/// score and speedo, and one demo car so the score is live.
/// </summary>
internal sealed class DriftPad : IDisposable
{
    public DriftPad(int carId)
    {
        Host = new TestHost();
        var stats = CarCatalogue.Get(carId).Stats;
        // The same stats go into the saved progress before the scene loads and to the controller
        // by Apply below, so both sources agree.
        new Stardrift.Game.Preferences.Progress(Host.Prefs).CarStats.Value = stats;
        Host.Runtime.Scenes.Register("DriftPad", scene =>
        {
            var ground = scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            // The box is 1 high and centred at -0.5, which puts its top face at height 0; the car
            // starts 0.02 above it. Its edges are 1000 units from the centre, out of reach in a
            // few seconds of driving.
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000f, 1f, 2000f));
            scene.CreateObject("DemoCar").Tag = CarTemplate.DemoTag;
            var hud = scene.CreateCanvas("Hud");
            // The score must exist first, because the skid marks are handed it when they are
            // added.
            var drift = DriftInstaller.AddDriftScore(scene, hud);
            DriftInstaller.AddSkidmarks(scene, drift);
            scene.Instantiate(CarTemplate.Name(carId), new Vector3(0f, 0.02f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!.Apply(stats);
            scene.CreateObject("Speedo").AddComponent<Speedo>();
        });
        Host.Load("DriftPad");
        // Half a second lets the car drop onto its wheels, so that a launch starts from rest on
        // the ground.
        Host.Seconds(0.5f);
        Car = Host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
    }

    public TestHost Host { get; }
    public GameObject Car { get; }
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public VehicleController Controller => Car.GetComponent<VehicleController>()!;
    public Skidmarks Marks => Host.Get<Skidmarks>();
    public DriftScore Drift => Host.Get<DriftScore>();

    /// <summary>Nose angle from the travel direction, degrees.</summary>
    public float SlideAngle
    {
        get
        {
            // In the car's own space X is sideways and Z is ahead, so 5 sideways with 8.66 ahead
            // gives 30°. The floor on Z makes a car at rest read 0. Rolling straight backward also
            // reads 0, while moving backward with some sideways speed reads close to 90.
            var local = Car.Transform.InverseTransformDirection(Body.Velocity);
            return MathF.Atan2(MathF.Abs(local.X), MathF.Max(local.Z, 1e-3f)) * 180f / MathF.PI;
        }
    }

    public float SidewaysSpeed => MathF.Abs(Car.Transform.InverseTransformDirection(Body.Velocity).X);

    /// <summary>Rolls the car at <paramref name="speed"/> straight ahead with its wheels turning, throttle held.</summary>
    public void Launch(float speed)
    {
        Controller.Accelerate = true;
        Body.Velocity = Car.Transform.Forward * speed;
        // Each wheel gets the spin that matches the road speed, for instance 40 at speed 16 with
        // radius 0.4. Wheels left still would slip on the road and brake the car.
        foreach (var w in Car.GetComponentsInChildren<WheelCollider>()) w.AngularVelocity = speed / w.Radius;
        Host.Seconds(0.3f);
    }

    /// <summary>Marks laid since ring slot <paramref name="from"/> with an intensity that scores.</summary>
    public int ScoringMarksSince(int from)
    {
        var n = 0;
        // The walk follows the ring past its end: in a ring of 600, from 598 to a write position
        // of 2 it visits 598, 599, 0 and 1. The count holds only while fewer than a full ring of
        // marks was laid since the start slot.
        for (var i = from; i != Marks.MarkIndex; i = (i + 1) % Skidmarks.MaxMarks)
        {
            if (Marks.Sections[i].Intensity >= 101) n++;
        }
        return n;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Hard lock at speed throws the car into a drift that scores, holds and recovers; gentle steering does not.</summary>
public class DriftFeelTests
{
    [Theory]
    // Full lock from the on-screen button at once, or from the arrow key ramping the axis at 3 per second.
    [InlineData(1, false)]
    [InlineData(13, false)]
    [InlineData(25, false)]
    [InlineData(1, true)]
    [InlineData(25, true)]
    public void Full_lock_at_speed_drifts_scores_and_straightens_when_released(int carId, bool keyboard)
    {
        using var pad = new DriftPad(carId);
        pad.Launch(16f);
        // Taken after the launch, so marks from the start are left out.
        var from = pad.Marks.MarkIndex;

        var axis = 0f;
        var widest = 0f;
        var sideways = 0f;
        var slowest = float.MaxValue;
        var lowestUp = 1f;
        for (var frame = 0; frame < 90; frame++)
        {
            if (keyboard)
            {
                // At 3 per second the axis needs a third of a second to reach full lock, where it
                // is clamped.
                axis = MathF.Min(1f, axis + 3f * TestHost.FrameTime);
                pad.Host.Runtime.Input.SetAxisOverride("Horizontal", axis);
            }
            else
            {
                pad.Controller.TurnRight = true;
            }
            pad.Host.Frames(1);
            widest = MathF.Max(widest, pad.SlideAngle);
            sideways = MathF.Max(sideways, pad.SidewaysSpeed);
            // Only the second half counts, so this is the speed kept once the slide has had time
            // to build.
            if (frame >= 45) slowest = MathF.Min(slowest, pad.Body.Velocity.Length());
            // The height of the up vector is the cosine of the lean, so the 0.95 limit below
            // allows about 18°.
            lowestUp = MathF.Min(lowestUp, pad.Car.Transform.Up.Y);
        }
        var scoring = pad.ScoringMarksSince(from);
        Assert.True(scoring >= 10, $"car {carId}: {scoring} scoring marks, sideways {sideways:0.0}, slide {widest:0}°");
        Assert.InRange(sideways, 10.1f, 15f);
        Assert.InRange(widest, 25f, 60f);
        // The slide keeps the car fast enough for the speedo's permission.
        Assert.True(slowest > 10.5f, $"slowed to {slowest:0.0}");
        // Points may be pending or already banked by now, so the sum is checked.
        Assert.True(pad.Drift.Score + pad.Drift.Total > 0);

        // Let go: back in line within a second and a half, and the drift is banked.
        pad.Controller.TurnRight = false;
        // Both inputs are cleared whichever one was used. The throttle stays held from the launch,
        // so the car must straighten under power.
        pad.Host.Runtime.Input.SetAxisOverride("Horizontal", 0f);
        float? straight = null;
        for (var frame = 0; frame < 150; frame++)
        {
            pad.Host.Frames(1);
            lowestUp = MathF.Min(lowestUp, pad.Car.Transform.Up.Y);
            // Only the first moment below 10° is kept; the check on the final angle catches a car
            // that swings through straight and out the other side.
            if (straight is null && pad.SlideAngle < 10f) straight = frame * TestHost.FrameTime;
        }
        // A car that never straightened leaves null here, which fails the pattern as well.
        Assert.True(straight is <= 1.5f, $"car {carId}: slide {pad.SlideAngle:0}° after release");
        Assert.True(pad.SlideAngle < 10f, $"swung back to {pad.SlideAngle:0}°");
        Assert.True(pad.Drift.Total > 0, $"car {carId}: nothing banked ({pad.Drift.Score} pending)");
        Assert.True(lowestUp > 0.95f, $"leaned to {lowestUp:0.00}");
        // The driven wheels have caught the road again (no endless burnout after the slide).
        var forward = Vector3.Dot(pad.Body.Velocity, pad.Car.Transform.Forward);
        foreach (var w in pad.Car.GetComponentsInChildren<WheelCollider>())
        {
            // Rim speed is compared with road speed. At 10 ahead the gap must stay under 4; the
            // fixed 1 leaves some room when the car is slow.
            Assert.True(MathF.Abs(w.AngularVelocity * w.Radius - forward) < 0.3f * forward + 1f,
                $"{w.Name} turns at {w.AngularVelocity * w.Radius:0.0} on a road at {forward:0.0}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(25)]
    public void Full_lock_held_on_circles_without_spinning_out(int carId)
    {
        using var pad = new DriftPad(carId);
        pad.Launch(16f);
        pad.Controller.TurnRight = true;
        var widest = 0f;
        for (var frame = 0; frame < 300; frame++)
        {
            pad.Host.Frames(1);
            widest = MathF.Max(widest, pad.SlideAngle);
        }
        Assert.True(widest < 60f, $"car {carId} slid to {widest:0}°");
        Assert.True(pad.Car.Transform.Up.Y > 0.95f);
        // Needed beside the slide angle, which reads 0 for a car rolling straight backward.
        Assert.True(Vector3.Dot(pad.Body.Velocity, pad.Car.Transform.Forward) > 0f, "rolling backward");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(25)]
    public void Gentle_steering_at_speed_lays_no_scoring_marks(int carId)
    {
        using var pad = new DriftPad(carId);
        pad.Launch(16f);
        var from = pad.Marks.MarkIndex;
        pad.Host.Runtime.Input.SetAxisOverride("Horizontal", 0.3f);
        var widest = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            pad.Host.Frames(1);
            widest = MathF.Max(widest, pad.SlideAngle);
        }
        // Marks may still be laid, as long as none reaches the scoring intensity.
        Assert.Equal(0, pad.ScoringMarksSince(from));
        Assert.Equal(0, pad.Drift.Score + pad.Drift.Total);
        Assert.True(widest < 20f, $"car {carId} slid to {widest:0}°");
    }

    [Fact]
    public void A_short_flick_of_full_lock_turns_without_letting_the_rear_go()
    {
        using var pad = new DriftPad(25);
        pad.Launch(16f);
        var assist = pad.Car.GetComponent<DriftAssist>()!;
        pad.Controller.TurnRight = true;
        // Full lock lasts four frames only; the checks then look at the state one second after
        // release.
        pad.Host.Frames(4);
        pad.Controller.TurnRight = false;
        pad.Host.Seconds(1f);
        Assert.False(assist.Drifting);
        Assert.True(pad.SlideAngle < 10f, $"slid {pad.SlideAngle:0}°");
    }
}
