/*
 * Prints slip, load and steering angle per wheel during the first second of a hard right turn at
 * speed, to show which end loses grip. The loop steps 60 times and reports every sixth step, ten
 * lines in all.
 */
using System.Numerics;
using Stardrift.Game.Content.Cars;
using Xunit.Abstractions;

namespace Stardrift.Game.Tests.Level;

public class TuningScratch3(ITestOutputHelper o)
{
    [Fact]
    public void Debug()
    {
        var rig = new DrivingRig(100, 120, 25);
        rig.Controller.accelerate = true;
        rig.Seconds(20f);
        rig.Controller.turnRight = true;
        for (var i = 0; i < 60; i++)
        {
            rig.Seconds(1f / 60f);
            if (i % 6 != 0) continue;
            var p = rig.Parts;
            string W(Stardrift.Engine.Physics.WheelCollider w) { w.GetGroundHit(out var h); return $"sa={h.SidewaysSlip:0.00} sr={h.ForwardSlip:0.00} N={h.Force:0} steer={w.SteerAngle}"; }
            // The alat figure is speed times yaw rate, the sideways acceleration of a steady turn:
            // 20 at 0.5 rad/s gives 10.
            o.WriteLine($"{i}: v={rig.LocalVelocity} yaw={rig.Body.AngularVelocity.Y:0.000} alat={rig.Speed * rig.Body.AngularVelocity.Y:0.00} FL {W(p.FrontLeft)} FR {W(p.FrontRight)} RL {W(p.RearLeft)}");
        }
    }
}
