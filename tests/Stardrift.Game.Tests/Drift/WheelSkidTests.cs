/*
 * Checks the wheel detectors in a running level: each is tied to the car's body and the shared
 * skid marks, and a slide makes them lay marks that feed the drift score. DrivingLevel adds the
 * detectors to the player car and installs the drift objects; the tests then step the level and
 * read marks, score and detectors.
 */
using System.Numerics;
using Stardrift.Game.Drift;
using Stardrift.Game.Tests.Run;

namespace Stardrift.Game.Tests.Drift;

public sealed class WheelSkidTests
{
    private static LevelRunFixture DrivingLevel() => new(
        grounded: true,
        extra: level => WheelSkid.AddTo(level.Scene.FindWithTag("Player")!),
        after: DriftInstaller.Install);

    [Fact]
    public void Every_wheel_of_the_car_gets_a_detector_bound_to_the_car_body()
    {
        using var level = DrivingLevel();
        var skids = level.Car.GetComponentsInChildren<WheelSkid>();
        Assert.Equal(4, skids.Count);
        Assert.All(skids, s =>
        {
            Assert.Same(level.Body, s.Body);
            Assert.NotNull(s.WheelCollider);
            Assert.Same(level.Get<Skidmarks>(), s.Skidmarks);
        });
    }

    [Fact]
    public void A_slide_at_speed_lays_marks_on_the_ground_scores_a_drift_and_a_car_at_rest_ends_its_streaks()
    {
        using var level = DrivingLevel();
        var marks = level.Get<Skidmarks>();
        var drift = level.Get<DriftScore>();
        level.Step(25);
        // A car standing still must lay nothing, so the marks counted later come from driving.
        Assert.Equal(0, marks.MarkIndex);

        // Up to speed, then thrown into a sideways slide (as a kerb or a hard flick does).
        level.Truck.Accelerate = true;
        level.Step(150);
        var t = level.Car.Transform;
        // 20 ahead and 14 to the right make a slide of 35° at a speed of about 24.
        level.Body.Velocity = t.Forward * 20f + t.Right * 14f;
        level.Step(60);

        Assert.True(marks.MarkIndex > 40, $"only {marks.MarkIndex} marks");
        // Counting up from 0 covers the marks only while the ring of 600 has not wrapped.
        for (var i = 0; i < marks.MarkIndex; i++)
        {
            Assert.InRange(marks.Sections[i].Pos.Y, 0.01f, 0.05f);
            Assert.InRange(marks.Sections[i].Intensity, (byte)15, (byte)200);
        }
        Assert.Contains(marks.Vertices, v => v != Vector3.Zero);
        Assert.True(drift.Score + drift.Total > 50, $"drift {drift.Score} banked {drift.Total}");

        level.Truck.Accelerate = false;
        level.Truck.HoldBrake(true);
        level.Step(600);
        // -1 means that a wheel has no open streak, so its next mark would start a new one.
        Assert.All(level.Car.GetComponentsInChildren<WheelSkid>(), s => Assert.Equal(-1, s.LastSkid));
    }
}
