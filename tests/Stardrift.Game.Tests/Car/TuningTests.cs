
/*
 * Drives cars on a flat test ground through DrivingRig and measures speed, slide, coasting, ride
 * height and turning circle against limits that keep the game playable. Controls are set either on
 * the controller directly or through input axis overrides, and then the real frame loop runs for a
 * stretch of game time. Each run gets its own rig, since speed and held controls carry over from
 * one stretch to the next. Speeds are in units per second; the speedo shows 4.5 times as much.
 */
namespace Stardrift.Game.Tests.Car;

/// <summary>The catalogue's stats give cars that play well with the speedo and the drift score.</summary>
public class TuningTests
{
    [Theory]
    // Speed, Acceleration, Handling of cars 1, 13 and 25; the seconds it may take to show "45" on the speedo.
    [InlineData(70, 90, 17, 5.5f)]
    [InlineData(77, 103, 24, 4.5f)]
    [InlineData(100, 120, 25, 3f)]
    public void A_catalogue_car_reaches_speed_ten_in_a_few_seconds_and_tops_out_inside_the_dial(int speed, int acceleration, int handling, float seconds)
    {
        var rig = new DrivingRig(speed, acceleration, handling);
        rig.Controller.Accelerate = true;
        // Gives null if the car never gets there within 10 s, which the next check reports apart
        // from a car that is merely too slow.
        var t = rig.SecondsUntil(() => rig.Speed >= 10f, 10f);
        Assert.NotNull(t);
        Assert.True(t <= seconds, $"{t:0.00} s to 10");
        rig.Seconds(30f);
        // By now the car has levelled off. This range reads as 67.5 to 112.5 on the speedo.
        Assert.InRange(rig.Speed, 15f, 25f);
        Assert.True(rig.Car.Up.Y > 0.99f);
    }

    [Fact]
    public void Higher_stats_are_measurably_faster_and_car_25_is_fastest()
    {
        // Handling stays at 20 in each run, so only the speed and acceleration stats can account
        // for a difference.
        float Top(int s, int a)
        {
            var rig = new DrivingRig(s, a, 20);
            rig.Controller.Accelerate = true;
            rig.Seconds(30f);
            return rig.Speed;
        }
        var car1 = Top(70, 90);
        var faster = Top(85, 100);
        // Same speed stat as the run before, so any gain comes from acceleration alone.
        var lighter = Top(85, 115);
        var car25 = Top(100, 120);
        Assert.True(faster > car1 + 1f, $"{faster} vs {car1}");
        Assert.True(lighter > faster + 0.3f, $"{lighter} vs {faster}");
        Assert.True(car25 > lighter + 0.5f, $"{car25} vs {lighter}");
    }

    [Theory]
    [InlineData(70, 90, 17)]
    [InlineData(100, 120, 25)]
    public void Holding_full_lock_at_speed_throws_the_car_into_a_slide_without_flipping_it(int speed, int acceleration, int handling)
    {
        var rig = new DrivingRig(speed, acceleration, handling);
        rig.Controller.Accelerate = true;
        rig.Seconds(20f);
        rig.Controller.TurnRight = true;
        var slide = 0f;
        var lowestUp = 1f;
        // Four seconds, one frame at a time, so that the peak slide and the worst lean are caught
        // even if they last a single frame.
        for (var i = 0; i < 240; i++)
        {
            rig.Seconds(DrivingRig.Frame);
            slide = MathF.Max(slide, MathF.Abs(rig.LocalVelocity.X));
            lowestUp = MathF.Min(lowestUp, rig.Car.Up.Y);
        }
        // The drift assist lets the rear go: the tail comes out fast enough to score (skid total 10.1).
        Assert.True(slide > 10.1f, $"sideways skid only {slide:0.00}");
        Assert.True(lowestUp > 0.95f, $"leaned to {lowestUp:0.00}");
    }

    [Fact]
    public void A_released_car_rolls_to_rest()
    {
        var rig = new DrivingRig(85, 100, 20);
        rig.Controller.Accelerate = true;
        rig.Seconds(15f);
        rig.Controller.Accelerate = false;
        var t = rig.SecondsUntil(() => rig.Speed < 0.05f, 40f);
        Assert.NotNull(t);
        // Two more seconds without throttle show that the car stays put and does not creep off
        // again.
        rig.Seconds(2f);
        Assert.True(rig.Speed < 0.05f);
    }

    [Fact]
    public void A_car_at_rest_sits_on_its_wheels_at_the_target_suspension()
    {
        var rig = new DrivingRig(70, 90, 17);
        rig.Seconds(2f);
        foreach (var w in new[] { rig.Parts.FrontLeft, rig.Parts.FrontRight, rig.Parts.RearLeft, rig.Parts.RearRight })
        {
            Assert.True(w.GetGroundHit(out var hit));
            // The ground box is 1 high and centred at -0.5, so its top lies at height 0 and a
            // resting hub sits one wheel radius above it.
            Assert.Equal(0f, hit.Point.Y, 3);
            w.GetWorldPose(out var centre, out _);
            Assert.Equal(w.Radius, centre.Y, 2);
        }
        Assert.InRange(rig.Car.Position.Y, -0.01f, 0.01f);
    }

    /// <summary>Full lock at a steady walking pace (about 18 on the speedo): the diameter of the circle driven.</summary>
    private static float TurningCircle(DrivingRig rig, float pace = 4f)
    {
        rig.Runtime.Input.SetAxisOverride("Horizontal", 1f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (var i = 0; i < 60 * 14; i++)
        {
            // Throttle follows the shortfall in speed: full from rest, 0.25 at 3.5, and negative
            // above the pace, so the car holds about 4 units/s.
            rig.Runtime.Input.SetAxisOverride("Vertical", Math.Clamp((pace - rig.Speed) * 0.5f, -1f, 1f));
            rig.Seconds(DrivingRig.Frame);
            // The first four seconds are the run-up and are not measured. The ten that remain
            // cover about 40 units, just over one lap of a 12-unit circle (37.7), so a slower pace
            // or a shorter window could understate the width.
            if (i < 60 * 4) continue;
            var p = rig.Car.Position;
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
        }
        return MathF.Max(maxX - minX, maxZ - minZ);
    }

    [Fact]
    public void The_starter_car_pulls_away_to_50_within_3_s_and_turns_round_in_a_tight_circle_at_walking_pace()
    {
        var rig = DrivingRig.Catalogue(1);
        rig.Runtime.Input.SetAxisOverride("Vertical", 1f);
        var t = rig.SecondsUntil(() => rig.Speed * 4.5f >= 50f, 10f);
        // A null time compares as false, so a car that never reaches 50 fails here too.
        Assert.True(t <= 3f, $"{t:0.00} s to 50 km/h");

        // Needs a new rig, because the first one is already at speed with its throttle held down.
        var circle = TurningCircle(DrivingRig.Catalogue(1));
        Assert.InRange(circle, 6f, 12f);
    }
}
