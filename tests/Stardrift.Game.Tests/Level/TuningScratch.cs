/*
 * Prints how a catalogue car accelerates, slides, leans and rolls to rest, as figures for tuning
 * and without assertions. One rig goes through all the phases in turn, so each phase starts from
 * the speed and attitude the last one left. The straight stretches between turns let the car
 * recover before the next measurement.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Stardrift.Game.Tests.Level;

public class TuningScratch(ITestOutputHelper o)
{
    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(25)]
    public void Explore(int id)
    {
        var rig = DrivingRig.Catalogue(id);
        rig.Controller.accelerate = true;
        // The result is null when the speed is not reached within 20 seconds, and then prints as
        // nothing.
        var t10 = rig.SecondsUntil(() => rig.Speed >= 10f, 20f);
        rig.Seconds(25f);
        var top = rig.Speed;
        o.WriteLine($"car {id}: to 10 in {t10:0.00}s, top {top:0.00} rpm {rig.Parts.RearLeft.Rpm:0} front {rig.Parts.FrontLeft.Rpm:0}");
        var t0 = rig.Runtime.Time.FixedTime;
        rig.Controller.turnRight = true;
        var peak = 0f;
        // Three seconds in steps of 1/60: one second of right lock, then two with the steering
        // released.
        for (var i = 0; i < 180; i++)
        {
            if (i == 60) rig.Controller.turnRight = false;
            rig.Seconds(1f / 60f);
            peak = MathF.Max(peak, MathF.Abs(rig.LocalVelocity.X));
            if (i % 10 == 0) o.WriteLine($"  throw {i}: v={rig.LocalVelocity}");
        }
        o.WriteLine($"  throw peak lateral {peak:0.00}, after release v={rig.LocalVelocity}");
        rig.Seconds(10f);
        // hard turn at speed
        var maxLat = 0f; var maxRoll = 0f;
        rig.Controller.turnRight = true;
        for (var i = 0; i < 300; i++)
        {
            rig.Seconds(1f / 60f);
            maxLat = MathF.Max(maxLat, MathF.Abs(rig.LocalVelocity.X));
            // Folds angles above 180 back to a lean from upright, so 350 counts as 10 whichever
            // side the car leans to.
            var roll = rig.Car.EulerAngles.Z; if (roll > 180) roll = 360 - roll;
            maxRoll = MathF.Max(maxRoll, roll);
            if (i % 30 == 0) o.WriteLine($"  turn {i}: v={rig.LocalVelocity} up={rig.Car.Up.Y:0.000}");
        }
        o.WriteLine($"  max lateral {maxLat:0.00} max roll {maxRoll:0.0} speed {rig.Speed:0.0}");
        rig.Controller.turnRight = false;
        rig.Seconds(3f);
        rig.Controller.accelerate = false;
        // Timed from the moment the throttle is released, for up to 60 seconds.
        var rest = rig.SecondsUntil(() => rig.Speed < 0.05f, 60f);
        o.WriteLine($"  released: at rest after {rest:0.0}s");
    }
}
