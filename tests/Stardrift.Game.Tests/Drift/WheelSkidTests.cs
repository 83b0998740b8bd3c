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
    public void A_hard_launch_and_a_slide_lay_marks_on_the_ground_and_a_car_at_rest_ends_its_streaks()
    {
        using var level = DrivingLevel();
        var marks = level.Get<Skidmarks>();
        level.Step(25);
        Assert.Equal(0, marks.markIndex);

        level.Truck.accelerate = true;
        level.Step(150);
        level.Truck.turnLeft = true;
        level.Step(150);
        Assert.True(marks.markIndex > 20, $"only {marks.markIndex} marks");
        for (var i = 0; i < marks.markIndex; i++)
        {
            Assert.InRange(marks.skidmarks[i].Pos.Y, 0.01f, 0.05f);
            Assert.InRange(marks.skidmarks[i].Intensity, (byte)15, (byte)200);
        }
        Assert.Contains(marks.vertices, v => v != Vector3.Zero);

        level.Truck.accelerate = false;
        level.Truck.turnLeft = false;
        level.Truck.slowCar(true);
        level.Step(500);
        Assert.All(level.Car.GetComponentsInChildren<WheelSkid>(), s => Assert.Equal(-1, s.lastSkid));
    }
}
