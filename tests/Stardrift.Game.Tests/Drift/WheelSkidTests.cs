using System.Numerics;
using Stardrift.Game.Drift;
using Stardrift.Game.Tests.Level;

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
            Assert.Same(level.Body, s.rb);
            Assert.NotNull(s.wheelCollider);
            Assert.Same(level.Get<Skidmarks>(), s.skidmarksController);
        });
    }

    [Fact]
    public void A_slide_at_speed_lays_marks_on_the_ground_scores_a_drift_and_a_car_at_rest_ends_its_streaks()
    {
        using var level = DrivingLevel();
        var marks = level.Get<Skidmarks>();
        var drift = level.Get<DriftScoreManager>();
        level.Step(25);
        Assert.Equal(0, marks.markIndex);

        // Up to speed, then thrown into a sideways slide (as a kerb or a hard flick does).
        level.Truck.accelerate = true;
        level.Step(150);
        var t = level.Car.Transform;
        level.Body.Velocity = t.Forward * 20f + t.Right * 14f;
        level.Step(60);

        Assert.True(marks.markIndex > 40, $"only {marks.markIndex} marks");
        for (var i = 0; i < marks.markIndex; i++)
        {
            Assert.InRange(marks.skidmarks[i].Pos.Y, 0.01f, 0.05f);
            Assert.InRange(marks.skidmarks[i].Intensity, (byte)15, (byte)200);
        }
        Assert.Contains(marks.vertices, v => v != Vector3.Zero);
        Assert.True(drift.driftScore + drift.totalDrift > 50, $"drift {drift.driftScore} banked {drift.totalDrift}");

        level.Truck.accelerate = false;
        level.Truck.slowCar(true);
        level.Step(600);
        Assert.All(level.Car.GetComponentsInChildren<WheelSkid>(), s => Assert.Equal(-1, s.lastSkid));
    }
}
