/*
 * Compares tyre friction and angular drag settings by printing how far a car slides in a short
 * flick and in a longer hold. Each row builds a fresh rig for two sets of stats, brings it to
 * speed, then runs both manoeuvres on that same rig. It asserts nothing.
 */
using System.Numerics;
using Stardrift.Game.Content.Cars;
using Xunit.Abstractions;

namespace Stardrift.Game.Tests.Level;

public class TuningScratch2(ITestOutputHelper o)
{
    /// <summary>
    /// Only the angular drag differs between the rows, so differences in the output come from it
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0.9f, 0.8f)]
    [InlineData(1.5f, 1f, 0.9f, 1.0f)]
    [InlineData(1.5f, 1f, 0.9f, 1.2f)]
    [InlineData(1.5f, 1f, 0.9f, 1.5f)]
    public void Grip(float front, float rear, float asym, float angDrag)
    {
        foreach (var (s, a, hnd) in new[] { (70, 90, 17), (100, 120, 25) })
        {
            var dims = new CarDimensions { SidewaysFriction = new(0.2f, 1f, 0.5f, 0.9f, front), RearSidewaysFriction = new(0.2f, rear, 0.5f, asym), AngularDrag = angDrag };
            var rig = new DrivingRig(s, a, hnd, dims);
            rig.Controller.accelerate = true;
            rig.Seconds(20f);
            var top = rig.Speed;
            rig.Controller.turnRight = true;
            var peak = 0f; var line = "";
            // Four seconds: lock for the first 60 steps, then 180 steps to see whether the slide
            // dies out.
            for (var i = 0; i < 240; i++)
            {
                if (i == 60) rig.Controller.turnRight = false;
                rig.Seconds(1f / 60f);
                peak = MathF.Max(peak, MathF.Abs(rig.LocalVelocity.X));
                // Samples sideways/forward speed every 20 steps, giving 12 pairs here.
                if (i % 20 == 0) line += $" {rig.LocalVelocity.X:0.0}/{rig.LocalVelocity.Z:0.0}";
            }
            o.WriteLine($"front {front} ad {angDrag} rear {rear} asym {asym} car {s}: top {top:0.0} throw peak {peak:0.00} end {rig.LocalVelocity.X:0.00}/{rig.LocalVelocity.Z:0.0} |{line}");
            // Three seconds without steering separate the two manoeuvres.
            rig.Seconds(3f);
            rig.Controller.turnRight = true;
            // Cleared so that the second report does not carry the first slide's peak and samples.
            peak = 0f; line = "";
            for (var i = 0; i < 180; i++)
            {
                rig.Seconds(1f / 60f);
                peak = MathF.Max(peak, MathF.Abs(rig.LocalVelocity.X));
                if (i % 20 == 0) line += $" {rig.LocalVelocity.X:0.0}/{rig.LocalVelocity.Z:0.0}";
            }
            o.WriteLine($"     hold 3s peak {peak:0.00} up {rig.Car.Up.Y:0.00} |{line}");
        }
    }
}
